using Tavremond.Engine.Rendering;
using Tavremond.Engine.UI;

/// <summary>Sprite frame effect on a user-interface image; starts playing forwards by itself.</summary>
public class UIEffect : SpriteFrameEffect
{
    public Image? ImageSource;

    protected override void OnCreate() => ImageSource = GetComponent<Image>();

    protected override void OnStart()
    {
        IsPlaying = true;
        Foward = true;
    }

    protected override void Show(Sprite sprite)
    {
        if (ImageSource is not null)
            ImageSource.Sprite = sprite;
    }
}

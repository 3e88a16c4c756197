using Tavremond.Engine.Rendering;

/// <summary>Sprite frame effect on a sprite renderer; stays still until <see cref="SpriteFrameEffect.Play"/>.</summary>
public class MySpriteEffect : SpriteFrameEffect
{
    public SpriteRenderer? renderer;

    protected override void OnCreate() => renderer = GetComponent<SpriteRenderer>();

    protected override void Show(Sprite sprite)
    {
        if (renderer is not null)
            renderer.Sprite = sprite;
    }
}

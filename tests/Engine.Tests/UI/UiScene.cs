using System.Numerics;
using Tavremond.Engine.Rendering;
using Tavremond.Engine.UI;

namespace Tavremond.Engine.Tests.UI;

/// <summary>A headless world with presentation stages and an overlay canvas of 1280 x 720 on a surface of the same size.</summary>
public sealed class UiScene : IDisposable
{
    public UiScene(int width = 1280, int height = 720)
    {
        Display.SetSize(width, height);
        Presentation = new Presentation();
        Host = new HeadlessHost(Presentation);
        var root = new SceneObject("Canvas");
        root.AddComponent<UITransform>();
        Canvas = root.AddComponent<Canvas>();
        Canvas.ReferenceResolution = new Vector2(1280, 720);
    }

    public HeadlessHost Host { get; }

    public Presentation Presentation { get; }

    public Canvas Canvas { get; }

    public DrawList DrawList => Presentation.DrawList;

    /// <summary>An element under <paramref name="parent"/> (the canvas by default) centred at <paramref name="position"/>.</summary>
    public UITransform Element(string name, Vector2 position, Vector2 size, Transform? parent = null)
    {
        var obj = new SceneObject(name);
        var rect = obj.AddComponent<UITransform>();
        obj.Transform.SetParent(parent ?? Canvas.Transform, keepWorldPosition: false);
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }

    public Image ImageAt(string name, Vector2 position, Vector2 size, Transform? parent = null) =>
        Element(name, position, size, parent).SceneObject.AddComponent<Image>();

    /// <summary>Screen point of a canvas point (canvas origin at the screen's centre, y up).</summary>
    public static Vector2 Screen(float x, float y) => new(640 + x, 360 - y);

    public void Pointer(Vector2 screen, bool held)
    {
        Presentation.InputState.SetPointer(screen, held);
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}

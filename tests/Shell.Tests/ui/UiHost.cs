using System.Numerics;
using Tavremond.Engine;
using Tavremond.Engine.Rendering;
using Tavremond.Engine.UI;

namespace Tavremond.Shell.Tests.ui;

/// <summary>A headless world with the presentation stages and a 1280 x 720 overlay canvas filling the surface.</summary>
public sealed class UiHost : IDisposable
{
    public UiHost()
    {
        Display.SetSize(1280, 720);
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

    public UITransform Element(string name, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name);
        var rect = obj.AddComponent<UITransform>();
        obj.Transform.SetParent(Canvas.Transform, keepWorldPosition: false);
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        obj.AddComponent<Image>();
        return rect;
    }

    /// <summary>The screen point of a canvas point (origin at the centre, y up).</summary>
    public static Vector2 Screen(float x, float y) => new(640 + x, 360 - y);

    /// <summary>Runs one frame of <paramref name="delta"/> seconds with the pointer at a canvas point.</summary>
    public void Frame(Vector2 canvasPoint, bool held, float delta = 1f / 60f)
    {
        Presentation.InputState.SetPointer(Screen(canvasPoint.X, canvasPoint.Y), held);
        Host.Step(delta);
    }

    public void Dispose() => Host.Dispose();
}

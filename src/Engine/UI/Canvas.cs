using System.Numerics;
using Tavremond.Engine.Rendering;

namespace Tavremond.Engine.UI;

/// <summary>
/// The root of a user-interface tree. Its rectangle is the design resolution, in canvas units. With a
/// <see cref="WorldCamera"/> the canvas is drawn by that camera like any other world content (set the
/// camera's orthographic size to half the design height to show it whole); without one it is drawn over
/// everything, scaled to fit the surface and letterboxed to the design aspect.
/// </summary>
public sealed class Canvas : Behaviour, IDrawGroup
{
    // Reused from frame to frame: drawing allocates nothing.
    private readonly List<Graphic> _drawn = new();
    private Vector2 _referenceResolution = new(1280, 720);

    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set
        {
            if (!(value.X > 0 && value.Y > 0))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A design resolution must be positive.");
            _referenceResolution = value;
            ApplySize();
        }
    }

    public Camera? WorldCamera { get; set; }

    /// <summary>Order among canvases drawn by the same camera (or among overlay canvases).</summary>
    public int SortingOrder { get; set; }

    /// <summary>The render queue the canvas's elements are drawn in, among its camera's renderers.</summary>
    public int RenderQueue { get; set; } = Material.DefaultRenderQueue;

    public UITransform Rect => Transform as UITransform
        ?? throw new InvalidOperationException($"Canvas '{Name}' needs a UITransform.");

        /// <summary>How the canvas maps onto a surface of the given size.</summary>
    public ViewMapping ViewFor(int screenWidth, int screenHeight)
    {
        var camera = EngineObject.IsLive(WorldCamera) ? WorldCamera : null;
        if (camera is not null)
            return camera.ViewFor(screenWidth, screenHeight);
        var pixels = ViewMapping.Letterbox(new Rect(0, 0, screenWidth, screenHeight), _referenceResolution.X / _referenceResolution.Y);
        var p = Transform.Position;
        float scale = MathF.Max(Transform.LossyScale.Y, 1e-6f);
        return new ViewMapping(new Vector2(p.X, p.Y), pixels.Height / (_referenceResolution.Y * scale), pixels);
    }

    public ViewMapping View => ViewFor(Display.Width, Display.Height);

    bool IDrawGroup.IsDrawn => Enabled && IsAlive && Transform is UITransform;

    void IDrawGroup.Emit(DrawListBuilder builder, in ViewMapping view)
    {
        _drawn.Clear();
        CollectGraphics(_drawn);
        for (int i = 0; i < _drawn.Count; i++)
            _drawn[i].Emit(builder, view);
        _drawn.Clear();
    }

    /// <summary>The enabled graphics of this canvas in drawing order: parents first, siblings in order.</summary>
    internal void CollectGraphics(List<Graphic> into) => CollectGraphics(SceneObject, into);

    private static void CollectGraphics(SceneObject obj, List<Graphic> into)
    {
        if (!obj.IsAlive || !obj.ActiveInHierarchy)
            return;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { Enabled: true } g && g.IsAlive)
                into.Add(g);
        }
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            CollectGraphics(t.GetChild(i).SceneObject, into);
    }

    /// <summary>The nearest enabled canvas at or above <paramref name="obj"/>.</summary>
    public static Canvas? Of(SceneObject obj)
    {
        for (Transform? t = obj.Transform; t is not null; t = t.Parent)
        {
            var canvas = t.SceneObject.GetComponent<Canvas>();
            if (canvas is { Enabled: true })
                return canvas;
        }
        return null;
    }

    /// <summary>A canvas needs a layout transform sized to its design resolution; it brings both.</summary>
    protected internal override void OnCreate()
    {
        if (Transform is not UITransform)
            SceneObject.AddComponent<UITransform>();
        ApplySize();
    }

    internal void ApplySize()
    {
        if (Transform is not UITransform rect)
            return;
        rect.SizeDelta = _referenceResolution;
    }
}

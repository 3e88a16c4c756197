using System.Numerics;
using Tavremond.Engine.Input;
using Tavremond.Engine.Rendering;

namespace Tavremond.Engine.UI;

/// <summary>
/// Turns the pointer's state into events for the user interface, once per frame in the input stage. The
/// element hit is the topmost raycast target under the pointer; each event goes to the nearest object at or
/// above it that has a handler for that event. A click needs the release over the object that took the
/// press; a drag starts when the pointer has moved <see cref="DragThreshold"/> pixels while held,
/// and then the release is no click.
/// </summary>
public sealed class PointerDispatcher
{
    private readonly SceneCollector _collector;
    private readonly List<Graphic> _graphics = new();
    private readonly PointerEvent _event = new();
    private SceneObject? _clickTarget;
    private SceneObject? _hovered;

    internal PointerDispatcher(SceneCollector collector) => _collector = collector;

    public float DragThreshold { get; set; } = 10f;

    public void Process(World world, InputState input)
    {
        var e = _event;
        e.Position = input.PointerPosition;
        e.Delta = input.PointerDelta;
        e.Button = 0;
        _collector.Collect(world);
        var hit = HitTest(input.PointerPosition, out var hitCamera, out var hitWorld);
        e.EnterCamera = hitCamera;
        e.WorldPosition = hitWorld;
        UpdateHover(hit?.SceneObject);

        if (input.PointerPressedThisFrame)
            Press(hit, hitCamera);

        if (input.PointerHeld && e.DragObject is not null && EngineObject.IsLive(e.DragObject))
            Drag(input);

        if (input.PointerReleasedThisFrame)
            Release(hit);
    }

    /// <summary>The topmost raycast target under <paramref name="screen"/>, with its canvas's camera.</summary>
    public Graphic? HitTest(Vector2 screen, out Camera? camera, out Vector3 world)
    {
        camera = null;
        world = default;
        var canvases = _collector.Canvases;
        for (int c = canvases.Count - 1; c >= 0; c--)
        {
            if (canvases[c] is not Canvas canvas || _collector.SlotOf(c) < 0)
                continue;
            var view = canvas.View;
            if (!view.PixelRect.Contains(screen))
                continue;
            _graphics.Clear();
            canvas.CollectGraphics(_graphics);
            for (int i = _graphics.Count - 1; i >= 0; i--)
            {
                var g = _graphics[i];
                if (!g.RaycastTarget || g.Transform is not UITransform rect)
                    continue;
                var (point, normal) = rect.WorldPlane;
                if (!view.ScreenToPlane(screen, point, normal, out var w))
                    continue;
                var local = rect.InverseTransformPoint(w);
                if (!rect.Rect.Contains(new Vector2(local.X, local.Y)))
                    continue;
                camera = EngineObject.IsLive(canvas.WorldCamera) ? canvas.WorldCamera : null;
                world = w;
                _graphics.Clear();
                return g;
            }
        }
        _graphics.Clear();
        return null;
    }

    private void Press(Graphic? hit, Camera? camera)
    {
        var e = _event;
        e.PressPosition = e.Position;
        e.PressCamera = camera;
        e.PressHit = hit?.SceneObject;
        e.IsDragging = false;
        e.PressObject = null;
        e.DragObject = null;
        _clickTarget = null;
        if (hit is null)
            return;
        var start = hit.SceneObject;
        e.PressObject = FindHandler<IPressHandler>(start);
        _clickTarget = FindHandler<IClickHandler>(start);
        e.DragObject = FindHandler<IDragHandler>(start) ?? FindHandler<IDragStartHandler>(start);
        if (e.PressObject is not null)
            Execute<IPressHandler>(e.PressObject, e, static (h, ev) => h.OnPress(ev));
        // The release goes to whoever handles it even when nothing handles the press.
        e.PressObject ??= FindHandler<IReleaseHandler>(start);
    }

    private void Drag(InputState input)
    {
        var e = _event;
        var target = e.DragObject!;
        bool starting = false;
        if (!e.IsDragging)
        {
            if (Vector2.Distance(e.Position, e.PressPosition) < DragThreshold)
                return;
            e.IsDragging = true;
            starting = true;
            // A drag is not a click, even when it ends over the element it started on.
            _clickTarget = null;
            Execute<IDragStartHandler>(target, e, static (h, ev) => h.OnDragStart(ev));
        }
        // The frame that starts a drag moves it too; later frames only when the pointer moved.
        if (starting || input.PointerDelta != Vector2.Zero)
            Execute<IDragHandler>(target, e, static (h, ev) => h.OnDrag(ev));
    }

    private void Release(Graphic? hit)
    {
        var e = _event;
        if (e.PressObject is not null && EngineObject.IsLive(e.PressObject))
            Execute<IReleaseHandler>(e.PressObject, e, static (h, ev) => h.OnRelease(ev));
        if (_clickTarget is not null && hit is not null && EngineObject.IsLive(_clickTarget)
            && FindHandler<IClickHandler>(hit.SceneObject) == _clickTarget)
            Execute<IClickHandler>(_clickTarget, e, static (h, ev) => h.OnClick(ev));
        if (e.IsDragging && e.DragObject is not null && EngineObject.IsLive(e.DragObject))
            Execute<IDragEndHandler>(e.DragObject, e, static (h, ev) => h.OnDragEnd(ev));
        e.IsDragging = false;
        e.PressObject = null;
        e.DragObject = null;
        e.PressHit = null;
        _clickTarget = null;
    }

    private void UpdateHover(SceneObject? hitObject)
    {
        var target = hitObject is null ? null : FindHandler<IHoverHandler>(hitObject);
        _event.EnterObject = hitObject;
        if (target == _hovered)
            return;
        if (_hovered is not null && EngineObject.IsLive(_hovered))
            Execute<IHoverHandler>(_hovered, _event, static (h, ev) => h.OnPointerExit(ev));
        _hovered = target;
        if (target is not null)
            Execute<IHoverHandler>(target, _event, static (h, ev) => h.OnPointerEnter(ev));
    }

    /// <summary>The nearest object at or above <paramref name="start"/> with a live handler of type T.</summary>
    public static SceneObject? FindHandler<T>(SceneObject start) where T : class
    {
        for (Transform? t = start.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is T && IsReceiving(components[i]))
                    return t.SceneObject;
            }
        }
        return null;
    }

    private static bool IsReceiving(Component c) => c.IsAlive && (c is not Behaviour b || b.IsActiveAndEnabled);

    private static void Execute<T>(SceneObject target, PointerEvent e, Action<T, PointerEvent> call) where T : class
    {
        var components = target.Components;
        int count = components.Count;
        for (int i = 0; i < count && i < components.Count; i++)
        {
            if (components[i] is T handler && IsReceiving(components[i]))
            {
                try
                {
                    call(handler, e);
                }
                catch (Exception ex)
                {
                    Diagnostics.EngineLog.Exception(ex);
                }
            }
        }
    }
}

using System.Numerics;
using Tavremond.Engine.Rendering;

namespace Tavremond.Engine.Input;

/// <summary>
/// What a pointer handler is told. Positions are screen pixels from the top-left corner. The cameras are
/// those of the canvases the pointer was over when it was pressed and now (null for overlay canvases).
/// </summary>
public sealed class PointerEvent
{
    public Vector2 Position { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>0 for the primary button.</summary>
    public int Button { get; internal set; }

    /// <summary>The object that received the press (the nearest press handler above the hit element).</summary>
    public SceneObject? PressObject { get; internal set; }

    /// <summary>The element the pointer was over when pressed.</summary>
    public SceneObject? PressHit { get; internal set; }

    /// <summary>The element the pointer is over now.</summary>
    public SceneObject? EnterObject { get; internal set; }

    public SceneObject? DragObject { get; internal set; }

    public Camera? PressCamera { get; internal set; }

    public Camera? EnterCamera { get; internal set; }

    public bool IsDragging { get; internal set; }

    /// <summary>Where the pointer met the hit element, in world space.</summary>
    public Vector3 WorldPosition { get; internal set; }
}

public interface IPressHandler
{
    void OnPress(PointerEvent e);
}

public interface IReleaseHandler
{
    void OnRelease(PointerEvent e);
}

public interface IClickHandler
{
    void OnClick(PointerEvent e);
}

public interface IDragStartHandler
{
    void OnDragStart(PointerEvent e);
}

public interface IDragHandler
{
    void OnDrag(PointerEvent e);
}

public interface IDragEndHandler
{
    void OnDragEnd(PointerEvent e);
}

public interface IHoverHandler
{
    void OnPointerEnter(PointerEvent e);

    void OnPointerExit(PointerEvent e);
}

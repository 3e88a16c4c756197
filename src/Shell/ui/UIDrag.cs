using System.Numerics;
using Tavremond.Engine;
using Tavremond.Engine.Diagnostics;
using Tavremond.Engine.Input;
using Tavremond.Engine.UI;

/// <summary>
/// Lets the player drag a user-interface element with the pointer, keeping the grabbed point under the
/// pointer, and reports the start, the moves, the end and plain clicks.
/// </summary>
public class UIDrag : Behaviour, IDragStartHandler, IDragHandler, IDragEndHandler, IClickHandler
{
    private UITransform? m_rect;
    private Vector3 m_offset;

    public Action? dragBeginCallback;
    public Action? dragMovedCallback;
    public Action? dragEndedCallback;
    public Action? dragClickCallback;

    protected override void OnCreate()
    {
        m_rect = Transform as UITransform;
        m_offset = Vector3.Zero;
    }

    public void OnDragStart(PointerEvent e)
    {
        EngineLog.Info("IBeginDragHandler.OnBeginDrag");
        if (m_rect is not null && RectProjection.ScreenToRectPlane(m_rect, e.Position, e.EnterCamera, out var point))
            m_offset = m_rect.Position - point;
        SetDraggedPosition(e);
        dragBeginCallback?.Invoke();
    }

    public void OnDrag(PointerEvent e)
    {
        SetDraggedPosition(e);
        dragMovedCallback?.Invoke();
    }

    public void OnDragEnd(PointerEvent e)
    {
        EngineLog.Info("IEndDragHandler.OnEndDrag");
        SetDraggedPosition(e);
        dragEndedCallback?.Invoke();
    }

    public void OnClick(PointerEvent e)
    {
        EngineLog.Info("IPointerClickHandler.OnPointerClick");
        dragClickCallback?.Invoke();
    }

    public void SetDraggedPosition(PointerEvent e)
    {
        if (m_rect is not null && RectProjection.ScreenToRectPlane(m_rect, e.Position, e.PressCamera, out var point))
            m_rect.Position = point + m_offset;
    }
}

using System.Numerics;
using Tavremond.Engine.Input;
using Tavremond.Engine.UI;

/// <summary>
/// A button that swells while held, repeats <see cref="onPressed"/> during a long press and reports the
/// release through <see cref="onRelease"/>. The click event and visual states are the base button's.
/// </summary>
public class UIScaleButton : Button
{
    public bool scaleable = true;
    public Vector3 baseScale = Vector3.Zero;
    private UIEvent m_onPressed;
    private UIEvent m_onRelease;
    public float downTime;
    public bool isDown;
    public float durationTime = 0.2f;
    public float durationStartTime = 1.0f;
    public bool isLongClick;

    public UIScaleButton()
    {
        m_onPressed = new UIEvent();
        m_onRelease = new UIEvent();
    }

    public UIEvent onPressed
    {
        get => m_onPressed;
        set => m_onPressed = value;
    }

    public UIEvent onRelease
    {
        get => m_onRelease;
        set => m_onRelease = value;
    }

    public override void OnPress(PointerEvent e)
    {
        base.OnPress(e);
        if (isDown)
            return;
        isDown = true;
        downTime = 0;
        if (scaleable && Interactable)
        {
            if (baseScale == Vector3.Zero)
                baseScale = Transform.LocalScale;
            Transform.LocalScale = baseScale * 1.1f;
        }
    }

    protected override void OnFrame()
    {
        if (!isDown)
            return;
        downTime += World.Clock.DeltaTime;
        if (isLongClick)
        {
            if (downTime > durationTime)
            {
                m_onPressed.Invoke();
                downTime = 0;
            }
        }
        else if (downTime > durationStartTime)
        {
            isLongClick = true;
        }
    }

    public override void OnRelease(PointerEvent e)
    {
        if (!isDown)
            return;
        isDown = false;
        isLongClick = false;
        downTime = 0;
        base.OnRelease(e);
        if (scaleable && Interactable)
            Transform.LocalScale = baseScale;
        m_onRelease.Invoke();
    }
}

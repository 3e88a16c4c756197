using Tavremond.Engine.Input;
using Tavremond.Engine.Rendering;

namespace Tavremond.Engine.UI;

/// <summary>
/// A clickable element. A click (press and release over the button) invokes <see cref="Clicked"/> while the
/// button is interactable. The target graphic (the image on the same object unless set) shows the state:
/// tinted with the state's colour, and with the state's sprite when one is given.
/// </summary>
public class Button : Behaviour, IPressHandler, IReleaseHandler, IClickHandler, IHoverHandler
{
    private bool _interactable = true;
    private bool _pressed;
    private bool _hovered;
    private Graphic? _targetGraphic;
    private Sprite? _normalSprite;
    private Sprite? _swapped;

    public UIEvent Clicked { get; set; } = new();

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            ApplyState();
        }
    }

    public Graphic? TargetGraphic
    {
        get => _targetGraphic ??= GetComponent<Graphic>();
        set
        {
            _targetGraphic = value;
            ApplyState();
        }
    }

    public Color NormalColor { get; set; } = Color.White;

    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f);

    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);

    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public Sprite? PressedSprite { get; set; }

    public Sprite? DisabledSprite { get; set; }

    public SelectionState State =>
        !_interactable ? SelectionState.Disabled
        : _pressed ? SelectionState.Pressed
        : _hovered ? SelectionState.Highlighted
        : SelectionState.Normal;

    public UITransform? Rect => Transform as UITransform;

    public virtual void OnPress(PointerEvent e)
    {
        _pressed = true;
        ApplyState();
    }

    public virtual void OnRelease(PointerEvent e)
    {
        _pressed = false;
        ApplyState();
    }

    public virtual void OnClick(PointerEvent e)
    {
        if (!_interactable || !IsActiveAndEnabled)
            return;
        Clicked.Invoke();
    }

    public virtual void OnPointerEnter(PointerEvent e)
    {
        _hovered = true;
        ApplyState();
    }

    public virtual void OnPointerExit(PointerEvent e)
    {
        _hovered = false;
        ApplyState();
    }

    /// <summary>Invokes the click listeners as a click would (for scripts and keyboard shortcuts).</summary>
    public void Click()
    {
        if (_interactable && IsActiveAndEnabled)
            Clicked.Invoke();
    }

    private void ApplyState()
    {
        var graphic = TargetGraphic;
        if (graphic is null)
            return;
        var state = State;
        graphic.StateColor = state switch
        {
            SelectionState.Disabled => DisabledColor,
            SelectionState.Pressed => PressedColor,
            SelectionState.Highlighted => HighlightedColor,
            _ => NormalColor,
        };
        if (graphic is not Image image)
            return;
        var swap = state switch
        {
            SelectionState.Disabled => DisabledSprite,
            SelectionState.Pressed => PressedSprite,
            _ => null,
        };
        if (swap is not null)
        {
            if (_swapped is null)
                _normalSprite = image.Sprite;
            image.Sprite = swap;
            _swapped = swap;
        }
        else if (_swapped is not null)
        {
            // Put the normal sprite back only if nothing else replaced the state's sprite meanwhile.
            if (image.Sprite == _swapped)
                image.Sprite = _normalSprite;
            _swapped = null;
            _normalSprite = null;
        }
    }
}

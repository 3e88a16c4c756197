using System.Numerics;

namespace Tavremond.Engine.UI;

/// <summary>
/// A progress bar: <see cref="Value"/> (clamped to 0..1) sets how far the fill rectangle reaches across the
/// slider, by moving the fill's right anchor.
/// </summary>
public sealed class Slider : Behaviour
{
    private float _value;
    private UITransform? _fillRect;

    public UIEvent<float> ValueChanged { get; } = new();

    public float Value
    {
        get => _value;
        set
        {
            float v = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
            if (v == _value)
                return;
            _value = v;
            ApplyFill();
            ValueChanged.Invoke(v);
        }
    }

    /// <summary>The rectangle that shows the filled part; stretched from the left to <see cref="Value"/>.</summary>
    public UITransform? FillRect
    {
        get => _fillRect;
        set
        {
            _fillRect = value;
            ApplyFill();
        }
    }

    // A template sets the fill's own anchors after the slider's value, so the value is applied again once the
    // whole copy is built.
    protected internal override void OnCreate() => ApplyFill();

    private void ApplyFill()
    {
        if (_fillRect is null)
            return;
        _fillRect.AnchorMin = new Vector2(0, _fillRect.AnchorMin.Y);
        _fillRect.AnchorMax = new Vector2(_value, _fillRect.AnchorMax.Y);
        _fillRect.SceneObject.SetActive(_value > 0);
    }
}

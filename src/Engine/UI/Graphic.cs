using Tavremond.Engine.Rendering;

namespace Tavremond.Engine.UI;

/// <summary>
/// Base of the elements a canvas draws. Elements are drawn parents first, siblings in order; the
/// pointer hits the topmost element whose <see cref="RaycastTarget"/> is set.
/// </summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>The tint a button applies for its visual state; multiplied into <see cref="Color"/>.</summary>
    public Color StateColor { get; set; } = Color.White;

    public bool RaycastTarget { get; set; } = true;

    public UITransform Rect => Transform as UITransform
        ?? throw new InvalidOperationException($"'{Name}' needs a UITransform to draw {GetType().Name}.");

    internal Color FinalColor => Color * StateColor;

    /// <summary>Adds what this element draws.</summary>
    internal abstract void Emit(DrawListBuilder builder, in ViewMapping view);
}

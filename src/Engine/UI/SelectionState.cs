namespace Tavremond.Engine.UI;

/// <summary>The visual states of an element the pointer works with.</summary>
public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}

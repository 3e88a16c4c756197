using System.Numerics;

namespace Tavremond.Engine.Input;

/// <summary>Keys the engine reports; values follow the common desktop key codes.</summary>
public enum Key
{
    None = 0,
    Space = 32,
    Escape = 256,
    Enter = 257,
    Tab = 258,
    Backspace = 259,
    Right = 262,
    Left = 263,
    Down = 264,
    Up = 265,
    F1 = 290,
    F12 = 301,
}

/// <summary>
/// The pointer and keyboard as the current frame sees them. A host fills it at the start of each frame
/// (the window host from the window, tests by hand); the frame's code reads it.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<int> _held = new();
    private readonly HashSet<int> _pressedThisFrame = new();
    private readonly HashSet<int> _releasedThisFrame = new();

    public Vector2 PointerPosition { get; private set; }

    public Vector2 PointerDelta { get; private set; }

    public bool PointerHeld { get; private set; }

    public bool PointerPressedThisFrame { get; private set; }

    public bool PointerReleasedThisFrame { get; private set; }

    public bool IsHeld(Key key) => _held.Contains((int)key);

    public bool WasPressed(Key key) => _pressedThisFrame.Contains((int)key);

    public bool WasReleased(Key key) => _releasedThisFrame.Contains((int)key);

    /// <summary>Begins a frame: the pointer's position and primary button as they are now.</summary>
    public void SetPointer(Vector2 position, bool held)
    {
        PointerDelta = position - PointerPosition;
        PointerPosition = position;
        PointerPressedThisFrame = held && !PointerHeld;
        PointerReleasedThisFrame = !held && PointerHeld;
        PointerHeld = held;
    }

    public void ClearKeyEdges()
    {
        _pressedThisFrame.Clear();
        _releasedThisFrame.Clear();
    }

    public void SetKey(Key key, bool held)
    {
        int code = (int)key;
        if (held && _held.Add(code))
            _pressedThisFrame.Add(code);
        else if (!held && _held.Remove(code))
            _releasedThisFrame.Add(code);
    }
}

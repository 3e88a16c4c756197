using System.Numerics;
using System.Runtime.CompilerServices;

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
    Delete = 261,
    Right = 262,
    Left = 263,
    Down = 264,
    Up = 265,
    F1 = 290,
    F3 = 292,
    F12 = 301,
}

/// <summary>
/// The pointer and keyboard as the current frame sees them. A host fills it at the start of each frame
/// (the window host from the window, tests by hand); the frame's code reads it.
/// </summary>
public sealed class InputState
{
    private static readonly ConditionalWeakTable<World, InputState> s_byWorld = new();

    private readonly HashSet<int> _held = new();
    private readonly HashSet<int> _pressedThisFrame = new();
    private readonly HashSet<int> _releasedThisFrame = new();
    private readonly System.Text.StringBuilder _pendingText = new();
    private readonly List<Key> _pendingTaps = new();
    private readonly List<Key> _tapped = new();

    public Vector2 PointerPosition { get; private set; }

    public Vector2 PointerDelta { get; private set; }

    public bool PointerHeld { get; private set; }

    public bool PointerPressedThisFrame { get; private set; }

    public bool PointerReleasedThisFrame { get; private set; }

    /// <summary>Text typed during this frame, as the keyboard's layout and input method produced it.</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>The input the host gives <paramref name="world"/>'s frames; null for a world without an input stage.</summary>
    public static InputState? Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return s_byWorld.TryGetValue(world, out var state) ? state : null;
    }

    /// <summary>Makes this the input that <see cref="Of"/> tells for <paramref name="world"/>; the host's input stage calls it.</summary>
    public void AttachTo(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        s_byWorld.AddOrUpdate(world, this);
    }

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

    /// <summary>Adds a typed character for the coming frame (the window's character queue, or a test).</summary>
    public void AddTyped(int codepoint)
    {
        if (!System.Text.Rune.IsValid(codepoint))
            return;
        _pendingText.Append(char.ConvertFromUtf32(codepoint));
    }

    /// <summary>Adds typed text for the coming frame, as an input method commits a whole phrase at once.</summary>
    public void AddTyped(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        _pendingText.Append(text);
    }

    /// <summary>A key pressed and let go within the coming frame (key repeat, or a test's key press).</summary>
    public void Tap(Key key) => _pendingTaps.Add(key);

    /// <summary>Makes what was typed and tapped since the last frame this frame's input; the input stage calls it.</summary>
    public void AdvanceTyping()
    {
        TypedText = _pendingText.Length == 0 ? "" : _pendingText.ToString();
        _pendingText.Clear();
        // Last frame's taps end now; a held key's own edge is the host's to clear.
        foreach (var key in _tapped)
            _pressedThisFrame.Remove((int)key);
        foreach (var key in _pendingTaps)
            _pressedThisFrame.Add((int)key);
        _tapped.Clear();
        _tapped.AddRange(_pendingTaps);
        _pendingTaps.Clear();
    }
}

using Tavremond.Engine;
using Tavremond.Engine.Input;

/// <summary>
/// The keyboard of the current frame for the scripts, by key code (<c>CS.Tavremond.Engine.Input.Key.Escape</c>
/// is a number in Lua). The calls are bound directly, so a script may ask every frame at no cost. A world
/// without an input stage (a headless run with no presentation) has no key down.
/// </summary>
public static class KeyInput
{
    /// <summary>The key went down during this frame (or was pressed and let go within it).</summary>
    public static bool WasPressed(int key) => Current()?.WasPressed((Key)key) ?? false;

    /// <summary>The key went up during this frame.</summary>
    public static bool WasReleased(int key) => Current()?.WasReleased((Key)key) ?? false;

    /// <summary>The key is down now.</summary>
    public static bool IsHeld(int key) => Current()?.IsHeld((Key)key) ?? false;

    private static InputState? Current() => World.Current is { IsDisposed: false } world ? InputState.Of(world) : null;
}

using System.Runtime.InteropServices;

namespace Tavremond.Window.Tests;

/// <summary>
/// The X server the window lives on, reached directly: whether one answers, and synthetic pointer input
/// through the XTest extension, which the server delivers to the window like a real mouse.
/// </summary>
internal static partial class X11Display
{
    private const string LibX11 = "libX11.so.6";
    private const string LibXtst = "libXtst.so.6";

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport(LibX11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(LibX11)]
    private static partial int XSync(nint display, int discard);

    [LibraryImport(LibXtst)]
    private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);

    [LibraryImport(LibXtst)]
    private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, ulong delay);

    [LibraryImport(LibXtst)]
    private static partial int XTestFakeKeyEvent(nint display, uint keycode, int isPress, ulong delay);

    [LibraryImport(LibX11)]
    private static partial byte XKeysymToKeycode(nint display, ulong keysym);

    public const ulong BackSpace = 0xFF08;
    public const ulong Tab = 0xFF09;
    public const ulong Return = 0xFF0D;

    private static nint s_display;

    /// <summary>True when DISPLAY names an X server that accepts a connection.</summary>
    public static bool Available
    {
        get
        {
            if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
                return false;
            try
            {
                return Connection != 0;
            }
            catch (DllNotFoundException)
            {
                return false;
            }
        }
    }

    private static nint Connection => s_display != 0 ? s_display : s_display = XOpenDisplay(null);

    public static void MovePointer(int x, int y)
    {
        XTestFakeMotionEvent(Connection, -1, x, y, 0);
        XSync(Connection, 0);
    }

    public static void Button(bool press)
    {
        XTestFakeButtonEvent(Connection, 1, press ? 1 : 0, 0);
        XSync(Connection, 0);
    }

    /// <summary>Presses and releases the key of <paramref name="keysym"/> (a Latin letter's keysym is its character code).</summary>
    public static void Key(ulong keysym)
    {
        uint code = XKeysymToKeycode(Connection, keysym);
        XTestFakeKeyEvent(Connection, code, 1, 0);
        XTestFakeKeyEvent(Connection, code, 0, 0);
        XSync(Connection, 0);
    }
}

using System.Runtime.InteropServices;

namespace Tavremond.Engine;

/// <summary>
/// Whether a window can be opened here. On Linux the window goes through X11 (directly or through
/// XWayland), and opening one without a reachable X server crashes inside the native library, so the
/// server is asked first.
/// </summary>
internal static partial class DisplayProbe
{
    private static bool? s_reachable;

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    public static bool Available
    {
        get
        {
            if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
                return true;
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
                return false;
            return s_reachable ??= CanConnect();
        }
    }

    private static bool CanConnect()
    {
        try
        {
            nint display = XOpenDisplay(null);
            if (display == 0)
                return false;
            XCloseDisplay(display);
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}

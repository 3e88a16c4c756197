namespace Tavremond.Engine.Rendering;

/// <summary>The native library reports every loaded image and font; only its warnings and errors are kept.</summary>
internal static class NativeLog
{
    private static bool s_quiet;

    public static void Quiet()
    {
        if (s_quiet)
            return;
        s_quiet = true;
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
    }
}

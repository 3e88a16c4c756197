using Tavremond.Engine;

namespace Tavremond.Player;

/// <summary>The player's command line: the window host's options plus the persistent data folder.</summary>
internal sealed record PlayerOptions(WindowOptions Window, string? DataDir)
{
    public const string Usage = """
        Usage: Tavremond.Player [options]
          --headless            run without a window
          --frames N            stop after N frames
          --screenshot FILE     write what the window showed to FILE (PNG) when stopping
          --width W --height H  window size in pixels (default 1280 x 720); --size WxH does the same
          --fps N --no-vsync    frame-rate cap and vertical sync
          --data-dir DIR        persistent data folder (default: the user's data folder)
          --help                show this text
        """;

    private static readonly string[] s_windowFlags = ["--headless", "--no-vsync"];
    private static readonly string[] s_windowValues = ["--frames", "--screenshot", "--width", "--height", "--size", "--fps"];

    /// <summary>Parses the arguments; on a bad argument returns null and the reason.</summary>
    public static PlayerOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        string? dataDir = null;
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (s_windowFlags.Contains(arg))
                continue;
            if (s_windowValues.Contains(arg) || arg == Tavremond.Engine.Device.Platform.DataDirOption)
            {
                if (i + 1 >= args.Count || args[i + 1].Length == 0)
                {
                    error = $"{arg} needs a value.";
                    return null;
                }
                if (arg == Tavremond.Engine.Device.Platform.DataDirOption)
                    dataDir = args[i + 1];
                i++;
                continue;
            }
            error = $"Unknown option '{arg}'.";
            return null;
        }
        try
        {
            return new PlayerOptions(WindowOptions.Parse(args), dataDir);
        }
        catch (Exception ex) when (ex is ArgumentException or FormatException or OverflowException)
        {
            error = ex.Message;
            return null;
        }
    }
}

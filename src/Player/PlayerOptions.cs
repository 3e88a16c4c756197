using System.Globalization;

namespace Tavremond.Player;

/// <summary>The player's command line.</summary>
internal sealed record PlayerOptions
{
    public bool Headless { get; init; }

    /// <summary>Frames to run before exiting; null runs until the game quits.</summary>
    public int? Frames { get; init; }

    public string? ScreenshotPath { get; init; }

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public string? DataDir { get; init; }

    public const string Usage = """
        Usage: Tavremond.Player [options]
          --headless            run without a window
          --frames N            stop after N frames
          --screenshot FILE     write what the window showed to FILE (PNG) when stopping
          --width W --height H  window size in pixels (default 1280 x 720)
          --data-dir DIR        persistent data folder (default: the user's data folder)
          --help                show this text
        """;

    /// <summary>Parses the arguments; on a bad argument returns null and the reason.</summary>
    public static PlayerOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var options = new PlayerOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? Next()
            {
                if (i + 1 < args.Count)
                    return args[++i];
                return null;
            }
            switch (arg)
            {
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--frames":
                    if (!TryPositive(Next(), out int frames))
                        return Fail($"--frames needs a positive whole number.", out error);
                    options = options with { Frames = frames };
                    break;
                case "--screenshot":
                    var shot = Next();
                    if (string.IsNullOrEmpty(shot))
                        return Fail("--screenshot needs a file name.", out error);
                    options = options with { ScreenshotPath = shot };
                    break;
                case "--width":
                    if (!TryPositive(Next(), out int width))
                        return Fail("--width needs a positive whole number.", out error);
                    options = options with { Width = width };
                    break;
                case "--height":
                    if (!TryPositive(Next(), out int height))
                        return Fail("--height needs a positive whole number.", out error);
                    options = options with { Height = height };
                    break;
                case "--data-dir":
                    var dir = Next();
                    if (string.IsNullOrEmpty(dir))
                        return Fail("--data-dir needs a folder.", out error);
                    options = options with { DataDir = dir };
                    break;
                default:
                    return Fail($"Unknown option '{arg}'.", out error);
            }
        }
        return options;
    }

    private static bool TryPositive(string? text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value > 0;

    private static PlayerOptions? Fail(string message, out string? error)
    {
        error = message;
        return null;
    }
}

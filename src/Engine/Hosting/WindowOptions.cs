using System.Globalization;

namespace Tavremond.Engine;

/// <summary>How <see cref="WindowHost.Run"/> runs the game: in a window or headless, for how long, and what
/// it records.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public string Title { get; init; } = "Tavremond";

    public bool Resizable { get; init; } = true;

    public bool VSync { get; init; } = true;

    /// <summary>Frame-rate cap; 0 for none (vsync alone paces the loop).</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>Run without a window (the headless host, 1/60 s per frame).</summary>
    public bool Headless { get; init; }

    /// <summary>Stop after this many frames; null runs until the window closes or the game quits.</summary>
    public int? Frames { get; init; }

    /// <summary>Write what the last frame showed to this PNG file.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Reads --headless, --frames N, --screenshot FILE, --width W, --height H, --size WxH, --fps N and
    /// --no-vsync; other arguments are left for the caller.</summary>
    public static WindowOptions Parse(IReadOnlyList<string> args)
    {
        var o = new WindowOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{a} needs a value.");
            switch (a)
            {
                case "--headless": o = o with { Headless = true }; break;
                case "--no-vsync": o = o with { VSync = false }; break;
                case "--frames": o = o with { Frames = PositiveInt(a, Next()) }; break;
                case "--screenshot": o = o with { ScreenshotPath = Next() }; break;
                case "--width": o = o with { Width = PositiveInt(a, Next()) }; break;
                case "--height": o = o with { Height = PositiveInt(a, Next()) }; break;
                case "--fps": o = o with { TargetFps = int.Parse(Next(), CultureInfo.InvariantCulture) }; break;
                case "--size":
                    var parts = Next().Split('x', 'X');
                    if (parts.Length != 2)
                        throw new ArgumentException("--size takes WIDTHxHEIGHT, for example 1280x720.");
                    o = o with { Width = PositiveInt(a, parts[0]), Height = PositiveInt(a, parts[1]) };
                    break;
            }
        }
        return o;
    }

    private static int PositiveInt(string option, string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v > 0
            ? v
            : throw new ArgumentException($"{option} takes a positive whole number, not '{text}'.");
}

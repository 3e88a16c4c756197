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
}

namespace Tavremond.Engine.Rendering;

/// <summary>The size of the surface the hosts draw on, in pixels. The window host keeps it current; the
/// headless host uses whatever was set (1280 x 720 by default).</summary>
public static class Display
{
    public static int Width { get; private set; } = 1280;

    public static int Height { get; private set; } = 720;

    public static void SetSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
    }
}

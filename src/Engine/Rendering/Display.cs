namespace Tavremond.Engine.Rendering;

/// <summary>The size of the surface the current world's host draws on, in pixels. The window host keeps it
/// current; the headless host uses whatever was set (1280 x 720 by default).</summary>
public static class Display
{
    public static int Width => WorldServices.Of<Surface>().Width;

    public static int Height => WorldServices.Of<Surface>().Height;

    public static void SetSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        var surface = WorldServices.Of<Surface>();
        surface.Width = width;
        surface.Height = height;
    }

    private sealed class Surface
    {
        public int Width = 1280;
        public int Height = 720;
    }
}

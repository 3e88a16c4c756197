namespace Tavremond.Window.Tests;

/// <summary>A test that needs a real window: skipped (not failed) when no X display answers.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!X11Display.Available)
            Skip = "No display: run under xvfb-run to open a real window.";
    }
}

/// <summary>A table of cases that needs a real window; skipped when no X display answers.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!X11Display.Available)
            Skip = "No display: run under xvfb-run to open a real window.";
    }
}

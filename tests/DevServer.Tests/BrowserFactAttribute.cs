namespace Tavremond.DevServer.Tests;

/// <summary>A test that drives Debian's chromium through Playwright; skipped, and saying why, when no chromium is on PATH.</summary>
public sealed class BrowserFactAttribute : FactAttribute
{
    public BrowserFactAttribute()
    {
        if (SystemChromium.Path is null)
            Skip = "No chromium on PATH: install Debian's (apt-get install chromium), as .ci/run does.";
    }
}

/// <summary>The chromium on PATH; Playwright is pointed at it and never downloads a browser of its own.</summary>
public static class SystemChromium
{
    public static string? Path { get; } = Find();

    private static string? Find()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(System.IO.Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            foreach (var name in new[] { "chromium", "chromium-browser" })
            {
                var candidate = System.IO.Path.Combine(dir, name);
                if (File.Exists(candidate))
                    return candidate;
            }
        }
        return null;
    }
}

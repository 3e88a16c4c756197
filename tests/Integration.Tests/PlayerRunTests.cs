using System.Diagnostics;
using Tavremond.Engine.Rendering;

namespace Tavremond.Integration.Tests;

/// <summary>Starts the built player the way the README does and looks at what it showed.</summary>
public sealed class PlayerRunTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "tavremond-player", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dataDir))
            Directory.Delete(_dataDir, recursive: true);
    }

    private static string PlayerDll
    {
        get
        {
            var config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "src", "Player", "bin", config, "net10.0", "Tavremond.Player.dll");
                if (File.Exists(candidate))
                    return candidate;
            }
            throw new FileNotFoundException("The player was not built.");
        }
    }

    private (int Code, string Output) RunPlayer(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(PlayerDll);
        foreach (var a in args)
            start.ArgumentList.Add(a);
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(_dataDir);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)), "the player did not stop");
        return (process.ExitCode, output.Result + errors.Result);
    }

    [Fact]
    public void Headless_run_shows_the_packaged_launch_screen_and_starts_the_scripts()
    {
        var shot = Path.Combine(_dataDir, "launch.png");
        var (code, output) = RunPlayer("--headless", "--frames", "60", "--screenshot", shot);
        Assert.True(code == 0, output);
        Assert.Contains("Starting the scripts.", output);

        var image = Texture.Decode(File.ReadAllBytes(shot), shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // The title's gold letters: a scene that failed to build shows only the clear colour.
        int gold = 0;
        var p = image.Pixels;
        for (int i = 0; i < p.Length; i += 4 * 7)
        {
            if (p[i] > 200 && p[i + 1] > 150 && p[i + 2] < 140)
                gold++;
        }
        Assert.True(gold > 200, $"only {gold} gold samples: the launch screen did not draw");
    }

    [Theory]
    [InlineData("--frames", "zero")]
    [InlineData("--bogus")]
    public void Bad_arguments_are_refused_with_usage(params string[] args)
    {
        var (code, output) = RunPlayer(args);
        Assert.Equal(2, code);
        Assert.Contains("Usage: Tavremond.Player", output);
    }
}

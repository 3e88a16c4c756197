using System.Diagnostics;
using AssetBundles;
using Tavremond.DevServer;
using Tavremond.DevServer.Accounts;
using Tavremond.DevServer.Faults;
using Tavremond.Engine.Rendering;

namespace Tavremond.Integration.Tests;

/// <summary>
/// The player in a real window during an update, as a player sees it: the progress bar half way through a
/// slow download, and the data-cost prompt over the launch screen. The pictures are kept in
/// artifacts/screenshots for a person to look at.
/// </summary>
public sealed class UpdateWindowTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tavremond-window", Guid.NewGuid().ToString("N"));

    public UpdateWindowTests() => Directory.CreateDirectory(_root);

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private static string ScreenshotDir => Path.Combine(LaunchRig.RepoRoot, "artifacts", "screenshots");

    private async Task<DevServerHost> StartServerAsync(params FaultRule[] faults)
    {
        var folder = Path.Combine(_root, "server");
        LaunchRig.PackServer(Path.Combine(LaunchRig.RepoRoot, "content"), _root, folder, "1.0.0", keyFile: null);
        return await DevServerHost.StartAsync(new DevServerOptions
        {
            Port = 0, ResourcesFolder = folder, Faults = faults, Accounts = new AccountStore(Path.Combine(_root, "accounts.db")),
        });
    }

    private Texture Shot(DevServerHost server, string name, int frames)
    {
        Directory.CreateDirectory(ScreenshotDir);
        var shot = Path.Combine(ScreenshotDir, name + ".png");
        if (File.Exists(shot))
            File.Delete(shot);
        // A display of its own, so that this window neither takes nor steals the pointer of other window tests.
        // A window that still cannot reach its display ("Failed to open display") is the test machine's fault,
        // not the player's: that start is tried again on a new display.
        for (int attempt = 1; ; attempt++)
        {
            var (exitCode, text) = RunOnOwnDisplay(server, shot, name, frames);
            if (exitCode == 0)
                return Texture.Decode(File.ReadAllBytes(shot), shot);
            if (attempt == 5 || !text.Contains("Failed to open display", StringComparison.Ordinal))
                Assert.Fail(text);
            // Other display servers of the suite come and go meanwhile: give them a moment before the next one.
            Thread.Sleep(500 * attempt);
        }
    }

    private (int ExitCode, string Output) RunOnOwnDisplay(DevServerHost server, string shot, string name, int frames)
    {
        // The server picks a free display number itself and writes it out once it accepts connections, so two
        // displays started together never race for one number, and the player never starts before its display.
        var xvfbStart = new ProcessStartInfo(Xvfb!) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1600x1000x24", "-nolisten", "tcp" })
            xvfbStart.ArgumentList.Add(a);
        using var xvfb = Process.Start(xvfbStart)!;
        var displayErrors = xvfb.StandardError.ReadToEndAsync();
        try
        {
            var number = xvfb.StandardOutput.ReadLineAsync();
            int displayNumber = -1;
            if (!number.Wait(TimeSpan.FromSeconds(30)) || !int.TryParse(number.Result, out displayNumber))
            {
                Stop(xvfb);
                return (-1, "Failed to open display: Xvfb did not start. " + displayErrors.Result);
            }

            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            start.Environment["DISPLAY"] = ":" + displayNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);
            start.Environment.Remove("XAUTHORITY");
            foreach (var a in new[] { PlayerProcess.PlayerDll, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot,
                         "--center-url", server.BaseAddress.ToString(), "--data-dir", Path.Combine(_root, "data-" + name) })
                start.ArgumentList.Add(a);
            return PlayerProcess.RunToEnd(start);
        }
        finally
        {
            Stop(xvfb);
        }
    }

    // Asked to end, the display server removes its lock file and socket; killed, it would leave them behind.
    private static void Stop(Process xvfb)
    {
        if (xvfb.HasExited)
            return;
        using (var term = Process.Start("kill", ["-TERM", xvfb.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            term.WaitForExit();
        if (!xvfb.WaitForExit(TimeSpan.FromSeconds(10)))
            xvfb.Kill();
        xvfb.WaitForExit();
    }

    /// <summary>The virtual display server, or null when it is not installed.</summary>
    internal static string? Xvfb => new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);

    private static bool IsGold(Texture image, int x, int y)
    {
        int i = (y * image.Width + x) * 4;
        var p = image.Pixels;
        return p[i] > 170 && p[i + 1] > 110 && p[i + 2] < 110;
    }

    private static double GoldShare(Texture image, int x0, int x1, int y0, int y1)
    {
        int gold = 0, all = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++, all++)
            {
                if (IsGold(image, x, y))
                    gold++;
            }
        }
        return (double)gold / all;
    }

    [DisplayFact]
    public async Task In_the_middle_of_a_download_the_bar_shows_how_far_it_got()
    {
        await using var server = await StartServerAsync(new FaultRule { Path = "AssetBundles/extra*", BytesPerSecond = 16 });
        // Six seconds: time for the update check and the manifest on a busy machine, while the throttled bundles stay far from done.
        var image = Shot(server, "update-download", 360);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // The bar's track spans x 224..1056 on the row y 632; its gold fill has started and not finished.
        double filled = GoldShare(image, 226, 1054, 630, 634);
        Assert.InRange(filled, 0.08, 0.9);
        Assert.True(IsGold(image, 230, 632), "the fill starts at the bar's left end");
        Assert.False(IsGold(image, 1050, 632), "the fill reached the bar's right end early");
    }

    [DisplayFact]
    public async Task The_data_cost_prompt_lies_over_the_launch_screen()
    {
        await using var server = await StartServerAsync();
        var sizes = Path.Combine(server.Options.ResourcesFolder!, BuildUtils.AssetBundlesSizeFileName);
        File.WriteAllText(sizes, "lua.assetbundle,5242880\n");
        // Published as the team would: the release names the size list's new digest.
        using (var key = Tavremond.Pack.Signing.UpdateSigning.Load(null, out _))
            Tavremond.TestSupport.ReleaseFolder.Sign(server.Options.ResourcesFolder!, key);
        var image = Shot(server, "update-data-cost-prompt", 150);
        // The gold "确定" button in the dialog's lower middle, and the moon of the launch screen dimmed behind it.
        Assert.True(GoldShare(image, 560, 720, 475, 520) > 0.5, "no button drawn");
        int moon = (160 * image.Width + 1000) * 4;
        Assert.InRange(image.Pixels[moon], 20, 150);
    }
}

/// <summary>A test that opens a real window on a virtual display of its own: skipped without Xvfb.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (UpdateWindowTests.Xvfb is null)
            Skip = "Xvfb is not installed (apt-get install xvfb): no window to take screenshots of.";
    }
}

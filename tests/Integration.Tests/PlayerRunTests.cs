using System.Diagnostics;
using AssetBundles;
using Tavremond.DevServer;
using Tavremond.DevServer.Accounts;
using Tavremond.DevServer.Faults;
using Tavremond.Engine.Rendering;

namespace Tavremond.Integration.Tests;

/// <summary>Starts the built player the way the README does and looks at what it showed and left behind.</summary>
public sealed class PlayerRunTests : IDisposable
{
    // Nothing listens on the discard port: the update check fails at once.
    private const string ClosedCenter = "http://127.0.0.1:9/";

    private readonly string _root = Path.Combine(Path.GetTempPath(), "tavremond-player", Guid.NewGuid().ToString("N"));

    public PlayerRunTests() => Directory.CreateDirectory(_root);

    private string DataDir => Path.Combine(_root, "data");

    private string BundleFolder => Path.Combine(DataDir, "AssetBundles");

    public void Dispose()
    {
        if (Directory.Exists(_root))
            Directory.Delete(_root, recursive: true);
    }

    private Process StartPlayer(params string[] args) => StartPlayerWith(null, args);

    private Process StartPlayerWith(string? centerUrlVariable, params string[] args) => Process.Start(PlayerStart(centerUrlVariable, args))!;

    private ProcessStartInfo PlayerStart(string? centerUrlVariable, string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(PlayerProcess.PlayerDll);
        foreach (var a in args)
            start.ArgumentList.Add(a);
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(DataDir);
        start.Environment.Remove("TAVREMOND_CENTER_URL");
        if (centerUrlVariable is not null)
            start.Environment["TAVREMOND_CENTER_URL"] = centerUrlVariable;
        return start;
    }

    private (int Code, string Output) RunPlayer(params string[] args) => RunPlayerWith(null, args);

    private (int Code, string Output) RunPlayerWith(string? centerUrlVariable, params string[] args) =>
        PlayerProcess.RunToEnd(PlayerStart(centerUrlVariable, args));

    /// <summary>The development server with the sample's resources 1.0.1, signed with the development key the
    /// player's own build signed its package with.</summary>
    private async Task<DevServerHost> StartServerAsync(params FaultRule[] faults)
    {
        var folder = Path.Combine(_root, "server");
        LaunchRig.PackServer(Path.Combine(LaunchRig.RepoRoot, "content"), _root, folder, "1.0.0", keyFile: null);
        return await DevServerHost.StartAsync(new DevServerOptions
        {
            Port = 0, ResourcesFolder = folder, Faults = faults,
            Accounts = new AccountStore(Path.Combine(_root, "accounts.db")),
        });
    }

    private string? Persistent(string name)
    {
        var file = Path.Combine(BundleFolder, name);
        return File.Exists(file) ? File.ReadAllText(file) : null;
    }

    private static int BundleRequests(DevServerHost server, int skip = 0) =>
        server.Requests.Skip(skip).Count(r => r.Path.EndsWith(".assetbundle", StringComparison.Ordinal));

    [Fact]
    public async Task Headless_run_shows_the_packaged_launch_screen_while_the_update_check_runs()
    {
        await using var server = await StartServerAsync(new FaultRule { Path = DevServerPaths.UpdateCheck, DelayMs = 3000 });
        var shot = Path.Combine(_root, "launch.png");
        var (code, output) = RunPlayer("--headless", "--frames", "60", "--screenshot", shot, "--center-url", server.BaseAddress.ToString());
        Assert.True(code == 0, output);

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

    [Fact]
    public void Headless_run_without_a_server_starts_the_scripts_offline()
    {
        var (code, output) = RunPlayer("--headless", "--frames", "300", "--center-url", ClosedCenter);
        Assert.True(code == 0, output);
        Assert.Contains("Game start: app version 1.0.0, resource version 1.0.0, offline", output);
        Assert.Equal("1.0.0", Persistent(BuildUtils.AppVersionFileName));
    }

    [Fact]
    public async Task A_headless_run_updates_to_the_servers_resources_and_the_next_run_downloads_nothing()
    {
        await using var server = await StartServerAsync();
        var (code, output) = RunPlayer("--headless", "--frames", "900", "--center-url", server.BaseAddress.ToString());
        Assert.True(code == 0, output);
        Assert.Contains("Game start: app version 1.0.0, resource version 1.0.1, online", output);
        Assert.Equal("1.0.1", Persistent(BuildUtils.ResVersionFileName));
        Assert.Equal(12, BundleRequests(server));

        var served = server.Requests.Count;
        (code, output) = RunPlayer("--headless", "--frames", "300", "--center-url", server.BaseAddress.ToString());
        Assert.True(code == 0, output);
        Assert.Contains("resource version 1.0.1, online", output);
        Assert.Equal(0, BundleRequests(server, served));
    }

    [Fact]
    public async Task A_player_killed_in_the_middle_of_an_update_keeps_its_old_set_and_finishes_the_update_at_the_next_start()
    {
        await using var server = await StartServerAsync(new FaultRule { Path = "AssetBundles/extra*", BytesPerSecond = 16 });
        var staging = Path.Combine(BundleFolder, UpdateStaging.StagingFolderName);
        using (var player = StartPlayer("--headless", "--center-url", server.BaseAddress.ToString()))
        {
            var killedOutput = player.StandardOutput.ReadToEndAsync();
            var killedErrors = player.StandardError.ReadToEndAsync();
            try
            {
                var deadline = DateTime.UtcNow.AddSeconds(60);
                while (!(Directory.Exists(staging) && Directory.GetFiles(staging, "lua.assetbundle").Length == 1))
                {
                    Assert.True(DateTime.UtcNow < deadline, "nothing was staged");
                    if (player.HasExited)
                        Assert.Fail($"the player stopped by itself ({player.ExitCode}): {await killedOutput}{await killedErrors}");
                    Thread.Sleep(20);
                }
            }
            finally
            {
                player.Kill(entireProcessTree: true);
                player.WaitForExit();
            }
        }
        Assert.Equal("1.0.0", Persistent(BuildUtils.ResVersionFileName));
        Assert.Null(Persistent(BuildUtils.ManifestBundleName));
        Assert.Empty(Directory.GetFiles(BundleFolder, "*.assetbundle", SearchOption.TopDirectoryOnly));
        var luaRequests = server.Requests.Count(r => r.Path == "AssetBundles/lua.assetbundle");

        server.Faults.Clear();
        var (code, output) = RunPlayer("--headless", "--frames", "900", "--center-url", server.BaseAddress.ToString());
        Assert.True(code == 0, output);
        Assert.Contains("resource version 1.0.1, online", output);
        Assert.Equal("1.0.1", Persistent(BuildUtils.ResVersionFileName));
        // The staged scripts matched the new manifest: they were kept, not fetched again.
        Assert.Equal(luaRequests, server.Requests.Count(r => r.Path == "AssetBundles/lua.assetbundle"));
        Assert.False(Directory.Exists(staging));
    }

    [Fact]
    public async Task The_center_address_can_come_from_the_environment_and_the_option_wins_over_it()
    {
        await using var server = await StartServerAsync(new FaultRule { Path = DevServerPaths.UpdateCheck, Status = 503 });
        var (code, output) = RunPlayerWith(server.BaseAddress.ToString(), "--headless", "--frames", "300");
        Assert.True(code == 0, output);
        Assert.Single(server.Requests, r => r.Path == DevServerPaths.UpdateCheck);

        (code, output) = RunPlayerWith(server.BaseAddress.ToString(), "--headless", "--frames", "300", "--center-url", ClosedCenter);
        Assert.True(code == 0, output);
        Assert.Single(server.Requests, r => r.Path == DevServerPaths.UpdateCheck);
        Assert.Contains("resource version 1.0.0, offline", output);
    }

    [Theory]
    [InlineData("--frames", "zero")]
    [InlineData("--bogus")]
    [InlineData("--auto-confirm", "soon")]
    [InlineData("--center-url", "ftp://127.0.0.1/")]
    public void Bad_arguments_are_refused_with_usage(params string[] args)
    {
        var (code, output) = RunPlayer(args);
        Assert.Equal(2, code);
        Assert.Contains("Usage: Tavremond.Player", output);
    }
}

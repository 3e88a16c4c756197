using Tavremond.Pack;

namespace Tavremond.Integration.Tests;

/// <summary>
/// A committed release keeps the previous set until it has started the game once: a release whose start fails
/// (an error in its start, or a crash before it) twice in a row is rolled back at the next launch and never
/// installed again; one that starts lets the previous set go and cleans the folder.
/// </summary>
public sealed class ReleaseTrialTests
{
    private const string StartFails = "function GameMain.Start() error(\"this release cannot start\") end\n";

    private static readonly Lazy<string> s_broken = new(() => PackRelease(StartFails));

    /// <summary>The sample game's 1.0.1 resources whose game entry ends with <paramref name="gameMainTail"/>.</summary>
    private static string PackRelease(string gameMainTail)
    {
        var root = Path.Combine(Path.GetTempPath(), "tavremond-trial", Guid.NewGuid().ToString("N"));
        var content = LaunchRig.RepoRoot is { } repo ? Path.Combine(repo, "content") : throw new DirectoryNotFoundException();
        var overlay = Path.Combine(root, "overlay", "Lua");
        Directory.CreateDirectory(overlay);
        File.WriteAllText(Path.Combine(overlay, "GameMain.lua"), File.ReadAllText(Path.Combine(content, "Lua", "GameMain.lua")) + "\n" + gameMainTail);
        var report = Packer.Run(new PackOptions
        {
            ContentRoot = content, Overlay = Path.Combine(root, "overlay"), ResVersion = UpdateRig.NewVersion,
            PackageOut = Path.Combine(root, "package"), ServerOut = Path.Combine(root, "server"),
            PreviousManifest = Path.Combine(UpdateRig.PackageBundles, "AssetBundles"),
        });
        return report.ServerFolder!;
    }

    private static string Log(string data)
    {
        var path = Path.Combine(data, "Player.log");
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : "";
        }
        catch (IOException)
        {
            return "";
        }
    }

    /// <summary>Whether this launch's start of the broken release failed: its error goes to the error reports,
    /// and so to the player log (which each launch writes anew).</summary>
    private static bool StartFailed(string data) => Log(data).Contains("this release cannot start", StringComparison.Ordinal);

    private static void ForgetLog(string data) => File.Delete(Path.Combine(data, "Player.log"));

    [Fact]
    public async Task A_release_that_fails_its_start_twice_is_rolled_back_and_not_installed_again()
    {
        await using var rig = await UpdateRig.StartAsync(s_broken.Value);
        var data = rig.NewDataDir();
        for (int launch = 1; launch <= 2; launch++)
        {
            if (launch > 1)
                ForgetLog(data);
            var tried = rig.RunUntil(data, TimeSpan.FromSeconds(60), _ => StartFailed(data), stopAtGameStart: false);
            Assert.True(StartFailed(data), $"launch {launch}:\n" + tried.Output);
            Assert.Contains($"resource version {UpdateRig.NewVersion}, online", tried.Output, StringComparison.Ordinal);
            Assert.True(Directory.Exists(Path.Combine(data, "AssetBundles", ".previous")), "the previous set is not kept");
        }

        ForgetLog(data);
        var third = rig.RunUntil(data, TimeSpan.FromSeconds(60), o => o.Contains("the game is ready", StringComparison.Ordinal), stopAtGameStart: false);
        Assert.Contains($"resource version {UpdateRig.OldVersion}, online", third.Output, StringComparison.Ordinal);
        Assert.Contains("the game is ready", third.Output, StringComparison.Ordinal);
        Assert.False(StartFailed(data));
        Assert.Equal(SetKind.Old, UpdateRig.Examine(data).Kind);
        var log = Log(data);
        Assert.Contains($"Resources {UpdateRig.NewVersion} did not reach the game start in 2 launches", log, StringComparison.Ordinal);
        Assert.Contains($"Resources {UpdateRig.NewVersion} were rolled back on this device and are not installed again", log, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(data, "AssetBundles", ".previous")));
    }

    [Fact]
    public async Task A_crash_after_the_commit_and_before_the_start_counts_as_a_failed_start()
    {
        // The update commits, then the player dies while the store login is still on the screen.
        await using var rig = await UpdateRig.StartAsync(s_broken.Value);
        var data = rig.NewDataDir();
        var cut = rig.RunUntil(data, TimeSpan.FromSeconds(60), o => o.Contains("Game start:", StringComparison.Ordinal));
        Assert.Contains($"resource version {UpdateRig.NewVersion}", cut.Output, StringComparison.Ordinal);
        Assert.False(StartFailed(data));

        // One more launch fails its start; the one after goes back.
        ForgetLog(data);
        rig.RunUntil(data, TimeSpan.FromSeconds(60), _ => StartFailed(data), stopAtGameStart: false);
        Assert.True(StartFailed(data));
        ForgetLog(data);
        var third = rig.RunUntil(data, TimeSpan.FromSeconds(60), o => o.Contains("the game is ready", StringComparison.Ordinal), stopAtGameStart: false);
        Assert.Contains($"resource version {UpdateRig.OldVersion}, online", third.Output, StringComparison.Ordinal);
        Assert.Equal(SetKind.Old, UpdateRig.Examine(data).Kind);
    }

    [Fact]
    public async Task A_release_that_starts_lets_the_previous_set_go_and_cleans_the_folder()
    {
        await using var rig = await UpdateRig.StartAsync();
        var data = rig.NewDataDir();
        // Leftovers of an older set: a bundle no manifest lists and a temporary file.
        Directory.CreateDirectory(Path.Combine(data, "AssetBundles", "old"));
        File.WriteAllBytes(Path.Combine(data, "AssetBundles", "old", "gone.assetbundle"), new byte[10_000]);
        File.WriteAllBytes(Path.Combine(data, "AssetBundles", ".x.123.tmp"), new byte[100]);

        var launch = rig.RunUntil(data, TimeSpan.FromSeconds(60), o => o.Contains("the game is ready", StringComparison.Ordinal), stopAtGameStart: false);
        Assert.Contains("the game is ready", launch.Output, StringComparison.Ordinal);
        Assert.Equal(SetKind.New, UpdateRig.Examine(data).Kind);
        Assert.False(Directory.Exists(Path.Combine(data, "AssetBundles", ".previous")));
        Assert.False(File.Exists(Path.Combine(data, "AssetBundles", "old", "gone.assetbundle")));
        Assert.False(File.Exists(Path.Combine(data, "AssetBundles", ".x.123.tmp")));
        Assert.Matches($"Resources {UpdateRig.NewVersion} started the game: the previous set is no longer kept; clean-up removed [0-9]+ files, [0-9]+ bytes freed", Log(data));
    }
}

using System.Diagnostics;
using Xunit.Abstractions;

namespace Tavremond.Integration.Tests;

/// <summary>A hot update into a persistent folder on a disk too small for it: the old set stays whole, the
/// failure is said, and the update completes once there is room.</summary>
public sealed class FullDiskUpdateTests(ITestOutputHelper output) : IAsyncLifetime
{
    private UpdateRig _rig = null!;

    public async Task InitializeAsync() => _rig = await UpdateRig.StartAsync();

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    [SmallDiskFact]
    public void An_update_that_does_not_fit_says_how_much_room_it_needs_and_the_game_starts_on_the_old_set()
    {
        using var disk = new SmallDisk(96);
        var data = Path.Combine(disk.Path, "data");
        var first = _rig.RunUntilGameStart(data, TimeSpan.FromSeconds(60));
        output.WriteLine(first.Output);
        Assert.True(first.Started, first.Output);
        Assert.Equal((UpdateRig.OldVersion, true), (first.ResVersion, first.Online));
        Assert.Matches("存储空间不足 \\| 存储空间不足，本次更新需要[0-9.]+[KM]可用空间，请清理后重新启动游戏！ -> 确定", first.Output);
        Assert.Equal(0, CountPrompts(first.Output));
        Assert.Equal(SetKind.Old, UpdateRig.Examine(data).Kind);
        // Nothing was downloaded that could not be kept.
        var staging = Path.Combine(data, "AssetBundles", ".staging");
        Assert.True(!Directory.Exists(staging) || Directory.GetFiles(staging, "*", SearchOption.AllDirectories).Length == 0);

        disk.Resize(2048);
        var launch = _rig.RunUntilGameStart(data, TimeSpan.FromSeconds(60));
        Assert.True(launch.Started, launch.Output);
        Assert.Equal((UpdateRig.NewVersion, true), (launch.ResVersion, launch.Online));
        Assert.Equal(SetKind.New, UpdateRig.Examine(data).Kind);
    }

    [SmallDiskFact]
    public void A_persistent_folder_full_from_the_first_launch_still_starts_the_game()
    {
        using var disk = new SmallDisk(64);
        disk.Fill();
        var data = Path.Combine(disk.Path, "data");
        using var player = PlayerProcess.Start(data, "--headless", "--frames", "100000", "--auto-confirm", "0.05", "--center-url", "http://127.0.0.1:9/");
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(60) && !player.HasExited && !player.Output.Contains("the game is ready", StringComparison.Ordinal))
            Thread.Sleep(20);
        player.Kill();
        Assert.Contains($"resource version {UpdateRig.OldVersion}, offline", player.Output, StringComparison.Ordinal);
        Assert.Contains("the game is ready", player.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", player.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// From a folder where all but the last bundle are staged, the last download and the commit run with a
    /// few pages of disk left, one more page each time: whichever write the disk refuses (the last bundle, a
    /// journal file, the moves), the set in use is whole and matches the version the game reports.
    /// </summary>
    [SmallDiskFact]
    public void A_disk_that_fills_while_the_last_bundle_and_the_commit_are_written_never_mixes_the_sets()
    {
        var updated = UpdateRig.Resources.Updated;
        var last = updated.OrderBy(n => new FileInfo(Path.Combine(UpdateRig.Resources.Folder, n)).Length).First();
        var staged = Path.Combine(_rig.Root, "staged");
        _rig.Faults($"AssetBundles/{last}?status=503");
        using (var player = _rig.StartPlayer(staged))
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(30) && CountPrompts(player.Output) < 1)
                Thread.Sleep(20);
            player.Kill();
        }
        Assert.Equal(updated.Count - 1, Directory.GetFiles(Path.Combine(staged, "AssetBundles", ".staging"), "*.assetbundle", SearchOption.AllDirectories).Length);
        _rig.Faults();

        var outcomes = new System.Collections.Concurrent.ConcurrentBag<(int Pages, string Outcome)>();
        // Below some pages the free-space check refuses the update before it writes anything; above it the disk
        // still refuses one write or another (its blocks are counted in whole pages, the check in bytes).
        Parallel.For(0, 24, new ParallelOptions { MaxDegreeOfParallelism = 4 }, pages =>
        {
            using var disk = new SmallDisk(2048);
            var data = Path.Combine(disk.Path, "data");
            CopyTree(staged, data);
            disk.Fill(leaveFree: pages * 4096L);
            string outcome;
            using (var player = _rig.StartPlayer(data))
            {
                var clock = Stopwatch.StartNew();
                while (clock.Elapsed < TimeSpan.FromSeconds(30) && !player.HasExited && CountPrompts(player.Output) < 2
                    && !player.Output.Contains("Game start", StringComparison.Ordinal))
                    Thread.Sleep(20);
                player.Kill();
                var text = player.Output;
                outcome = text.Contains($"resource version {UpdateRig.NewVersion}, online", StringComparison.Ordinal) ? "updated"
                    : text.Contains("存储空间不足 | ", StringComparison.Ordinal) ? "too little room said, old set kept"
                    : text.Contains($"resource version {UpdateRig.OldVersion}, online", StringComparison.Ordinal) ? "commit refused, old set kept"
                    : CountPrompts(text) >= 2 ? "last download refused, retry asked"
                    : "no end: " + text;
            }
            var set = UpdateRig.Examine(data);
            var expected = outcome == "updated" ? SetKind.New : SetKind.Old;
            if (set.Kind != expected)
                outcome += $" but the folder holds: {set.Detail}";
            else
            {
                disk.Free();
                var launch = _rig.RunUntilGameStart(data, TimeSpan.FromSeconds(60));
                if (launch.ResVersion != UpdateRig.NewVersion || UpdateRig.Examine(data).Kind != SetKind.New)
                    outcome += " but with room again the update did not complete: " + launch.Output;
            }
            outcomes.Add((pages, outcome));
        });

        foreach (var (pages, outcome) in outcomes.OrderBy(o => o.Pages))
            output.WriteLine($"{pages,2} pages free: {outcome}");
        string[] known = ["updated", "too little room said, old set kept", "commit refused, old set kept", "last download refused, retry asked"];
        Assert.All(outcomes, o => Assert.Contains(o.Outcome, known));
        var seen = outcomes.Select(o => o.Outcome).ToHashSet();
        Assert.Contains("updated", seen);
        Assert.Contains("too little room said, old set kept", seen);
        // The check is not the only guard: some runs still reach a write the disk refuses.
        Assert.True(seen.Contains("commit refused, old set kept") || seen.Contains("last download refused, retry asked"), string.Join(", ", seen));
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    private static int CountPrompts(string text) =>
        System.Text.RegularExpressions.Regex.Matches(text, "网络错误 \\| 游戏更新失败，请确认网络已经连接！ -> 重试").Count;
}

using System.Collections.Concurrent;
using System.Diagnostics;
using Xunit.Abstractions;

namespace Tavremond.Integration.Tests;

/// <summary>
/// The player killed (SIGKILL) at many points of a hot update, the commit included, and started again each
/// time: the persistent folder always holds the old set or the new set, and the update then completes.
/// </summary>
public sealed class CrashConsistencyTests(ITestOutputHelper output) : IAsyncLifetime
{
    /// <summary>Each updated bundle's body comes at this rate, so that the update lasts a few seconds.</summary>
    private const int BodyBytesPerSecond = 16_000;

    private UpdateRig _rig = null!;

    public async Task InitializeAsync()
    {
        // The set with deltas: the scripts and the asset map come as deltas, applied in staging, the rest whole.
        _rig = await UpdateRig.StartAsync(UpdateRig.DeltaResources.Folder);
        _rig.Faults([.. UpdateRig.DeltaResources.Updated.Select(b => $"AssetBundles/{b}?bytesPerSecond={BodyBytesPerSecond}"),
            $"AssetBundles/{Tavremond.PackageLayout.BundleDelta.FolderName}/*?bytesPerSecond={BodyBytesPerSecond}"]);
    }

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    /// <summary>When to kill: a time after the start, or the first moment a condition holds in the folder.</summary>
    private sealed record KillPoint(string Trigger, double Seconds, double? SecondKillSeconds = null);

    private sealed record Outcome(KillPoint Point, double KilledAfter, string Phase, ResourceSet AtKill, ResourceSet? AtSecondKill, Launch Restart, ResourceSet AfterRestart);

    private static readonly string[] s_triggers = ["time", "journal", "ready", "committed", "delta", "started"];

    private static bool Holds(string trigger, string data, string output)
    {
        var staging = Path.Combine(data, "AssetBundles", ".staging");
        return trigger switch
        {
            "journal" => Directory.Exists(Path.Combine(staging, ".commit")),
            "ready" => File.Exists(Path.Combine(staging, ".commit", "ready")),
            "committed" => UpdateRig.Phase(data) == "committed",
            // A delta on its way or being applied.
            "delta" => Directory.Exists(staging) && HasDelta(staging),
            // The game got through its start: the previous set is let go and the folder cleaned now.
            "started" => output.Contains("the game is ready", StringComparison.Ordinal),
            _ => false,
        };
    }

    /// <summary>The bundles of the set that come as deltas.</summary>
    private static readonly Lazy<string[]> s_deltaBundles = new(() =>
        [.. Tavremond.TestSupport.ReleaseFolder.Read(UpdateRig.DeltaResources.Folder).Deltas.Keys]);

    // A delta downloading (its partial file) or downloaded and being applied.
    private static bool HasDelta(string staging) => s_deltaBundles.Value.Any(bundle =>
    {
        var delta = Path.GetFullPath(Path.Combine(staging, bundle + Tavremond.PackageLayout.BundleDelta.Suffix));
        return File.Exists(delta) || File.Exists(Tavremond.Engine.Web.WebRequest.TempFileFor(delta));
    });

    private double KillAt(string data, string trigger, double seconds)
    {
        using var player = _rig.StartPlayer(data);
        var clock = Stopwatch.StartNew();
        var limit = TimeSpan.FromSeconds(trigger == "time" ? seconds : 30);
        while (clock.Elapsed < limit && !player.HasExited && (trigger == "time" || !Holds(trigger, data, player.Output)))
        {
            if (trigger == "time")
                Thread.Sleep(1);
            else
                Thread.SpinWait(20);
        }
        player.Kill();
        return clock.Elapsed.TotalSeconds;
    }

    private static List<KillPoint> Points()
    {
        var points = new List<KillPoint>();
        // Spread over the whole update: start-up, the manifest, the downloads, the commit, the restart of the scripts.
        for (int i = 0; i < 36; i++)
            points.Add(new KillPoint("time", 0.10 + i * 0.11));
        // The commit is a few milliseconds long: caught by watching the folder for its steps.
        for (int i = 0; i < 8; i++)
            points.Add(new KillPoint("journal", 0));
        for (int i = 0; i < 6; i++)
            points.Add(new KillPoint("ready", 0));
        for (int i = 0; i < 4; i++)
            points.Add(new KillPoint("committed", 0));
        for (int i = 0; i < 4; i++)
            points.Add(new KillPoint("delta", 0));
        for (int i = 0; i < 3; i++)
            points.Add(new KillPoint("started", 0));
        // Every fifth point also kills the restart early, while it finishes what the crash left behind.
        for (int i = 0; i < points.Count; i += 5)
            points[i] = points[i] with { SecondKillSeconds = 0.25 + i % 6 * 0.1 };
        return points;
    }

    private Outcome Run(KillPoint point)
    {
        var data = _rig.NewDataDir();
        double killedAfter = KillAt(data, point.Trigger, point.Seconds);
        var phase = UpdateRig.Phase(data);
        var atKill = UpdateRig.Examine(data);
        ResourceSet? atSecondKill = null;
        if (point.SecondKillSeconds is { } again)
        {
            KillAt(data, "time", again);
            atSecondKill = UpdateRig.Examine(data);
        }
        var restart = _rig.RunUntilGameStart(data, TimeSpan.FromSeconds(60));
        return new Outcome(point, killedAfter, point.Trigger is "delta" or "started" ? $"{phase} ({point.Trigger})" : phase, atKill, atSecondKill, restart, UpdateRig.Examine(data));
    }

    [Fact]
    public void Every_kill_leaves_the_old_or_the_new_set_and_the_next_start_completes_the_update_or_rolls_it_back_whole()
    {
        var points = Points();
        var outcomes = new ConcurrentBag<Outcome>();
        var clock = Stopwatch.StartNew();
        Parallel.ForEach(points, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount, 2, 6) },
            point => outcomes.Add(Run(point)));

        var failures = new List<string>();
        foreach (var o in outcomes.OrderBy(o => o.KilledAfter))
        {
            var what = $"{o.Point.Trigger} kill after {o.KilledAfter:0.000} s ({o.Phase})";
            if (o.AtKill.Kind == SetKind.Neither)
                failures.Add($"{what}: {o.AtKill.Detail}");
            if (o.AtSecondKill is { Kind: SetKind.Neither } second)
                failures.Add($"{what}, second kill: {second.Detail}");
            // Two kills of a committed set before it reached the game start are what two crashes of a broken
            // release look like: the next start goes back to the whole old set, and says so.
            bool killedTwiceUntried = o.AtKill.Kind == SetKind.New && o.AtSecondKill is { Kind: SetKind.New };
            if (killedTwiceUntried && o.Restart.Output.Contains("were rolled back on this device", StringComparison.Ordinal))
            {
                if (!o.Restart.Started || o.Restart.ResVersion != UpdateRig.OldVersion || o.AfterRestart.Kind != SetKind.Old)
                    failures.Add($"{what}: the roll-back did not leave the whole old set: {o.AfterRestart.Detail}\n{o.Restart.Output}");
            }
            else if (!o.Restart.Started || !o.Restart.Online || o.Restart.ResVersion != UpdateRig.NewVersion)
                failures.Add($"{what}: the next start did not complete the update:\n{o.Restart.Output}");
            else if (o.AfterRestart.Kind != SetKind.New)
                failures.Add($"{what}: after the update {o.AfterRestart.Detail}");
        }
        foreach (var group in outcomes.GroupBy(o => o.Phase).OrderBy(g => g.Key, StringComparer.Ordinal))
            output.WriteLine($"{group.Count(),3} kills in phase '{group.Key}' ({string.Join(", ", group.GroupBy(o => o.AtKill.Kind).Select(k => $"{k.Count()} {k.Key}"))})");
        output.WriteLine($"{outcomes.Count} kill points, {outcomes.Count(o => o.AtSecondKill is not null)} with a second kill, in {clock.Elapsed.TotalSeconds:0} s");

        Assert.True(failures.Count == 0, string.Join("\n", failures));
        Assert.True(outcomes.Count >= 50);
        // The spread reached the downloads and the commit, not only the start-up.
        Assert.Contains(outcomes, o => o.Phase.StartsWith("downloading", StringComparison.Ordinal));
        Assert.Contains(outcomes, o => o.Phase.StartsWith("commit:", StringComparison.Ordinal));
        Assert.Contains(outcomes, o => o.Phase.StartsWith("downloading", StringComparison.Ordinal) && o.Phase.EndsWith("(delta)", StringComparison.Ordinal));
    }
}

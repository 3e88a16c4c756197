/*
 * Measures what a script edit costs at two distances: the Lua calls alone in one environment, and
 * the whole trip from a file write to a line printed by a player process. The benchmark class
 * loads one module in setup, then repeats either a fresh require or a reload of the same bytes
 * against that shared environment. WatchLatency.Run works on a temporary copy of the scripts,
 * rewrites one of them per save and waits for that save's marker. Marker times pass from the
 * output handler to the measuring loop through a concurrent dictionary.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Tavremond.Sdk.Lua;

namespace Tavremond.Benchmarks;

/// <summary>
/// A development run's swap of a saved script into the running state (compile, run the body, point the old
/// table at the new functions) beside requiring the same module afresh, as a restart would.
/// </summary>
[MemoryDiagnoser]
public class ScriptReloadBenchmarks
{
    private const string Module = "Game.Battle.Sim";
    private LuaEnvironment _env = null!;
    /// <summary>
    /// Read once in setup, so SwapIn times no file access, whereas RequireAfresh reads the file
    /// again through the loader.
    /// </summary>
    private byte[] _source = [];

    [GlobalSetup]
    public void Setup()
    {
        var root = Path.Combine(SampleContent.Folder, "Lua");
        _source = File.ReadAllBytes(Path.Combine(root, "Game", "Battle", "Sim.lua"));
        _env = new LuaEnvironment();
        _env.AddLoader((ref string name) =>
        {
            // Game.Battle.Sim becomes Game/Battle/Sim.lua; the parameter is by reference, so the
            // caller gets the path back in it.
            name = name.Replace('.', '/') + ".lua";
            var file = Path.Combine(root, name);
            return File.Exists(file) ? File.ReadAllBytes(file) : null;
        });
        ScriptExposure.Expose(_env);
        _env.DoString($"require('{Module}')");
        // SwapIn hands back the error without looking at it, so this trial run makes sure that a
        // failing reload is not what gets timed.
        var error = ScriptReloader.Reload(_env, Module, _source, "Game/Battle/Sim.lua", out var loaded);
        if (error is not null || !loaded)
            throw new InvalidOperationException("the module does not reload: " + error);
    }

    [GlobalCleanup]
    public void Cleanup() => _env.Dispose();

    /// <summary>
    /// With its package.loaded entry in place, require would only return the cached table; clearing
    /// it forces the load and the module body to run again.
    /// </summary>
    [Benchmark(Baseline = true)]
    public void RequireAfresh() => _env.DoString($"package.loaded['{Module}'] = nil require('{Module}')");

    [Benchmark]
    public string? SwapIn() => ScriptReloader.Reload(_env, Module, _source, "Game/Battle/Sim.lua", out _);
}

/// <summary>
/// From a save to the running game: the built player, headless, watching a copy of content/, while a script it
/// runs every frame is saved again and again; each time, how long until the new version's line shows in the
/// player's output.
/// </summary>
internal static class WatchLatency
{
    public static void Run(int saves)
    {
        var player = FindPlayer();
        var root = Path.Combine(Path.GetTempPath(), "tavremond-watch-latency", Guid.NewGuid().ToString("N"));
        var content = Path.Combine(root, "content");
        // File.Copy creates no folders, so the tree comes first; the Lua folder itself is not in
        // the listing and arises as the parent of its subfolders.
        foreach (var dir in Directory.GetDirectories(Path.Combine(SampleContent.Folder, "Lua"), "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(SampleContent.Folder, content, StringComparison.Ordinal));
        foreach (var file in Directory.GetFiles(Path.Combine(SampleContent.Folder, "Lua"), "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(SampleContent.Folder, content, StringComparison.Ordinal));
        File.Copy(Path.Combine(SampleContent.Folder, "versions"), Path.Combine(content, "versions"));
        var timer = Path.Combine(content, "Lua", "Common", "Timer.lua");
        var original = File.ReadAllText(timer);

        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { player, "--headless", "--frames", "1000000", "--center-url", "http://127.0.0.1:9/", "--watch", content, "--data-dir", Path.Combine(root, "data") })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var seen = new System.Collections.Concurrent.ConcurrentDictionary<string, long>();
        process.OutputDataReceived += (_, e) =>
        {
            // A line ending in "watch-latency v3" gives the key "v3"; TryAdd keeps the time of its
            // first sighting.
            if (e.Data is { } line && line.IndexOf("watch-latency ", StringComparison.Ordinal) is var at and >= 0)
                seen.TryAdd(line[(at + "watch-latency ".Length)..].Trim(), Stopwatch.GetTimestamp());
            if (e.Data?.Contains("the game is ready", StringComparison.Ordinal) == true)
                seen.TryAdd("ready", Stopwatch.GetTimestamp());
        };
        // Both redirected streams must be drained, or the player would block once a pipe fills up.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            Wait(() => seen.ContainsKey("ready"), "the game to start");
            var times = new List<double>();
            for (var i = 1; i <= saves; i++)
            {
                var mark = "v" + i;
                // Each edit starts from the original text, so markers do not pile up, and
                // Timer.said keeps the line from being logged on every tick.
                var edited = original.Replace("function Timer.Tick(dt, unscaled)\n",
                    $"function Timer.Tick(dt, unscaled)\n    if not Timer.said then Timer.said = true CS.Logger.Log(\"watch-latency {mark}\") end\n", StringComparison.Ordinal);
                var saved = Stopwatch.GetTimestamp();
                File.WriteAllText(timer, edited);
                Wait(() => seen.ContainsKey(mark), "save " + i);
                // The end is the moment the handler saw the line, so the polling delay in Wait is
                // not counted.
                times.Add(Stopwatch.GetElapsedTime(saved, seen[mark]).TotalMilliseconds);
                Thread.Sleep(200);
            }
            times.Sort();
            Console.WriteLine($"save to the new version running, {saves} saves (settle {Shell.ContentWatcherSettle.TotalMilliseconds:0} ms included):");
            // Both figures index the sorted list: with 10 saves the median is the sixth value, and
            // the percentile takes ceil(9.5) - 1 = 9, the worst one.
            Console.WriteLine($"  median {times[times.Count / 2]:0} ms, 95th percentile {times[(int)Math.Ceiling(times.Count * 0.95) - 1]:0} ms, worst {times[^1]:0} ms");
        }
        finally
        {
            // The player must be gone before the folder it watches and writes to is deleted.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Directory.Delete(root, recursive: true);
        }
    }

    private static void Wait(Func<bool> condition, string what)
    {
        var deadline = Stopwatch.StartNew();
        while (!condition())
        {
            if (deadline.Elapsed > TimeSpan.FromSeconds(60))
                throw new TimeoutException("waited a minute for " + what);
            Thread.Sleep(1);
        }
    }

    private static string FindPlayer()
    {
        var repo = Path.GetDirectoryName(SampleContent.Folder)!;
        var dll = Path.Combine(repo, "src", "Player", "bin", "Debug", "net10.0", "Tavremond.Player.dll");
        if (File.Exists(dll))
            return dll;
        throw new FileNotFoundException("Build the player first (dotnet build src/Player): only a development build watches a folder.");
    }

    private static class Shell
    {
        public static TimeSpan ContentWatcherSettle => ContentWatcher.Settle;
    }
}

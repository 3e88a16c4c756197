using System.Diagnostics;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Tavremond.Integration.Tests;

/// <summary>A development run of the built player watching a copy of content/: a script saved while the game runs
/// is swapped in, and a broken save leaves the running version in place with the error in the log.</summary>
public sealed partial class ContentWatchTests(ITestOutputHelper output) : IDisposable
{
    // Nothing listens on the discard port: the game starts offline at once.
    private const string ClosedCenter = "http://127.0.0.1:9/";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly string _root = Path.Combine(Path.GetTempPath(), "tavremond-watch", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root))
            Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void A_saved_script_runs_in_the_running_game_and_a_broken_save_keeps_the_old_one()
    {
        var content = Path.Combine(_root, "content");
        CopyFolder(Path.Combine(LaunchRig.RepoRoot, "content", "Lua"), Path.Combine(content, "Lua"));
        File.Copy(Path.Combine(LaunchRig.RepoRoot, "content", "versions"), Path.Combine(content, "versions"));
        var timerFile = Path.Combine(content, "Lua", "Common", "Timer.lua");
        var original = File.ReadAllText(timerFile);

        using var player = PlayerProcess.Start(Path.Combine(_root, "data"),
            "--headless", "--frames", "7200", "--center-url", ClosedCenter, "--watch", content);
        WaitFor(player, o => o.Contains("the game is ready", StringComparison.Ordinal), "the game to start");
        Assert.Contains("Watching " + content, player.Output, StringComparison.Ordinal);

        // The new version counts its own ticks and says so every 20; the menu's timers carry over through the
        // module's OnReload.
        var edited = original.Replace("function Timer.Tick(dt, unscaled)\n",
            "function Timer.Tick(dt, unscaled)\n    Timer.ticks = (Timer.ticks or 0) + 1\n" +
            "    if Timer.ticks % 20 == 1 then CS.Logger.Log(\"timer v2 tick \" .. Timer.ticks .. \" timers \" .. #timers) end\n", StringComparison.Ordinal);
        Assert.NotEqual(original, edited);
        var saved = Stopwatch.StartNew();
        File.WriteAllText(timerFile, edited);
        WaitFor(player, o => o.Contains("timer v2 tick 1 ", StringComparison.Ordinal), "the saved script to run");
        output.WriteLine($"saved script running after {saved.ElapsedMilliseconds} ms (the output pipe included)");
        Assert.Matches(@"Reloaded script Common\.Timer \(\d+\.\d ms\)", player.Output);
        Assert.DoesNotContain("not reloaded", player.Output, StringComparison.Ordinal);

        File.WriteAllText(timerFile, edited + "\nfunction Timer.Broken(\n");
        WaitFor(player, o => o.Contains("Common.Timer was not reloaded", StringComparison.Ordinal), "the syntax error");
        var afterError = player.Output;
        Assert.Matches(@"Common\.Timer was not reloaded, the running version stays: Common/Timer\.lua:\d+: .+ expected near ", afterError);
        var lastTick = LastTick(afterError);
        WaitFor(player, o => LastTick(o) > lastTick + 20, "the running version to keep ticking");
        Assert.False(player.HasExited, player.Output);
    }

    private static int LastTick(string text) =>
        TickLine().Matches(text).Select(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)).DefaultIfEmpty(0).Max();

    private static void WaitFor(PlayerProcess player, Func<string, bool> condition, string what)
    {
        var waited = Stopwatch.StartNew();
        while (!condition(player.Output))
        {
            if (player.HasExited || waited.Elapsed > Patience)
                Assert.Fail($"waited for {what}; the player wrote:\n{player.Output}");
            Thread.Sleep(20);
        }
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, to, StringComparison.Ordinal));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(from, to, StringComparison.Ordinal));
    }

    [GeneratedRegex(@"timer v2 tick (\d+) ")]
    private static partial Regex TickLine();
}

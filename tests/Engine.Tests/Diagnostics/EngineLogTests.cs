using Tavremond.Engine.Diagnostics;

namespace Tavremond.Engine.Tests;

[Collection(PlayerLogCollection.Name)]
public sealed class EngineLogTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<(string Message, LogKind Kind, int Thread)> _main = new();
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _threaded = new();
    private readonly LogListener _onMain;
    private readonly LogListener _onAny;

    public EngineLogTests()
    {
        _onMain = (m, _, k) => _main.Add((m, k, Environment.CurrentManagedThreadId));
        _onAny = (m, _, _) => _threaded.Enqueue(m);
        EngineLog.MessageLogged += _onMain;
        EngineLog.MessageLoggedThreaded += _onAny;
    }

    public void Dispose()
    {
        EngineLog.MessageLogged -= _onMain;
        EngineLog.MessageLoggedThreaded -= _onAny;
        _host.Dispose();
    }

    [Fact]
    public void Lines_from_other_threads_reach_main_thread_listeners_on_the_next_frame()
    {
        EngineLog.Info("main line");
        var worker = new Thread(() => EngineLog.Error("worker line"));
        worker.Start();
        worker.Join();

        Assert.Equal(["main line", "worker line"], _threaded);
        Assert.Equal([("main line", LogKind.Info, _host.World.MainThreadId)], _main);
        _host.Step();
        Assert.Equal(("worker line", LogKind.Error, _host.World.MainThreadId), _main[1]);
    }

    [Fact]
    public void The_thread_that_runs_the_frames_is_the_main_thread()
    {
        // A host whose frames move to another thread (a test resumed after an await): lines logged there reach
        // the main-thread listeners at once, not a frame late.
        var runner = new Thread(() =>
        {
            _host.Step();
            EngineLog.Info("frame thread line");
        });
        runner.Start();
        runner.Join();

        Assert.Equal(runner.ManagedThreadId, _host.World.MainThreadId);
        Assert.Equal([("frame thread line", LogKind.Info, runner.ManagedThreadId)], _main);
    }

    [Fact]
    public void Player_log_keeps_lines_and_the_previous_run()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tavremond-log", Guid.NewGuid().ToString("N"));
        try
        {
            EngineLog.OpenPlayerLog(folder);
            EngineLog.Warning("first run");
            EngineLog.OpenPlayerLog(folder);
            EngineLog.Assert(false, "second run");
            EngineLog.ClosePlayerLog();
            Assert.Contains("Warning first run", File.ReadAllText(Path.Combine(folder, "Player-prev.log")));
            Assert.Contains("Assert second run", File.ReadAllText(Path.Combine(folder, "Player.log")));
        }
        finally
        {
            EngineLog.ClosePlayerLog();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_folder_that_cannot_take_the_player_log_leaves_the_game_running_without_one()
    {
        var file = Path.Combine(Path.GetTempPath(), "tavremond-log-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(file, "a file where the folder should be");
        try
        {
            Assert.False(EngineLog.OpenPlayerLog(file));
            Assert.Null(EngineLog.PlayerLogPath);
            EngineLog.Error("still logged");
            Assert.Contains(("still logged", LogKind.Error, _host.World.MainThreadId), _main);
        }
        finally
        {
            File.Delete(file);
        }
    }
}

/*
 * Plays the sample game headless against a battle server that each test starts on the loopback
 * address, and makes the server stall, stop or garble its frames, or pauses the battle.
 * StartOnline points the game's configuration at the server and waits until battle frames arrive;
 * each test begins there, then brings about its fault and reads the outcome from the Lua state and
 * the on-screen labels. Game and server run in real time, so a test waits by stepping the game
 * until a condition holds. The game leans on process-wide state such as LuaManager.Instance, so
 * these classes share one xUnit collection and run one after another.
 */
using System.Net;
using System.Net.Sockets;
using Tavremond.DevServer.Battle;

namespace Tavremond.Shell.Tests.Game;

/// <summary>The sample battle's link to the battle server when the server or the network misbehaves, and its
/// pause: played headless against the development battle server in real time.</summary>
[Collection("SampleGame")]
public sealed class SampleBattleLinkTests : IAsyncLifetime
{
    private const string Hud = "ScreenLayer/UIBattle";
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(15);
    private readonly SampleGame _game = new();
    /// <summary>
    /// Port 0 lets the system pick a free port, so the real one is known only from _server.Port
    /// once Start has run.
    /// </summary>
    private readonly BattleServer _server = new(new BattleServerOptions { Address = IPAddress.Loopback, Port = 0 });
    /// <summary>
    /// Keeps the extra players' sockets open until the test ends; a closed one would no longer
    /// count as a second player.
    /// </summary>
    private readonly List<Socket> _peers = new();

    public Task InitializeAsync()
    {
        _server.Start();
        return Task.CompletedTask;
    }

    /// <summary>
    /// Both kinds of client go before the server does. One test has already stopped the server by
    /// then, so disposing has to work after StopAsync too.
    /// </summary>
    public async Task DisposeAsync()
    {
        _game.Dispose();
        foreach (var peer in _peers)
            peer.Dispose();
        await _server.DisposeAsync();
    }

    private string? Reason => _game.Text("require('Game.UI').Label(GameMain.battle.object, 'Reconnect/Window/Reason').Text");

    private bool ReconnectShown => _game.Bool("require('Game.UI').Find(GameMain.battle.object, 'Reconnect').ActiveSelf");

    private string? Connection => _game.Text("require('Game.UI').Label(GameMain.battle.object, 'Connection').Text");

    /// <summary>
    /// Battle steps the link has handed on. Number gives -1 for anything that is not a number, so a
    /// missing link cannot satisfy a wait for frames.
    /// </summary>
    private long Stepped => _game.Number("GameMain.battle.link.frames");

    /// <summary>
    /// Takes the expected sentence from the game's own table, so the tests check which reason was
    /// chosen and not its wording. The key is pasted in as a Lua field name and must be a valid
    /// one.
    /// </summary>
    private string? Sentence(string reason) => _game.Text($"require('Game.Battle.NetLink').REASONS.{reason}");

    private void StartOnline(string tuning = "")
    {
        // Runs before GameMain.Start(), so the address and the extra tuning are in place before
        // anything can read them.
        _game.Start($"local c = require('Game.Config'); c.battleHost = '127.0.0.1'; c.battlePort = {_server.Port}; {tuning}");
        _game.Click("ScreenLayer/UIMainMenu/Buttons/BtnBattle");
        Assert.True(_game.Shell.StepUntil(() => Stepped >= 5, Limit), "no frames from the battle server");
        Assert.Equal("● 已连接战斗服务器", Connection);
    }

    private void WaitForReconnect()
    {
        Assert.True(_game.Shell.StepUntil(() => ReconnectShown, Limit), "no reconnect panel");
        Assert.False(_game.Bool("GameMain.battle.link.online"));
        Assert.Equal("○ 连接已断开", Connection);
    }

    /// <summary>A second player in the room, who sends <paramref name="frames"/> and reads nothing.</summary>
    private void JoinSecondPlayer(params byte[][] frames)
    {
        // Call this after StartOnline and once per test: the wait below expects exactly two
        // clients, the game and this socket. The game keeps stepping during that wait, so its own
        // link stays served.
        var peer = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _peers.Add(peer);
        peer.Connect(IPAddress.Loopback, _server.Port);
        foreach (var frame in frames)
            peer.Send(frame);
        Assert.True(_game.Shell.StepUntil(() => _server.ClientCount == 2, Limit), "the second player did not join");
    }

    // A command frame written by the schema's generated code, as a second player's client would send it.
    private static byte[] CommandFrame(int cmdId, byte[] payload) => Tavremond.Shell.Tests.Net.BattleWireReader.CommandFrame(cmdId, 7, payload);

    [Fact]
    public void A_server_that_keeps_the_connection_but_stops_sending_ends_the_link()
    {
        StartOnline();
        _server.Faults.Stalled = true;
        // Taken after the stall is switched on, so the measured time can only be shorter than the
        // real silence and the lower bound below stays honest.
        var stalled = DateTime.UtcNow;

        WaitForReconnect();
        Assert.Equal(Sentence("silent"), Reason);
        Assert.Equal("dropped", _game.Text("GameMain.battle.link.state"));
        // Not before the server has missed its fifteen ticks: a slow tick is not a broken link.
        Assert.True(DateTime.UtcNow - stalled >= TimeSpan.FromSeconds(0.9), "the link gave up before the server missed its ticks");
        _game.AssertNoErrors();

        // The stall has to end before the click, or the new connection would fall silent like the
        // old one. With 40 frames stepped before the click, the wait ends at 44.
        _server.Faults.Stalled = false;
        long before = Stepped;
        _game.Click(Hud + "/Reconnect/Window/BtnReconnect");
        Assert.True(_game.Shell.StepUntil(() => Stepped > before + 3, Limit), "no frames after reconnecting");
        Assert.False(ReconnectShown);
    }

    [Fact]
    public async Task A_reconnect_that_finds_no_server_says_so_in_a_sentence()
    {
        StartOnline();
        await _server.StopAsync();
        WaitForReconnect();
        Assert.Equal(Sentence("dropped"), Reason);

        // Nothing listens any more: the client's own time-out (ConnectTimeout!!!) is for the log, not the player.
        _game.Click(Hud + "/Reconnect/Window/BtnReconnect");
        // Waits for the panel to come back, so it relies on the click having hidden it; a panel
        // still standing would leave the old "dropped" reason to be read.
        Assert.True(_game.Shell.StepUntil(() => ReconnectShown, Limit), "no reconnect panel after the failed reconnect");
        Assert.Equal(Sentence("unreachable"), Reason);
        Assert.DoesNotContain("ConnectTimeout", Reason);
        _game.AssertNoErrors();
    }

    [Theory]
    [InlineData("frames")]
    [InlineData("command")]
    public void A_frame_or_a_command_that_does_not_decode_ends_the_link_with_one_report(string garbled)
    {
        StartOnline();
        // Two ways to the same failure: the server spoils its own frames, or it passes on a second
        // player's command whose payload cannot be decoded.
        if (garbled == "frames")
            _server.Faults.GarbleFrames = true;
        else
            JoinSecondPlayer(CommandFrame(1, [0xFF, 0xFF, 0xFF]));

        WaitForReconnect();
        Assert.Equal(Sentence("garbled"), Reason);
        // The condition never holds, so this just plays one more second, time enough for a
        // repeated report to show up in the queue.
        _game.Shell.StepUntil(() => false, TimeSpan.FromSeconds(1));
        var report = Assert.Single(_game.Errors());
        Assert.Contains("does not decode", report);
        Assert.Equal(1, _game.Number("require('Common.Log').errors"));
    }

    [Fact]
    public void A_pause_online_stops_the_server_and_the_battle_goes_on_from_the_same_frame()
    {
        StartOnline();
        // The server's frame number less the battle's steps: at server frame 12 with 5 steps it is
        // 7. Nothing advances between the two reads, because the game moves only when the test
        // steps it.
        long offset = _game.Number("GameMain.battle.link.serverFrame") - Stepped;
        _game.Click(Hud + "/BottomBar/BtnPause");
        Assert.True(_game.Shell.StepUntil(() => _server.IsPaused, Limit), "the server did not pause");
        // The server pauses first and the link learns of it later, so there are two waits. Only
        // after both are the frame number and the queue length settled enough to compare.
        Assert.True(_game.Shell.StepUntil(() => _game.Bool("GameMain.battle.link.serverPaused == true"), Limit), "the pause did not come back");
        int pausedAt = _server.CurrentFrame;
        long held = _game.Number("GameMain.battle.link:Count()");

        // Paused far longer than the link waits for a silent server: the link knows why nothing comes.
        _game.Shell.StepUntil(() => false, TimeSpan.FromSeconds(2.5));
        Assert.Equal(pausedAt, _server.CurrentFrame);
        Assert.False(ReconnectShown);
        Assert.True(_game.Bool("GameMain.battle.link.online"));
        Assert.Equal("● 已连接 · 战斗已暂停", Connection);
        Assert.Equal(held, _game.Number("GameMain.battle.link:Count()"));

        _game.Click(Hud + "/PauseOverlay/BtnResume");
        // Needs an empty queue as well as five new server frames, so that no waiting frame blurs
        // the comparison of frame numbers below.
        Assert.True(_game.Shell.StepUntil(() => _server.CurrentFrame >= pausedAt + 5 && _game.Number("GameMain.battle.link:Count()") == 0, Limit), "the battle did not go on");
        Assert.False(_server.IsPaused);
        Assert.Equal("● 已连接战斗服务器", Connection);
        // Every frame of the server's was stepped once: the server's frame numbers, which stood still while it
        // was paused, and the battle's steps still differ by what they did when the battle began.
        Assert.Equal(offset, _game.Number("GameMain.battle.link.serverFrame") - Stepped);
        Assert.Equal(Stepped, _game.Number("GameMain.battle.sim.frame"));
        Assert.False(ReconnectShown);
        _game.AssertNoErrors();
    }

    [Fact]
    public void Where_the_server_goes_on_the_backlog_is_caught_up_a_few_frames_at_a_time()
    {
        StartOnline();
        // With a second player in the room, one player's pause does not stop the server, so frames
        // pile up in the paused game's link.
        JoinSecondPlayer();
        _game.Click(Hud + "/BottomBar/BtnPause");
        int from = _server.CurrentFrame;
        Assert.True(_game.Shell.StepUntil(() => _server.CurrentFrame >= from + 30, Limit));
        Assert.False(_server.IsPaused);
        long backlog = _game.Number("GameMain.battle.link:Count()");
        // Five fewer than the 30 the server has moved on, which leaves room for frames still on
        // their way or stepped before the pause took hold.
        Assert.True(backlog >= 25, $"only {backlog} frames waited");

        _game.Click(Hud + "/PauseOverlay/BtnResume");
        long limit = _game.Number("require('Game.Tuning').catchUpSteps");
        var steps = new List<long>();
        bool sawCatchingUp = false;
        var deadline = DateTime.UtcNow + Limit;
        // Steps the host by hand instead of through StepUntil, because the number of battle steps
        // in each displayed frame has to be recorded.
        while (_game.Number("GameMain.battle.link:Count()") > 0 && DateTime.UtcNow < deadline)
        {
            long before = Stepped;
            _game.Shell.Host.Step(1f / 60f);
            steps.Add(Stepped - before);
            sawCatchingUp |= Connection == "● 已连接 · 正在追上战斗进度";
        }

        Assert.Equal(0, _game.Number("GameMain.battle.link:Count()"));
        Assert.All(steps, n => Assert.InRange(n, 0, limit));
        // Integer division: a backlog of 31 with a limit of 4 gives 7, less 2, so at least 5
        // displayed frames must have run the full 4 steps. This shows that the game hurries and
        // does not merely stay under the limit.
        Assert.True(steps.Count(n => n == limit) >= backlog / limit - 2, $"steps per frame: {string.Join(",", steps)}");
        Assert.True(sawCatchingUp, "the display did not say that the battle catches up");
        Assert.False(ReconnectShown);
        _game.AssertNoErrors();
    }

    [Fact]
    public void While_paused_the_link_holds_a_bounded_number_of_frames()
    {
        StartOnline("require('Game.Tuning').inboxFrames = 20");
        JoinSecondPlayer();
        _game.Click(Hud + "/BottomBar/BtnPause");
        long most = 0;
        // The condition doubles as a probe: it notes the longest queue seen between steps until
        // the link gives up and the panel appears.
        Assert.True(_game.Shell.StepUntil(() =>
        {
            most = Math.Max(most, _game.Number("GameMain.battle.link:Count()"));
            return ReconnectShown;
        }, Limit), "the link held every frame");

        // The lower bound proves that frames were held at all, the upper one that the tuned limit
        // of 20 was kept.
        Assert.InRange(most, 1, 20);
        Assert.Equal(Sentence("backlog"), Reason);
        Assert.Equal(0, _game.Number("GameMain.battle.link:Count()"));
        _game.AssertNoErrors();
    }
}

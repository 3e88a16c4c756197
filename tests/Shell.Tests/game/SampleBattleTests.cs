using System.Net;
using Tavremond.DevServer.Battle;

namespace Tavremond.Shell.Tests.Game;

/// <summary>The sample game's battle, played headless: in practice mode offline, and against the battle server.</summary>
[Collection("SampleGame")]
public sealed class SampleBattleTests : IDisposable
{
    private const string Menu = "ScreenLayer/UIMainMenu";
    private const string Hud = "ScreenLayer/UIBattle";
    private readonly SampleGame _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Practice_battle_plays_offline_without_errors()
    {
        // Nothing listens on the configured battle port: the battle button falls back to practice.
        _game.Start("require('Game.Config').battlePort = 1");
        Assert.Equal("MainMenu", _game.Text("require('Common.Screens').Top().name"));

        _game.Click(Menu + "/Buttons/BtnBattle");
        Assert.True(_game.Shell.StepUntil(() => _game.Bool("GameMain.battle.practice == true"), TimeSpan.FromSeconds(10)), "the battle did not fall back to practice");
        Assert.Equal("服务器未响应，进入练习模式", _game.Text("require('Game.Toast').last"));
        for (int i = 0; i < 6; i++)
        {
            _game.Step(1f);
            _game.Click(Hud + "/BottomBar/BtnKnight");
        }
        _game.Step(4f);

        Assert.True(_game.Number("GameMain.battle.sim.frame") > 120, "the battle did not advance");
        Assert.True(_game.Number("GameMain.battle.sim.nextId") >= 4, "no units were summoned");
        Assert.True(_game.Number("GameMain.battle.view:Count()") > 0, "no units are shown");
        Assert.Equal("◆ 练习模式 · 本地 AI 对手", _game.Text("require('Game.UI').Label(GameMain.battle.object, 'Connection').Text"));
        Assert.Equal(0, _game.Number("require('Common.Log').errors"));
        _game.AssertNoErrors();

        _game.Click(Hud + "/BottomBar/BtnPause");
        long frame = _game.Number("GameMain.battle.sim.frame");
        _game.Step(1f);
        Assert.Equal(frame, _game.Number("GameMain.battle.sim.frame"));
    }

    [Fact]
    public async Task Battle_against_the_server_steps_by_its_frames_and_echoes_the_players_commands()
    {
        await using var server = new BattleServer(new BattleServerOptions { Address = IPAddress.Loopback, Port = 0 });
        server.Start();
        _game.Start($"local c = require('Game.Config'); c.battleHost = '127.0.0.1'; c.battlePort = {server.Port}");

        _game.Click(Menu + "/Buttons/BtnBattle");
        Assert.True(_game.Shell.StepUntil(() => _game.Bool("GameMain.battle.link.online == true"), TimeSpan.FromSeconds(10)), "no connection");
        Assert.True(_game.Shell.StepUntil(() => _game.Number("GameMain.battle.link.frames") >= 5, TimeSpan.FromSeconds(10)), "no frames");
        Assert.False(_game.Bool("GameMain.battle.practice == true"));

        _game.Click(Hud + "/BottomBar/BtnKnight");
        Assert.True(_game.Shell.StepUntil(() => _game.Number("GameMain.battle.link.echoed or 0") >= 1, TimeSpan.FromSeconds(10)), "the command did not come back in a frame");
        Assert.True(_game.Shell.StepUntil(() => _game.Bool("GameMain.battle.sim:Count(1) >= 1"), TimeSpan.FromSeconds(5)), "no knight");

        double x0 = Convert.ToDouble(_game.Eval("GameMain.battle.sim.units[1].x"));
        long frames = _game.Number("GameMain.battle.link.frames");
        Assert.True(_game.Shell.StepUntil(() => _game.Number("GameMain.battle.link.frames") >= frames + 10, TimeSpan.FromSeconds(10)));
        Assert.NotEqual(x0, Convert.ToDouble(_game.Eval("GameMain.battle.sim.units[1].x")));
        Assert.StartsWith("● 已连接 127.0.0.1:", _game.Text("require('Game.UI').Label(GameMain.battle.object, 'Connection').Text"));

        // A dropped connection brings up the reconnect prompt; reconnecting resumes the frames.
        server.CloseAllAbruptly();
        Assert.True(_game.Shell.StepUntil(() => _game.Bool("require('Game.UI').Find(GameMain.battle.object, 'Reconnect').ActiveSelf"), TimeSpan.FromSeconds(10)), "no reconnect prompt");
        _game.Click(Hud + "/Reconnect/Window/BtnReconnect");
        frames = _game.Number("GameMain.battle.link.frames");
        Assert.True(_game.Shell.StepUntil(() => _game.Number("GameMain.battle.link.frames") > frames + 3, TimeSpan.FromSeconds(10)), "no frames after reconnecting");
        _game.AssertNoErrors();
    }
}

using System.Net;
using Tavremond.DevServer.Battle;
using Tavremond.Engine;
using Tavremond.Engine.UI;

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
        Assert.True(_game.Number("GameMain.battle.view.contacts") > 0, "no trigger contacts between the armies");
        Assert.Equal("◆ 练习模式 · 本地 AI 对手", _game.Text("require('Game.UI').Label(GameMain.battle.object, 'Connection').Text"));
        Assert.Equal(0, _game.Number("require('Common.Log').errors"));
        _game.AssertNoErrors();

        // The banner dropped high on the field sends a rally command: the lane follows on the next step.
        var banner = SceneObject.Find("UIGameRoot")!.Transform.Find(Hud + "/Banner")!;
        var hint = (UITransform)SceneObject.Find("UIGameRoot")!.Transform.Find(Hud + "/BannerHint")!;
        var drag = banner.SceneObject.GetComponent<UIDrag>()!;
        drag.dragBeginCallback!();
        Assert.False(hint.SceneObject.ActiveSelf, "the flag is carried over its own hint");
        BattleUtils.SetAnchoredPosition((UITransform)banner, -420, 60);
        drag.dragEndedCallback!();
        _game.Step(0.2f);
        Assert.True(40 == _game.Number("GameMain.battle.sim.lane[1]"), _game.Text("tostring(require('Common.Log').lastError)"));
        // The hint waits below the flag where it was set down.
        Assert.True(hint.SceneObject.ActiveSelf);
        Assert.Equal(new System.Numerics.Vector2(-420, -10), hint.AnchoredPosition);

        // Losing the window's focus pauses the battle.
        _game.Shell.World.NotifyFocus(false);
        _game.Step(0.1f);
        Assert.True(_game.Bool("require('Game.UI').Find(GameMain.battle.object, 'PauseOverlay').ActiveSelf"), "no pause overlay");
        long frame = _game.Number("GameMain.battle.sim.frame");
        _game.Step(1f);
        Assert.Equal(frame, _game.Number("GameMain.battle.sim.frame"));
        _game.Click(Hud + "/PauseOverlay/BtnResume");
        _game.Step(0.5f);
        Assert.True(_game.Number("GameMain.battle.sim.frame") > frame, "the battle did not resume");
        _game.AssertNoErrors();
    }

    [Fact]
    public void A_won_battle_shows_the_result_and_pays_its_coins()
    {
        _game.Start();
        _game.Click(Menu + "/Buttons/BtnPractice");
        _game.Step(0.2f);
        // A knight at the enemy's castle, which has one point left.
        _game.Lua.SafeDoString("local b = GameMain.battle; b.sim.towers[2] = 1; local u = b.sim:Spawn(1, 1, -100); u.x = 480");
        _game.Step(1f);

        Assert.True(_game.Bool("GameMain.battle.sim.over and GameMain.battle.sim.won"), "the battle was not won");
        Assert.True(_game.Bool("require('Game.UI').Find(GameMain.battle.object, 'Result').ActiveSelf"), "no result panel");
        Assert.Equal("胜利", _game.Text("require('Game.UI').Label(GameMain.battle.object, 'Result/Window/Title').Text"));
        Assert.Equal(30, _game.Number("require('Game.Profile').coins"));
        _game.Click(Hud + "/Result/Window/BtnMenu");
        Assert.Equal("MainMenu", _game.Text("require('Common.Screens').Top().name"));
        Assert.Equal("30", _game.Text("require('Game.UI').Label(GameMain.root, 'ScreenLayer/UIMainMenu/CoinBar/Coins').Text"));
        _game.AssertNoErrors();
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
        // The player reads the connection's state; the battle's own time is the clock's.
        Assert.Equal("● 已连接战斗服务器", _game.Text("require('Game.UI').Label(GameMain.battle.object, 'Connection').Text"));

        // A dropped connection brings up the reconnect prompt; reconnecting resumes the frames.
        server.CloseAllAbruptly();
        Assert.True(_game.Shell.StepUntil(() => _game.Bool("require('Game.UI').Find(GameMain.battle.object, 'Reconnect').ActiveSelf"), TimeSpan.FromSeconds(10)), "no reconnect prompt");
        _game.Click(Hud + "/Reconnect/Window/BtnReconnect");
        frames = _game.Number("GameMain.battle.link.frames");
        Assert.True(_game.Shell.StepUntil(() => _game.Number("GameMain.battle.link.frames") > frames + 3, TimeSpan.FromSeconds(10)), "no frames after reconnecting");
        _game.AssertNoErrors();
    }
}

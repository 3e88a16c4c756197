namespace Tavremond.Shell.Tests.Game;

/// <summary>The second resource version of the sample game (the overlay content/Updates/1.0.1).</summary>
[Collection("SampleGame")]
public sealed class SampleUpdateTests : IDisposable
{
    private readonly SampleGame _game = new(Path.Combine("Updates", "1.0.1"));

    public void Dispose() => _game.Dispose();

    [Fact]
    public void The_second_version_doubles_the_reward_and_brings_the_archer_into_battle()
    {
        _game.Start("require('Game.Config').battlePort = 1");
        _game.Step(0.5f);
        Assert.Equal("1.0.1", _game.Text("HotfixMain.version"));
        Assert.Equal("看视频领金币 +100", _game.Text("require('Game.UI').Label(GameMain.root, 'ScreenLayer/UIMainMenu/Buttons/BtnAd/Label').Text"));
        Assert.Equal("热更新 1.0.1 已生效：弓箭手加入战斗！", _game.Text("require('Game.Toast').last"));
        Assert.Equal("update_fanfare", _game.Text("require('Game.Audio').last"));

        _game.Click("ScreenLayer/UIMainMenu/Buttons/BtnPractice");
        _game.Step(0.5f);
        _game.Click("ScreenLayer/UIBattle/BottomBar/BtnArcher");
        _game.Step(0.5f);

        Assert.Equal(1, _game.Number("GameMain.battle.sim:Count(1)"));
        Assert.Equal("archer", _game.Text("GameMain.battle.sim.units[1].def.name"));
        Assert.Equal(1, _game.Number("GameMain.battle.view:Count()"));
        _game.AssertNoErrors();
    }

    [Fact]
    public void The_update_notice_waits_for_the_identification_dialog_to_close()
    {
        // The first start's identification stands over the game as it starts.
        var identification = Tavremond.Sdk.Dialogs.SdkDialog.Open("实名认证");
        _game.Start("require('Game.Config').battlePort = 1");
        _game.Step(1f);
        Assert.Null(_game.Text("require('Game.Toast').last"));

        identification.Close();
        _game.Step(0.5f);
        Assert.Equal("热更新 1.0.1 已生效：弓箭手加入战斗！", _game.Text("require('Game.Toast').last"));
        _game.AssertNoErrors();
    }
}

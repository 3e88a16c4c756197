using Tavremond.Engine;
using Tavremond.Engine.Device;
using Tavremond.Engine.Input;

namespace Tavremond.Shell.Tests.Game;

/// <summary>The sample game's keyboard: Escape steps back through its screens.</summary>
[Collection("SampleGame")]
public sealed class SampleKeysTests : IDisposable
{
    private const string Menu = "ScreenLayer/UIMainMenu";
    private readonly SampleGame _game = new(presentation: new Presentation());

    public void Dispose() => _game.Dispose();

    private string? Screens() => _game.Text("require('Common.Screens').Names()");

    [Theory]
    [InlineData(Menu + "/Buttons/BtnSettings", "MainMenu > Settings")]
    [InlineData(Menu + "/Buttons/BtnNews", "MainMenu > News")]
    public void Escape_closes_a_pop_up_and_leaves_the_main_menu_in_place(string opener, string opened)
    {
        _game.Start("require('Game.Config').defaultCenter = 'http://127.0.0.1:1/'");
        _game.Click(opener);
        _game.Step(0.1f);
        Assert.Equal(opened, Screens());
        _game.Press(Key.Escape);
        Assert.Equal("MainMenu", Screens());
        Assert.Equal(0, SceneObject.Find("UIGameRoot")!.Transform.Find("PopupLayer")!.ChildCount);
        _game.AssertNoErrors();
    }

    [Theory]
    [InlineData("escape", false)]
    [InlineData("PopupLayer/UIConfirm/Window/BtnCancel", false)]
    [InlineData("PopupLayer/UIConfirm/Window/BtnConfirm", true)]
    public void Escape_on_the_main_menu_asks_whether_to_quit(string answer, bool quits)
    {
        _game.Start();
        _game.Press(Key.Escape);
        Assert.Equal("MainMenu > Confirm", Screens());
        Assert.Equal("确定要退出游戏吗？", _game.Text("require('Game.UI').Label(GameMain.root, 'PopupLayer/UIConfirm/Window/Message').Text"));
        Assert.False(Platform.QuitRequested);

        if (answer == "escape")
            _game.Press(Key.Escape);
        else
            _game.Click(answer);

        Assert.Equal("MainMenu", Screens());
        Assert.Equal(quits, Platform.QuitRequested);
        _game.AssertNoErrors();
    }

    [Fact]
    public void Escape_in_a_battle_pauses_it_then_resumes_it_and_leaves_it_once_it_is_over()
    {
        _game.Start();
        _game.Click(Menu + "/Buttons/BtnPractice");
        _game.Step(0.2f);
        const string Paused = "GameMain.battle.paused == true and require('Game.UI').Find(GameMain.battle.object, 'PauseOverlay').ActiveSelf";

        _game.Press(Key.Escape);
        Assert.Equal("MainMenu > Battle", Screens());
        Assert.True(_game.Bool(Paused), "Escape did not pause the battle");
        _game.Press(Key.Escape);
        Assert.False(_game.Bool(Paused), "Escape did not resume the battle");
        long frame = _game.Number("GameMain.battle.sim.frame");
        _game.Step(0.5f);
        Assert.True(_game.Number("GameMain.battle.sim.frame") > frame, "the battle did not go on");

        _game.Lua.SafeDoString("local b = GameMain.battle; b.sim.towers[2] = 1; local u = b.sim:Spawn(1, 1, -100); u.x = 480");
        _game.Step(1f);
        Assert.True(_game.Bool("GameMain.battle.sim.over"), "the battle did not end");
        _game.Press(Key.Escape);
        Assert.Equal("MainMenu", Screens());
        _game.AssertNoErrors();
    }
}

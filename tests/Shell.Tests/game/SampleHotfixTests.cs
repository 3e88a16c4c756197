/*
 * Checks that hot-fix patches to Lua modules can be undone completely. One test drives
 * Common.Hotfix directly through Patch and Revert; the other boots the base content or an overlay,
 * whose hot fix has already run by the time Start returns, and then stops it.
 */
namespace Tavremond.Shell.Tests.Game;

/// <summary>The sample's hot-fix patches (Common.Hotfix) and the hot-fix entries of both resource versions.</summary>
[Collection("SampleGame")]
public sealed class SampleHotfixTests
{
    [Fact]
    public void Fields_of_the_same_name_in_two_modules_are_patched_and_put_back_apart()
    {
        using var game = new SampleGame();
        game.Start();
        // The patch set is a global because the later chunk that reverts it could not see a local.
        // News is patched twice, so reverting must restore the first value and not the one in
        // between; notThere never existed and must become nil again.
        game.Lua.SafeDoString("""
            __fixes = require('Common.Hotfix').New()
            __fixes:Patch('Game.Screens.Settings', 'name', 'patched settings')
            __fixes:Patch('Game.Screens.News', 'name', 'patched news')
            __fixes:Patch('Game.Screens.News', 'name', 'patched twice')
            __fixes:Patch('Game.Tuning', 'notThere', 7)
            """);
        Assert.Equal("patched settings|patched twice|7",
            game.Text("require('Game.Screens.Settings').name .. '|' .. require('Game.Screens.News').name .. '|' .. require('Game.Tuning').notThere"));

        game.Lua.SafeDoString("__fixes:Revert()");
        Assert.Equal("Settings|News|nil",
            game.Text("require('Game.Screens.Settings').name .. '|' .. require('Game.Screens.News').name .. '|' .. tostring(require('Game.Tuning').notThere)"));
        game.AssertNoErrors();
    }

    [Theory]
    [InlineData(null, 50L)]
    [InlineData("Updates/1.0.1", 100L)]
    public void Stopping_the_hot_fix_puts_the_tuning_back(string? overlay, long reward)
    {
        using var game = new SampleGame(overlay?.Replace('/', Path.DirectorySeparatorChar));
        game.Start();
        Assert.Equal(reward, game.Number("require('Game.Tuning').adReward"));
        Assert.NotEqual("月下守城", game.Text("require('Game.Tuning').Greeting('Aria')"));

        game.Lua.StopHotfix();
        // The module's own value is 20, whichever content had raised it to 50 or 100.
        Assert.Equal(20, game.Number("require('Game.Tuning').adReward"));
        Assert.Equal("月下守城", game.Text("require('Game.Tuning').Greeting('Aria')"));
        Assert.True(game.Bool("HotfixMain.running == false and GameMain.extraPreload == nil"));
        game.AssertNoErrors();
    }
}

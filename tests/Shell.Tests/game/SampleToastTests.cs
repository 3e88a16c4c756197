/*
 * Checks that a short notice, once shown, overlaps no active button and none of the named hint
 * lines of the screen under it. Each case starts the sample game, clicks through to an action that
 * raises the notice, and steps half a second so the toast is on screen. Box then turns a transform
 * into a world rectangle, and Overlap compares the toast's rectangle with those of the buttons and
 * hints.
 */
using System.Numerics;
using Tavremond.Engine;
using Tavremond.Engine.UI;

namespace Tavremond.Shell.Tests.Game;

/// <summary>Where the sample's short notices stand: never over a control or a hint line of the screen below.</summary>
[Collection("SampleGame")]
public sealed class SampleToastTests : IDisposable
{
    private readonly SampleGame _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Takes two opposite corners, 0 and 2, and sorts each axis with Min and Max, so the rectangle
    /// is well ordered even when an element is mirrored.
    /// </summary>
    private static (float X0, float Y0, float X1, float Y1) Box(Transform transform)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        ((UITransform)transform).GetWorldCorners(corners);
        return (MathF.Min(corners[0].X, corners[2].X), MathF.Min(corners[0].Y, corners[2].Y),
            MathF.Max(corners[0].X, corners[2].X), MathF.Max(corners[0].Y, corners[2].Y));
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: X from 0
    /// to 10 and X from 10 to 20 pass.
    /// </summary>
    private static bool Overlap((float X0, float Y0, float X1, float Y1) a, (float X0, float Y0, float X1, float Y1) b) =>
        a.X0 < b.X1 && b.X0 < a.X1 && a.Y0 < b.Y1 && b.Y0 < a.Y1;

    [Theory]
    [InlineData("ScreenLayer/UIMainMenu", "设置已保存", new[] { "Hint" })]
    [InlineData("ScreenLayer/UIBattle", "能量不足", new[] { "BottomBar/SpawnHint", "BannerHint" })]
    public void A_notice_covers_no_button_and_no_hint(string screenPath, string notice, string[] hints)
    {
        _game.Start();
        if (screenPath.EndsWith("UIBattle", StringComparison.Ordinal))
        {
            _game.Click("ScreenLayer/UIMainMenu/Buttons/BtnPractice");
            _game.Step(0.2f);
            // With no energy left, the click on the knight raises the notice instead of placing a
            // unit.
            _game.Lua.SafeDoString("GameMain.battle.sim.energy = 0");
            _game.Click("ScreenLayer/UIBattle/BottomBar/BtnKnight");
        }
        else
        {
            _game.Click("ScreenLayer/UIMainMenu/Buttons/BtnSettings");
            _game.Click("PopupLayer/UISettings/Window/BtnSave");
        }
        _game.Step(0.5f);
        Assert.Equal(notice, _game.Text("require('Game.Toast').last"));

        var root = SceneObject.Find("UIGameRoot")!.Transform;
        var toast = root.Find("ToastLayer/Toast")!;
        Assert.True(toast.SceneObject.ActiveInHierarchy);
        var box = Box(toast);
        var screen = root.Find(screenPath)!;
        var buttons = new List<Button>();
        screen.SceneObject.GetComponentsInChildren(buttons);
        Assert.NotEmpty(buttons);
        // Inactive buttons are skipped because they may share the toast's place without being
        // seen.
        foreach (var button in buttons.Where(b => b.SceneObject.ActiveInHierarchy))
            Assert.False(Overlap(box, Box(button.Transform)), $"'{notice}' covers {button.SceneObject.Name}");
        foreach (var hint in hints)
            Assert.False(Overlap(box, Box(screen.Find(hint)!)), $"'{notice}' covers {hint}");
        _game.AssertNoErrors();
    }
}

using Tavremond.Engine.Input;
using Tavremond.Engine.UI;
using Tavremond.Sdk.Dialogs;

namespace Tavremond.Sdk.Tests.Dialogs;

[Collection(SdkWorldCollection.Name)]
public sealed class SdkDialogTests : IDisposable
{
    private readonly SdkWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static Image ImageOf(Button button) => button.SceneObject.GetComponent<Image>()!;

    [Fact]
    public void A_click_runs_the_buttons_action_and_closing_reports_once()
    {
        var answers = new List<string>();
        int closed = 0;
        var dialog = SdkDialog.Open("提示");
        dialog.AddText("确定要继续吗？");
        var self = dialog;
        var no = dialog.AddButton("取消", () => answers.Add("no"));
        var yes = dialog.AddButton("确定", () => { answers.Add("yes"); self.Close(); }, DialogButtonKind.Primary);
        dialog.Closed += () => closed++;

        _world.Click(ImageOf(no));
        Assert.Equal(["no"], answers);
        Assert.True(dialog.IsOpen);

        _world.Click(ImageOf(yes));
        Assert.Equal(["no", "yes"], answers);
        Assert.False(dialog.IsOpen);
        dialog.Close();
        _world.Step();
        Assert.Equal(1, closed);
        Assert.False(dialog.IsAlive);
        Assert.Null(Tavremond.Engine.SceneObject.Find(SdkDialog.LayerName));
    }

    [Fact]
    public void A_later_dialog_lies_above_an_earlier_one_and_the_overlay_stays_while_one_is_open()
    {
        var first = SdkDialog.Open("第一个");
        var second = SdkDialog.Open("第二个");
        _world.Step();
        var list = _world.Presentation.DrawList;
        Assert.True(list.IndexOf(second.SceneObject.GetComponent<Image>()!) > list.IndexOf(first.SceneObject.GetComponent<Image>()!));
        second.Close();
        _world.Step();
        Assert.NotNull(Tavremond.Engine.SceneObject.Find(SdkDialog.LayerName));
        Assert.True(first.IsOpen);
        var third = SdkDialog.Open("第三个");
        first.Close();
        _world.Step();
        Assert.True(third.IsOpen);
        Assert.NotNull(_world.Presentation.DrawList.BoundsOf(third.SceneObject.GetComponent<Image>()!));
    }

    [Fact]
    public void The_dialog_lies_on_an_overlay_above_other_canvases_and_its_mask_takes_the_clicks()
    {
        var underneath = new Tavremond.Engine.SceneObject("Game");
        underneath.AddComponent<UITransform>();
        var gameCanvas = underneath.AddComponent<Canvas>();
        gameCanvas.SortingOrder = 100;
        var gameButtonObject = new Tavremond.Engine.SceneObject("Play");
        gameButtonObject.AddComponent<UITransform>().SizeDelta = new System.Numerics.Vector2(1280, 720);
        gameButtonObject.Transform.SetParent(underneath.Transform, false);
        var gameImage = gameButtonObject.AddComponent<Image>();
        int gameClicks = 0;
        gameButtonObject.AddComponent<Button>().Clicked.AddListener(() => gameClicks++);

        var dialog = SdkDialog.Open("提示");
        dialog.AddText("内容");
        _world.Step();
        var list = _world.Presentation.DrawList;
        var panel = dialog.SceneObject.Transform.Find("Panel")!.SceneObject.GetComponent<Image>()!;
        Assert.True(list.IndexOf(panel) > list.IndexOf(gameImage));

        _world.Input.SetPointer(new System.Numerics.Vector2(20, 20), true);
        _world.Step();
        _world.Input.SetPointer(new System.Numerics.Vector2(20, 20), false);
        _world.Step();
        Assert.Equal(0, gameClicks);
    }

    [Fact]
    public void With_automatic_answers_the_primary_button_is_taken_after_the_delay_and_logged()
    {
        AutoConfirm.Seconds = 0.5;
        var answers = new List<string>();
        var dialog = SdkDialog.Open("实名认证");
        dialog.AddText("请完成实名认证");
        dialog.AddButton("退出", () => answers.Add("quit"));
        dialog.AddButton("提交", () => answers.Add("submit"), DialogButtonKind.Primary);

        _world.Host.Run(20, 0.02f);
        Assert.Empty(answers);
        _world.Host.Run(10, 0.02f);
        Assert.Equal(["submit"], answers);
        Assert.Contains("实名认证 | 请完成实名认证 -> 提交", _world.Log);
        // Once per dialog: it does not keep pressing.
        _world.Host.Run(60, 0.02f);
        Assert.Equal(["submit"], answers);
    }

    [Fact]
    public void Without_automatic_answers_the_dialog_waits_and_enter_in_a_field_takes_the_primary_button()
    {
        var answers = new List<string>();
        var dialog = SdkDialog.Open("登录");
        var account = dialog.AddEntry("账号", "请输入账号");
        var password = dialog.AddEntry("密码", "请输入密码", masked: true);
        dialog.AddButton("登录", () => answers.Add(account.Text + "/" + password.Text), DialogButtonKind.Primary);
        _world.Host.Run(120, 0.1f);
        Assert.Empty(answers);

        Assert.True(account.IsFocused);
        _world.Type("小明");
        _world.Tap(Key.Tab);
        _world.Type("pw");
        _world.Tap(Key.Enter);
        Assert.Equal(["小明/pw"], answers);
        Assert.True(password.Masked);
    }

    [Fact]
    public void Switched_off_buttons_ignore_clicks_and_delay_the_automatic_answer()
    {
        AutoConfirm.Seconds = 0;
        var answers = new List<string>();
        var dialog = SdkDialog.Open("登录");
        var ok = dialog.AddButton("登录", () => answers.Add("ok"), DialogButtonKind.Primary);
        dialog.SetInteractable(false);
        _world.Click(ImageOf(ok));
        Assert.Empty(answers);
        dialog.Error = "账号或密码错误";
        dialog.SetInteractable(true);
        _world.Step();
        Assert.Equal(["ok"], answers);
        Assert.Equal("账号或密码错误", dialog.Error);
    }
}

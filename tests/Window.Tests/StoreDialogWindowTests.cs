using Tavremond.Engine;
using Tavremond.Engine.Rendering;
using Tavremond.Engine.UI;
using Tavremond.Sdk.AntiAddiction;
using Tavremond.Sdk.Dialogs;
using Tavremond.Sdk.Store;

namespace Tavremond.Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class StoreDialogWindowTests
{
    private readonly LaunchScreenFixture f;

    public StoreDialogWindowTests(LaunchScreenFixture fixture)
    {
        f = fixture;
        f.MakeCurrent();
        AutoConfirm.Seconds = null;
        UINoticeTip.Instance.HideTip();
    }

    private static float Luma(Color c) => 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;

    private static SdkDialog Shown(Func<SdkDialog?> open) =>
        open() ?? throw new InvalidOperationException("The dialog did not open.");

    /// <summary>The dialog lies over the launch screen, dims it, and draws every text of it.</summary>
    private void AssertOnTop(SdkDialog dialog, Screenshot shot)
    {
        var list = f.Host!.Presentation.DrawList;
        var background = f.Find<Image>(f.Launch!, "Background");
        var mask = dialog.SceneObject.GetComponent<Image>()!;
        var panel = dialog.SceneObject.Transform.Find("Panel")!.SceneObject.GetComponent<Image>()!;
        Assert.True(list.IndexOf(mask) > list.LastIndexOf(background));
        Assert.True(list.IndexOf(panel) > list.IndexOf(mask));
        Assert.True(Luma(shot.At(1000, 160)) < 0.3f, "The launch screen is not dimmed under the dialog.");

        var bounds = f.BoundsOf(panel);
        Assert.InRange(bounds.Center.X, 630, 650);
        Assert.InRange(bounds.Center.Y, 350, 370);
        var labels = new List<Label>();
        dialog.SceneObject.GetComponentsInChildren(labels);
        foreach (var label in labels.Where(l => l.Text.Length > 0 && l.IsActiveAndEnabled))
        {
            Assert.Equal(0, label.MissingGlyphCount);
            var drawn = f.BoundsOf(label);
            Assert.True(drawn.X >= bounds.X && drawn.XMax <= bounds.XMax, $"'{label.Text}' leaves the panel.");
            Assert.True(shot.Count(drawn, c => Luma(c) > 0.5f) > 40, $"'{label.Text}' did not draw.");
        }
    }

    [WindowFact]
    public void The_login_dialog_lies_above_the_launch_screen_with_its_fields_and_error_line()
    {
        var store = new DevelopmentStoreLogin("http://127.0.0.1:9/", new Engine.Storage.SaveStore(Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"), "saves.json")));
        store.Init("k3tz9qwe5rmv2hxsno");
        var login = store.Login();
        var dialog = Shown(() => store.LoginDialog);
        try
        {
            dialog.Entries[0].Text = "小明Player";
            dialog.Entries[1].Text = "secret-password";
            dialog.Error = "账号或密码错误";
            f.Frames(2);
            var shot = f.Capture("store-login");
            AssertOnTop(dialog, shot);
            Assert.DoesNotContain("secret", dialog.Entries[1].TextLabel.Text, StringComparison.Ordinal);
        }
        finally
        {
            dialog.Close();
            f.Frames(1);
        }
        Assert.True(login.IsFaulted);
    }

    [WindowFact]
    public void The_identification_dialog_lies_above_the_launch_screen()
    {
        var kit = new DevelopmentAntiAddiction(new Engine.Storage.SaveStore(Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"), "saves.json")));
        var codes = new List<int>();
        kit.Init(new AntiAddictionConfig("k3tz9qwe5rmv2hxsno", true, true, false), r => codes.Add(r.Code), _ => { });
        kit.StartIdentification(true, "open-1");
        var dialog = Shown(() => kit.IdentificationDialog);
        try
        {
            dialog.Entries[0].Text = "张三";
            dialog.Entries[1].Text = "16";
            f.Frames(2);
            AssertOnTop(dialog, f.Capture("anti-addiction-identification"));
        }
        finally
        {
            dialog.Close();
            f.Frames(2);
        }
        Assert.Equal([AntiAddictionCodes.IdentificationCancelled], codes);
    }

    [WindowFact]
    public void Keys_typed_in_the_window_reach_the_focused_field()
    {
        var store = new DevelopmentStoreLogin("http://127.0.0.1:9/", new Engine.Storage.SaveStore(Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"), "saves.json")));
        store.Init("k3tz9qwe5rmv2hxsno");
        _ = store.Login();
        var dialog = Shown(() => store.LoginDialog);
        var (account, password) = (dialog.Entries[0], dialog.Entries[1]);
        try
        {
            f.Frames(2);
            f.MovePointer(f.BoundsOf(account.SceneObject.GetComponent<Image>()!).Center);
            f.Press(true);
            f.Press(false);
            X11Display.Key('a');
            X11Display.Key('b');
            Assert.True(Until(() => account.Text == "ab"), $"The field holds '{account.Text}'.");
            X11Display.Key(X11Display.BackSpace);
            Assert.True(Until(() => account.Text == "a"), $"The field holds '{account.Text}'.");
            X11Display.Key('c');
            Assert.True(Until(() => account.Text == "ac"), $"The field holds '{account.Text}'.");

            X11Display.Key(X11Display.Tab);
            Assert.True(Until(() => password.IsFocused));
            X11Display.Key('x');
            X11Display.Key('y');
            Assert.True(Until(() => password.Text == "xy"), $"The password field holds '{password.Text}'.");
            Assert.Equal("ac", account.Text);
            X11Display.Key(X11Display.Return);
            Assert.True(Until(() => dialog.Status == "正在登录…" || dialog.Error.Length > 0), "Enter did not submit the login.");
        }
        finally
        {
            dialog.Close();
            f.MovePointer(new System.Numerics.Vector2(5, 5));
            f.Frames(1);
        }
    }

    private bool Until(Func<bool> condition)
    {
        for (int i = 0; i < 120; i++)
        {
            f.Frames(1);
            if (condition())
                return true;
        }
        return false;
    }
}

using GameChannel;
using Tavremond.Engine;
using Tavremond.Engine.Device;
using Tavremond.Engine.Rendering;
using Tavremond.Engine.UI;
using Tavremond.Sdk.AntiAddiction;
using Tavremond.Sdk.Dialogs;
using Tavremond.Sdk.Store;
using Tavremond.TestSupport;

namespace Tavremond.Integration.Tests;

/// <summary>
/// The online start end to end: the shell's store login with the development store against the account
/// endpoints on loopback, and the development anti-addiction kit, driven through their dialogs frame by frame.
/// </summary>
public sealed class StoreLoginFlowTests : IDisposable
{
    private readonly AccountServer _server = new();
    private readonly ShellHost _shell;
    private readonly Presentation _presentation = new();
    private readonly HeadlessHost _host;
    private readonly DevelopmentStoreLogin _store;
    private readonly DevelopmentAntiAddiction _kit = new();

    public StoreLoginFlowTests()
    {
        _shell = new ShellHost(null, null, _presentation);
        _host = _shell.Host;
        Display.SetSize(1280, 720);
        _store = new DevelopmentStoreLogin(_server.BaseUrl);
        StoreLogin.Provider = _store;
        AntiAddictionKit.Provider = _kit;
        AutoConfirm.Seconds = null;
        UINoticeTip.Instance.UIGameObject = new SceneObject("UINoticeTip");
    }

    public void Dispose()
    {
        _shell.Dispose();
        _server.Dispose();
    }

    private bool StepUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline)
        {
            if (condition())
                return true;
            _host.Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    private void Click(Component graphic)
    {
        _host.Step();
        var centre = (_presentation.DrawList.BoundsOf(graphic) ?? throw new InvalidOperationException($"{graphic.Name} drew nothing.")).Center;
        _presentation.InputState.SetPointer(centre, true);
        _host.Step();
        _presentation.InputState.SetPointer(centre, false);
        _host.Step();
    }

    private void Fill(SdkDialog dialog, params string[] values)
    {
        for (int i = 0; i < values.Length; i++)
        {
            Click(dialog.Entries[i].SceneObject.GetComponent<Image>()!);
            dialog.Entries[i].Text = "";
            _presentation.InputState.AddTyped(values[i]);
            _host.Step();
        }
    }

    private void Press(SdkDialog dialog, string label)
    {
        var row = dialog.SceneObject.Transform.Find("Panel/Buttons")!;
        for (int i = 0; i < row.ChildCount; i++)
        {
            if (row.GetChild(i).SceneObject.GetComponentInChildren<Label>()!.Text == label)
            {
                Click(row.GetChild(i).SceneObject.GetComponent<Image>()!);
                return;
            }
        }
        Assert.Fail($"No button '{label}'.");
    }

    [Fact]
    public void A_player_is_refused_with_a_wrong_password_then_logs_in_is_identified_and_plays()
    {
        _server.Store.Register(new DevServer.Accounts.AccountRequest("玩家一号", "right-password", StoreSettings.ClientId));

        _ = new FangchenMi(StoreSettings.ClientId, true);
        var login = _store.LoginDialog!;
        Assert.NotNull(login);

        Fill(login, "玩家一号", "wrong-password");
        Press(login, "登录");
        var error = login.SceneObject.Transform.Find("Panel/Error")!.SceneObject.GetComponent<Label>()!;
        Assert.True(StepUntil(() => error.Text == "账号或密码错误"), "The wrong password was not refused in the dialog.");
        _host.Step();
        Assert.NotNull(_presentation.DrawList.BoundsOf(error));
        Assert.Equal("", ChannelManager.Instance.taptapToken);

        Fill(login, "玩家一号", "right-password");
        Press(login, "登录");
        Assert.True(StepUntil(() => _kit.IdentificationDialog is not null), "The identification did not start after the login.");
        var openId = _server.Store.Login(new DevServer.Accounts.AccountRequest("玩家一号", "right-password", "x")).Session!.OpenId;
        Assert.Equal(openId, ChannelManager.Instance.taptapToken);
        Assert.False(login.IsOpen);

        Fill(_kit.IdentificationDialog!, "张三", "25");
        Press(_kit.IdentificationDialog!, "提交");
        Assert.True(StepUntil(() => _kit.IsPlaying), "The player never entered the game.");
        Assert.False(Platform.QuitRequested);
    }
}

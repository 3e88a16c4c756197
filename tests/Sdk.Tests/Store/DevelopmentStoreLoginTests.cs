using Tavremond.DevServer.Accounts;
using Tavremond.Engine.Input;
using Tavremond.Engine.Storage;
using Tavremond.Engine.UI;
using Tavremond.Sdk.Dialogs;
using Tavremond.Sdk.Store;
using Tavremond.TestSupport;

namespace Tavremond.Sdk.Tests.Store;

[Collection(SdkWorldCollection.Name)]
public sealed class DevelopmentStoreLoginTests : IDisposable
{
    private readonly SdkWorld _world = new();
    private readonly AccountServer _server = new();
    private readonly SaveStore _saves;
    private readonly DevelopmentStoreLogin _login;

    public DevelopmentStoreLoginTests()
    {
        _saves = new SaveStore(Path.Combine(_world.Root, "saves.json"));
        _login = NewLogin();
    }

    public void Dispose()
    {
        _server.Dispose();
        _world.Dispose();
    }

    private DevelopmentStoreLogin NewLogin()
    {
        var login = new DevelopmentStoreLogin(_server.BaseUrl, _saves);
        login.Init("k3tz9qwe5rmv2hxsno");
        return login;
    }

    private static StoreLoginError ErrorOf(Task task) =>
        Assert.IsType<StoreLoginException>(task.Exception?.InnerException).Error;

    private T Finish<T>(Task<T> task)
    {
        Assert.True(_world.StepUntil(() => task.IsCompleted), "The operation did not finish.");
        Assert.True(task.IsCompletedSuccessfully, task.Exception?.ToString());
        return task.Result;
    }

    private Label ErrorLine(SdkDialog dialog) => dialog.SceneObject.Transform.Find("Panel/Error")!.SceneObject.GetComponent<Label>()!;

    /// <summary>Types into the open login dialog and presses the button labelled <paramref name="button"/>.</summary>
    private void Answer(string name, string password, string button)
    {
        var dialog = _login.LoginDialog!;
        var (account, secret) = (dialog.Entries[0], dialog.Entries[1]);
        account.Text = "";
        secret.Text = "";
        _world.Click(account.SceneObject.GetComponent<Image>()!);
        _world.Type(name);
        _world.Tap(Key.Tab);
        _world.Type(password);
        var target = dialog.SceneObject.Transform.Find("Panel/Buttons")!;
        for (int i = 0; i < target.ChildCount; i++)
        {
            var child = target.GetChild(i).SceneObject;
            if (child.GetComponentInChildren<Label>()!.Text == button)
            {
                _world.Click(child.GetComponent<Image>()!);
                return;
            }
        }
        Assert.Fail($"No button '{button}'.");
    }

    [Fact]
    public void Without_a_login_the_stored_token_fails_and_so_does_the_profile()
    {
        Assert.Equal(StoreLoginError.NotLoggedIn, ErrorOf(_login.GetAccessToken()));
        Assert.Equal(StoreLoginError.NotLoggedIn, ErrorOf(_login.GetProfile()));
        var uninitialised = new DevelopmentStoreLogin(_server.BaseUrl, _saves);
        Assert.Equal(StoreLoginError.NotInitialized, ErrorOf(uninitialised.GetAccessToken()));
    }

    [Fact]
    public void Registering_in_the_dialog_logs_in_keeps_the_token_and_the_profile_answers_the_open_id()
    {
        var login = _login.Login();
        int answeredOn = -1;
        _ = login.ContinueWith(_ => answeredOn = Environment.CurrentManagedThreadId, TaskContinuationOptions.ExecuteSynchronously);
        Assert.False(login.IsCompleted);
        Answer("新玩家", "password-1", "注册");
        var token = Finish(login);
        Assert.Null(_login.LoginDialog);
        Assert.Equal(_world.Host.World.MainThreadId, answeredOn);

        var stored = Finish(_login.GetAccessToken());
        Assert.Equal(token.Token, stored.Token);
        var profile = Finish(_login.GetProfile());
        Assert.Equal(token.OpenId, profile.OpenId);
        Assert.Equal("新玩家", profile.Name);
        Assert.Equal(profile.OpenId, _server.Store.FindByToken(token.Token)?.OpenId);

        // A later start of the game finds the same login in the save store.
        var restarted = new DevelopmentStoreLogin(_server.BaseUrl, new SaveStore(_saves.FilePath));
        restarted.Init("k3tz9qwe5rmv2hxsno");
        Assert.Equal(token.Token, Finish(restarted.GetAccessToken()).Token);
        Assert.DoesNotContain(_world.Log, line => line.Contains(token.Token, StringComparison.Ordinal));
        Assert.DoesNotContain(token.Token, token.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_wrong_password_shows_the_error_line_and_the_dialog_stays_until_the_right_one()
    {
        _server.Store.Register(new AccountRequest("player", "right-password", "k3tz9qwe5rmv2hxsno"));
        var login = _login.Login();
        Answer("player", "wrong-password", "登录");
        var dialog = _login.LoginDialog!;
        Assert.True(_world.StepUntil(() => ErrorLine(dialog).Text.Length > 0 && dialog.Entries[0].Interactable));
        Assert.Equal("账号或密码错误", ErrorLine(dialog).Text);
        Assert.False(login.IsCompleted);
        Assert.NotNull(_world.Presentation.DrawList.BoundsOf(ErrorLine(dialog)));
        Assert.Equal(0, ErrorLine(dialog).MissingGlyphCount);

        Answer("player", "right-password", "登录");
        Assert.NotEmpty(Finish(login).OpenId);
    }

    [Fact]
    public void Closing_the_dialog_fails_the_login_and_logout_forgets_and_revokes_the_token()
    {
        var cancelled = _login.Login();
        Answer("x", "y", "退出");
        Assert.True(cancelled.IsCompleted);
        Assert.Equal(StoreLoginError.Cancelled, ErrorOf(cancelled));

        var login = _login.Login();
        Answer("player", "password-1", "注册");
        var token = Finish(login);
        _login.Logout();
        Assert.Equal(StoreLoginError.NotLoggedIn, ErrorOf(_login.GetAccessToken()));
        Assert.True(_world.StepUntil(() => _server.Store.FindByToken(token.Token) is null), "The server still accepts the token.");
    }

    [Fact]
    public void An_unreachable_store_is_said_in_the_dialog()
    {
        var offline = new DevelopmentStoreLogin("http://127.0.0.1:9/", _saves);
        offline.Init("k3tz9qwe5rmv2hxsno");
        var login = offline.Login();
        var dialog = offline.LoginDialog!;
        dialog.Entries[0].Text = "player";
        dialog.Entries[1].Text = "password-1";
        dialog.Entries[1].Focus();
        _world.Tap(Key.Enter);
        Assert.True(_world.StepUntil(() => ErrorLine(dialog).Text == DevelopmentStoreLogin.MessageFor("network")));
        Assert.False(login.IsCompleted);
    }

    [Fact]
    public void Automatic_answers_register_a_development_account_of_which_the_device_keeps_only_the_token()
    {
        AutoConfirm.Seconds = 0;
        var first = Finish(_login.Login());
        Assert.Equal(1, _server.Store.AccountCount());
        Assert.Contains(_world.Log, line => line.StartsWith("TapTap 登录 | ", StringComparison.Ordinal) && line.EndsWith("-> 登录", StringComparison.Ordinal));
        // Registered straight away: no login was tried for a name the server cannot know yet.
        Assert.DoesNotContain(_world.Log, line => line.Contains("refused", StringComparison.Ordinal));
        _saves.Flush();
        var saved = File.ReadAllText(Path.Combine(_world.Root, "saves.json"));
        Assert.Contains(DevelopmentStoreLogin.TokenKey, saved, StringComparison.Ordinal);
        Assert.DoesNotContain(DevelopmentStoreLogin.DevelopmentAccountKey, saved, StringComparison.Ordinal);

        // The next start finds the token; no dialog, the same account.
        var again = NewLogin();
        Assert.Equal(first.OpenId, Finish(again.GetAccessToken()).OpenId);
        Assert.Null(again.LoginDialog);

        // With the token gone there is no way back into that account: the next one is new.
        again.Logout();
        var second = Finish(NewLogin().Login());
        Assert.NotEqual(first.OpenId, second.OpenId);
        Assert.Equal(2, _server.Store.AccountCount());
        Assert.DoesNotContain(_world.Log, line => line.Contains(first.Token, StringComparison.Ordinal) || line.Contains(second.Token, StringComparison.Ordinal));
    }

    [Fact]
    public void A_development_password_saved_by_an_older_build_logs_in_once_and_is_forgotten()
    {
        AutoConfirm.Seconds = 0;
        var (_, session) = _server.Store.Register(new AccountRequest("dev-0ld0ld00", "old-password-123", "k3tz9qwe5rmv2hxsno"));
        _saves.SetString(DevelopmentStoreLogin.DevelopmentAccountKey, "{\"Name\":\"dev-0ld0ld00\",\"Password\":\"old-password-123\"}");

        var token = Finish(_login.Login());

        Assert.Equal(session!.OpenId, token.OpenId);
        Assert.Equal("", _saves.GetString(DevelopmentStoreLogin.DevelopmentAccountKey, ""));
        Assert.Equal(1, _server.Store.AccountCount());
    }

    [Fact]
    public void The_review_page_reports_success_once_the_player_closes_it()
    {
        var results = new List<bool>();
        _login.OpenReviewPage("240117", results.Add);
        _world.Step(5);
        Assert.Empty(results);
        var dialog = _world.Host.World.Scenes.FindComponent<SdkDialog>()!;
        Assert.Equal("TapTap 评价", dialog.Title);
        Assert.Contains("240117", dialog.Message);
        _world.Click(dialog.SceneObject.Transform.Find("Panel/Buttons")!.GetChild(0).SceneObject.GetComponent<Image>()!);
        Assert.Equal([true], results);
        Assert.False(dialog.IsOpen);

        _login.OpenReviewPage(" ", results.Add);
        Assert.Equal([true, false], results);
    }
}

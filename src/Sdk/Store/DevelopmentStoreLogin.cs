using System.Security.Cryptography;
using System.Text.Json;
using Tavremond.Engine;
using Tavremond.Engine.Diagnostics;
using Tavremond.Engine.Storage;
using Tavremond.Engine.UI;
using Tavremond.Engine.Web;
using Tavremond.Sdk.Dialogs;

namespace Tavremond.Sdk.Store;

/// <summary>
/// The store login against the development server's account endpoints (/accounts/...), with its own login
/// dialog. The token is kept in the save store and sent only as a bearer header; nothing it logs or raises
/// contains it. While <see cref="AutoConfirm"/> answers dialogs, the login dialog is filled with a development
/// account made on first use (registered on the server the first time it is refused there).
/// </summary>
public sealed class DevelopmentStoreLogin : IStoreLoginProvider
{
    public const string DefaultServerUrl = "http://127.0.0.1:8020/";
    public const string TokenKey = "tavremond.store.token";
    public const string DevelopmentAccountKey = "tavremond.store.dev_account";

    internal const string DialogTitle = "TapTap 登录";
    internal const string ReviewTitle = "TapTap 评价";

    private readonly SaveStore? _saves;
    private TaskCompletionSource<AccessToken>? _pendingLogin;

    public DevelopmentStoreLogin(string serverUrl, SaveStore? saves = null)
    {
        if (!Uri.TryCreate(serverUrl, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"The store server address '{serverUrl}' is not an http or https address.", nameof(serverUrl));
        ServerUrl = serverUrl.EndsWith('/') ? serverUrl : serverUrl + "/";
        _saves = saves;
    }

    public string ServerUrl { get; }

    public string? ClientId { get; private set; }

    /// <summary>Seconds an account request may take.</summary>
    public int TimeoutSeconds { get; set; } = 15;

    /// <summary>The login dialog while it is open.</summary>
    public SdkDialog? LoginDialog { get; private set; }

    private SaveStore Saves => _saves ?? SaveStore.Default;

    public void Init(string clientId)
    {
        ArgumentException.ThrowIfNullOrEmpty(clientId);
        ClientId = clientId;
    }

    public Task<AccessToken> GetAccessToken()
    {
        if (ClientId is null)
            return Task.FromException<AccessToken>(NotInitialized());
        return StoredToken() is { } token
            ? Task.FromResult(token)
            : Task.FromException<AccessToken>(new StoreLoginException(StoreLoginError.NotLoggedIn, "No store account is logged in on this device."));
    }

    public Task<AccessToken> Login()
    {
        if (ClientId is null)
            return Task.FromException<AccessToken>(NotInitialized());
        if (_pendingLogin is { Task.IsCompleted: false } pending)
            return pending.Task;
        if (World.Current is not { IsDisposed: false })
            return Task.FromException<AccessToken>(new StoreLoginException(StoreLoginError.Cancelled, "The login dialog needs a running game."));
        var completion = new TaskCompletionSource<AccessToken>();
        _pendingLogin = completion;
        OpenLoginDialog(completion);
        return completion.Task;
    }

    public Task<StoreProfile> GetProfile()
    {
        if (ClientId is null)
            return Task.FromException<StoreProfile>(NotInitialized());
        if (StoredToken() is not { } token)
            return Task.FromException<StoreProfile>(new StoreLoginException(StoreLoginError.NotLoggedIn, "No store account is logged in on this device."));
        var completion = new TaskCompletionSource<StoreProfile>();
        var request = WebRequest.Get(ServerUrl + "accounts/profile");
        request.Timeout = TimeoutSeconds;
        request.SetRequestHeader("Authorization", "Bearer " + token.Token);
        SdkRunner.Require().Send(request, done =>
        {
            if (done.Succeeded && TryReadProfile(done.Text, out var profile))
            {
                completion.SetResult(profile);
                return;
            }
            if (done.ResponseCode == 401)
            {
                Saves.DeleteKey(TokenKey);
                completion.SetException(new StoreLoginException(StoreLoginError.NotLoggedIn, "The store no longer accepts this device's login."));
                return;
            }
            completion.SetException(new StoreLoginException(StoreLoginError.Network, "The store profile could not be read: " + (done.Error ?? "unexpected answer")));
        });
        return completion.Task;
    }

    public void Logout()
    {
        if (StoredToken() is { } token && World.Current is { IsDisposed: false })
        {
            // Revoke it on the server too; the device forgets it either way.
            var request = WebRequest.Post(ServerUrl + "accounts/logout", [], "application/json");
            request.Timeout = TimeoutSeconds;
            request.SetRequestHeader("Authorization", "Bearer " + token.Token);
            SdkRunner.Require().Send(request, _ => { });
        }
        Saves.DeleteKey(TokenKey);
    }

    public void OpenReviewPage(string gameId, Action<bool> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        if (string.IsNullOrWhiteSpace(gameId) || World.Current is not { IsDisposed: false })
        {
            EngineLog.Warning("The store review page needs a game id and a running game.");
            completed(false);
            return;
        }
        var dialog = SdkDialog.Open(ReviewTitle);
        dialog.AddText("喜欢这款游戏吗？欢迎在 TapTap 留下你的评价");
        dialog.AddText("游戏编号：" + gameId);
        dialog.AddButton("关闭", dialog.Close, DialogButtonKind.Primary);
        dialog.Closed += () => completed(true);
    }

    private void OpenLoginDialog(TaskCompletionSource<AccessToken> completion)
    {
        var dialog = SdkDialog.Open(DialogTitle, 720f);
        LoginDialog = dialog;
        dialog.AddText("登录 TapTap 账号后开始游戏");
        var name = dialog.AddEntry("账号", "请输入账号");
        var password = dialog.AddEntry("密码", "请输入密码", masked: true);
        name.MaxLength = 32;
        password.MaxLength = 64;
        DevelopmentAccount? automatic = null;
        if (AutoConfirm.Enabled)
        {
            automatic = DevelopmentAccountToUse();
            name.Text = automatic.Name;
            password.Text = automatic.Password;
        }

        void Submit(bool register)
        {
            if (name.Text.Length == 0 || password.Text.Length == 0)
            {
                dialog.Error = "请输入账号和密码";
                return;
            }
            bool isAutomatic = automatic is not null && name.Text == automatic.Name && password.Text == automatic.Password;
            dialog.SetInteractable(false);
            dialog.Status = register ? "正在注册…" : "正在登录…";
            Send(register ? "accounts/register" : "accounts/login", name.Text, password.Text, (token, error) =>
            {
                if (!dialog.IsOpen)
                    return;
                if (token is not null)
                {
                    Saves.SetString(TokenKey, JsonSerializer.Serialize(new StoredTokenData(token.OpenId, token.Token, token.ExpiresAt.ToUnixTimeSeconds())));
                    // The token is all this device keeps of the account: a password saved by an older build goes.
                    if (isAutomatic)
                        Saves.DeleteKey(DevelopmentAccountKey);
                    LoginDialog = null;
                    // Answered before closing: the closed dialog would otherwise report a cancelled login.
                    completion.TrySetResult(token);
                    dialog.Close();
                    return;
                }
                // The development account is made on the server the first time the server does not know it.
                if (isAutomatic && !register && error == "invalid_credentials")
                {
                    Submit(register: true);
                    return;
                }
                dialog.SetInteractable(true);
                dialog.Error = MessageFor(error);
            });
        }

        dialog.AddButton("退出", dialog.Close);
        dialog.AddButton("注册", () => Submit(register: true));
        // A development account made just now exists nowhere yet: it is registered, not tried first.
        dialog.AddButton("登录", () => Submit(register: automatic is { Saved: false } && name.Text == automatic.Name && password.Text == automatic.Password), DialogButtonKind.Primary);
        dialog.Closed += () =>
        {
            if (LoginDialog == dialog)
                LoginDialog = null;
            completion.TrySetException(new StoreLoginException(StoreLoginError.Cancelled, "The player closed the login dialog."));
        };
    }

    /// <summary>Posts the credentials; <paramref name="done"/> gets the token, or the server's error code ("network" when none came).</summary>
    private void Send(string path, string name, string password, Action<AccessToken?, string> done)
    {
        using var body = new MemoryStream();
        using (var json = new Utf8JsonWriter(body))
        {
            json.WriteStartObject();
            json.WriteString("name", name);
            json.WriteString("password", password);
            json.WriteString("clientId", ClientId);
            json.WriteEndObject();
        }
        var request = WebRequest.Post(ServerUrl + path, body.ToArray(), "application/json");
        request.Timeout = TimeoutSeconds;
        SdkRunner.Require().Send(request, finished =>
        {
            if (finished.Succeeded && TryReadSession(finished.Text, out var token))
            {
                done(token, "");
                return;
            }
            var code = ReadErrorCode(finished.Text) ?? (finished.ResponseCode == 0 ? "network" : "status " + finished.ResponseCode);
            EngineLog.Warning($"Store {path} refused: {code}.");
            done(null, code);
        });
    }

    internal static string MessageFor(string error) => error switch
    {
        "invalid_credentials" => "账号或密码错误",
        "name_taken" => "该账号已被注册",
        "invalid_request" => "账号为 1-32 个字符，密码为 6-64 个字符",
        "too_many_attempts" => "登录失败次数过多，请稍后再试",
        "network" => "无法连接登录服务器，请稍后重试",
        _ => "登录服务暂时不可用（" + error + "）",
    };

    private AccessToken? StoredToken()
    {
        var text = Saves.GetString(TokenKey, "");
        if (text.Length == 0)
            return null;
        try
        {
            var data = JsonSerializer.Deserialize<StoredTokenData>(text);
            var expires = DateTimeOffset.FromUnixTimeSeconds(data?.ExpiresAt ?? 0);
            if (data is { Token.Length: > 0 } && expires > DateTimeOffset.UtcNow)
                return new AccessToken(data.OpenId ?? "", data.Token, expires);
        }
        catch (JsonException)
        {
        }
        catch (ArgumentOutOfRangeException)
        {
        }
        // Expired or unreadable: the device is logged out.
        Saves.DeleteKey(TokenKey);
        return null;
    }

    /// <summary>
    /// The account that automatic answers log in with: one an older build saved with its password (used once more,
    /// then forgotten), else a new one that lives only in memory until the store answers its token, so that this
    /// device never keeps a password. Once its token is gone (logged out, expired), the next one is new.
    /// </summary>
    private DevelopmentAccount DevelopmentAccountToUse()
    {
        var text = Saves.GetString(DevelopmentAccountKey, "");
        try
        {
            if (text.Length > 0 && JsonSerializer.Deserialize<DevelopmentAccount>(text) is { Name.Length: > 0, Password.Length: > 0 } stored)
                return stored with { Saved = true };
        }
        catch (JsonException)
        {
        }
        return new DevelopmentAccount(
            "dev-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4)),
            Convert.ToBase64String(RandomNumberGenerator.GetBytes(18)));
    }

    private static bool TryReadSession(string text, out AccessToken token)
    {
        token = null!;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.TryGetProperty("accessToken", out var t) && t.GetString() is { Length: > 0 } value
                && root.TryGetProperty("openId", out var id) && root.TryGetProperty("expiresIn", out var expiresIn))
            {
                token = new AccessToken(id.GetString() ?? "", value, DateTimeOffset.UtcNow.AddSeconds(expiresIn.GetInt64()));
                return true;
            }
        }
        catch (JsonException)
        {
        }
        catch (InvalidOperationException)
        {
        }
        return false;
    }

    private static bool TryReadProfile(string text, out StoreProfile profile)
    {
        profile = null!;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.TryGetProperty("openId", out var id) && id.GetString() is { Length: > 0 } openId)
            {
                profile = new StoreProfile(openId, root.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "");
                return true;
            }
        }
        catch (JsonException)
        {
        }
        catch (InvalidOperationException)
        {
        }
        return false;
    }

    private static string? ReadErrorCode(string text)
    {
        if (text.Length == 0)
            return null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("error", out var e) ? e.GetString() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static StoreLoginException NotInitialized() =>
        new(StoreLoginError.NotInitialized, "StoreLogin.Init must be called with the client id first.");

    private sealed record StoredTokenData(string? OpenId, string? Token, long ExpiresAt);

    private sealed record DevelopmentAccount(string Name, string Password)
    {
        [System.Text.Json.Serialization.JsonIgnore]
        public bool Saved { get; init; }
    }
}

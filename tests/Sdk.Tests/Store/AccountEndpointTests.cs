/*
 * Checks the account server over real HTTP: registration, login, profile and logout, with their
 * status codes and error names. Post and Profile send one request each and return the status with
 * the parsed JSON, and an access token from one answer is passed on as the bearer token of the
 * next. Some tests also look behind the endpoints, at the store's account count, its database file
 * or its token expiry under a manual clock.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Tavremond.DevServer.Accounts;
using Tavremond.TestSupport;

namespace Tavremond.Sdk.Tests.Store;

public sealed class AccountEndpointTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for every test, so each one starts its own server and can count
    /// accounts from zero.
    /// </summary>
    private readonly AccountServer _server = new();
    private readonly HttpClient _http = new();

    public void Dispose()
    {
        _http.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Sends the body as JSON and adds the Authorization header only when a token is given; null
    /// means no header at all, while an empty string still sends one.
    /// </summary>
    private async Task<(HttpStatusCode Status, JsonElement Body)> Post(string path, object body, string? token = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, _server.BaseUrl + path) { Content = JsonContent.Create(body) };
        if (token is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await _http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // An answer without a body, such as the 204 of logout, gives a default element that must
        // not be queried. Clone detaches the element from its JsonDocument.
        return (response.StatusCode, text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone());
    }

    /// <summary>
    /// Parses the body unconditionally, so a refusal must carry JSON as well.
    /// </summary>
    private async Task<(HttpStatusCode Status, JsonElement Body)> Profile(string? token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, _server.BaseUrl + "accounts/profile");
        if (token is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await _http.SendAsync(request);
        return (response.StatusCode, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    /// <summary>
    /// The member names of the anonymous object become the JSON property names, so renaming a
    /// parameter here changes the request.
    /// </summary>
    private static object Credentials(string name, string password) => new { name, password, clientId = "k3ez0kgd5xgs4ekxpm" };

    [Fact]
    public async Task Register_then_login_give_tokens_of_the_same_account_and_the_profile_needs_one()
    {
        var (status, registered) = await Post("accounts/register", Credentials("小明", "secret-1"));
        Assert.Equal(HttpStatusCode.OK, status);
        var openId = registered.GetProperty("openId").GetString()!;
        var first = registered.GetProperty("accessToken").GetString()!;
        Assert.True(first.Length >= 40);

        var (loginStatus, loggedIn) = await Post("accounts/login", Credentials("小明", "secret-1"));
        Assert.Equal(HttpStatusCode.OK, loginStatus);
        Assert.Equal(openId, loggedIn.GetProperty("openId").GetString());
        var second = loggedIn.GetProperty("accessToken").GetString()!;
        // Login issues a new token for the same account instead of repeating the one from
        // registration.
        Assert.NotEqual(first, second);

        var (profileStatus, profile) = await Profile(second);
        Assert.Equal(HttpStatusCode.OK, profileStatus);
        Assert.Equal(openId, profile.GetProperty("openId").GetString());
        Assert.Equal("小明", profile.GetProperty("name").GetString());

        // Covers no header, an empty token, an unknown one and a real token with one character
        // added. The last would pass if only the beginning were compared.
        foreach (var token in new[] { null, "", "not-a-token", first + "x" })
        {
            var (refused, body) = await Profile(token);
            Assert.Equal(HttpStatusCode.Unauthorized, refused);
            Assert.Equal("invalid_token", body.GetProperty("error").GetString());
        }
    }

    [Fact]
    public async Task A_wrong_password_and_an_unknown_name_are_refused_alike()
    {
        await Post("accounts/register", Credentials("player", "right-password"));
        var wrong = await Post("accounts/login", Credentials("player", "wrong-password"));
        // The password belongs to the other account, so only the unknown name can cause this
        // refusal.
        var unknown = await Post("accounts/login", Credentials("nobody", "right-password"));
        Assert.Equal(HttpStatusCode.Unauthorized, wrong.Status);
        Assert.Equal(HttpStatusCode.Unauthorized, unknown.Status);
        Assert.Equal("invalid_credentials", wrong.Body.GetProperty("error").GetString());
        // Comparing the raw bodies makes sure that no wording reveals whether a name is
        // registered.
        Assert.Equal(wrong.Body.GetRawText(), unknown.Body.GetRawText());
    }

    [Fact]
    public async Task A_taken_name_is_refused_and_logout_revokes_the_token()
    {
        var (_, body) = await Post("accounts/register", Credentials("player", "password-1"));
        var token = body.GetProperty("accessToken").GetString()!;
        // A different password is used so that the login at the end can tell whether this attempt
        // overwrote the first one.
        var again = await Post("accounts/register", Credentials("player", "password-2"));
        Assert.Equal(HttpStatusCode.Conflict, again.Status);
        Assert.Equal("name_taken", again.Body.GetProperty("error").GetString());

        Assert.Equal(HttpStatusCode.NoContent, (await Post("accounts/logout", new { }, token)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Profile(token)).Status);
        // Logout itself needs a valid token, so repeating it with the revoked one gives 401 and
        // not a second 204.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Post("accounts/logout", new { }, token)).Status);
        // The first password still works: the refused registration changed nothing.
        Assert.Equal(HttpStatusCode.OK, (await Post("accounts/login", Credentials("player", "password-1"))).Status);
    }

    /// <summary>
    /// Each row breaks one rule and keeps the other two values acceptable: the name is missing,
    /// empty, padded, 33 characters long or holds a control character; the password has 5 or 65
    /// characters; the client id is missing or blank.
    /// </summary>
    public static TheoryData<string?, string?, string?> BadRequests => new()
    {
        { null, "password", "client" },
        { "", "password", "client" },
        { " padded", "password", "client" },
        { new string('名', 33), "password", "client" },
        { "tab\tname", "password", "client" },
        { "player", "short", "client" },
        { "player", new string('p', 65), "client" },
        { "player", "password", null },
        { "player", "password", " " },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task Registration_refuses_bad_input_with_a_clear_error(string? name, string? password, string? clientId)
    {
        var (status, body) = await Post("accounts/register", new { name, password, clientId });
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal("invalid_request", body.GetProperty("error").GetString());
        // The message has to mention the limit of 32 for every row, even when the password or
        // client id was at fault, so it must state the name rule regardless of the cause.
        Assert.Contains("32", body.GetProperty("message").GetString());
        // Refused input must not leave an account behind.
        Assert.Equal(0, _server.Store.AccountCount());
    }

    /// <summary>
    /// Pasted into the text of a statement, these quotes would end a string early, and % and _
    /// would act as LIKE wildcards. Bound as parameters they are ordinary characters.
    /// </summary>
    [Theory]
    [InlineData("x' OR '1'='1")]
    [InlineData("a'); DROP TABLE accounts; --")]
    [InlineData("\"; DELETE FROM tokens; --")]
    [InlineData("%_*")]
    public async Task Names_shaped_like_sql_are_kept_as_plain_data(string name)
    {
        await Post("accounts/register", Credentials("victim", "victim-password"));
        var (status, body) = await Post("accounts/register", Credentials(name, "password-1"));
        Assert.Equal(HttpStatusCode.OK, status);
        // The count shows that the table still exists and that just the two registered rows are in
        // it.
        Assert.Equal(2, _server.Store.AccountCount());

        var (profileStatus, profile) = await Profile(body.GetProperty("accessToken").GetString());
        Assert.Equal(HttpStatusCode.OK, profileStatus);
        Assert.Equal(name, profile.GetProperty("name").GetString());
        // The victim's password must not open the oddly named account, which would happen if the
        // name matched the victim's row.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Post("accounts/login", Credentials(name, "victim-password"))).Status);
        Assert.Equal(HttpStatusCode.OK, (await Post("accounts/login", Credentials("victim", "victim-password"))).Status);
    }

    [Fact]
    public void Passwords_and_tokens_are_not_kept_in_the_clear()
    {
        var (_, session) = _server.Store.Register(new AccountRequest("player", "plain-password-123", "client"));
        var bytes = File.ReadAllBytes(_server.Store.DatabasePath);
        // In write-ahead mode SQLite keeps recent changes in a "-wal" file beside the database.
        // Reading only the main file could miss the new row and let the test pass without having
        // looked at it.
        var wal = _server.Store.DatabasePath + "-wal";
        if (File.Exists(wal))
            bytes = [.. bytes, .. File.ReadAllBytes(wal)];
        var text = System.Text.Encoding.UTF8.GetString(bytes);
        // Finding the name proves that the account's row is among these bytes; without that the
        // two absence checks would mean nothing.
        Assert.Contains("player", text);
        Assert.DoesNotContain("plain-password-123", text);
        Assert.DoesNotContain(session!.AccessToken, text);
    }

    [Fact]
    public void A_token_expires_after_its_lifetime()
    {
        var time = new ManualTime(DateTimeOffset.Parse("2026-01-01T00:00:00Z", System.Globalization.CultureInfo.InvariantCulture));
        var path = Path.Combine(Path.GetTempPath(), "tavremond-accounts", Guid.NewGuid().ToString("N"), "a.db");
        var store = new AccountStore(path, time, iterations: 1000);
        var (_, session) = store.Register(new AccountRequest("player", "password-1", "client"));
        // The token is tried one minute before its lifetime ends and, two minutes later, one
        // minute after it.
        time.Now += AccountStore.TokenLifetime - TimeSpan.FromMinutes(1);
        Assert.NotNull(store.FindByToken(session!.AccessToken));
        time.Now += TimeSpan.FromMinutes(2);
        Assert.Null(store.FindByToken(session.AccessToken));
        Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
    }

    /// <summary>
    /// Time stands still until a test assigns Now, so expiry can be tested without waiting.
    /// </summary>
    private sealed class ManualTime(DateTimeOffset start) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = start;

        public override DateTimeOffset GetUtcNow() => Now;
    }
}

/*
 * Checks AccountStore directly: the name rule, uniqueness, login throttling, token expiry, file
 * permissions and the upgrade of an older database. Each test has its own folder and a clock that
 * moves only when the test sets it, so windows and lifetimes can be crossed exactly. The last test
 * goes through the HTTP server instead, to see how a throttled login is answered.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using Tavremond.DevServer.Accounts;
using Tavremond.TestSupport;

namespace Tavremond.Sdk.Tests.Store;

public sealed class AccountStoreTests : IDisposable
{
    private const string Client = "k3tz9qwe5rmv2hxsno";
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tavremond-account-store", Guid.NewGuid().ToString("N"));
    private readonly ManualTime _time = new();
    private readonly AccountStore _store;

    public AccountStoreTests() => _store = new AccountStore(Path.Combine(_folder, "accounts.db"), _time, iterations: 1000);

    /// <summary>
    /// A database file that is still open may block the deletion; the folder then stays behind and
    /// the test is not failed for it.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private sealed class ManualTime : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = new(2027, 1, 3, 12, 0, 0, TimeSpan.Zero);

        public override DateTimeOffset GetUtcNow() => Now;
    }

    private static AccountRequest Credentials(string name, string password = "secret-1") => new(name, password, Client);

    /// <summary>
    /// The rows fit a limit of 32 code points counted after composition. An "e" with a combining
    /// accent plus 31 letters is 33 before composing and 32 after; the emoji takes two UTF-16 units
    /// but counts once. The "a" with 55,010 accents displays as one character and is still refused.
    /// </summary>
    public static TheoryData<string, bool> Names => new()
    {
        { new string('名', 32), true },
        { new string('名', 33), false },
        { "a" + new string('\u0301', 55_010), false },
        { "e\u0301" + new string('x', 31), true },
        { "\U0001F600" + new string('x', 31), true },
        { " padded", false },
        { "tab\tname", false },
        { "", false },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Registration_and_login_apply_one_name_rule(string name, bool allowed)
    {
        var (registerError, _) = _store.Register(Credentials(name));
        var (loginError, _) = _store.Login(Credentials(name));

        Assert.Equal(allowed ? AccountError.None : AccountError.InvalidRequest, registerError);
        // Login checks the name before the credentials, so a bad name gives InvalidRequest and not
        // InvalidCredentials. The allowed names succeed because they were registered just above.
        Assert.Equal(allowed ? AccountError.None : AccountError.InvalidRequest, loginError);
    }

    [Fact]
    public void Names_are_kept_in_normal_form_and_are_unique_ignoring_case()
    {
        var decomposed = "E\u0301mile";
        var (_, first) = _store.Register(Credentials(decomposed));
        // "E" followed by a combining acute accent is stored as the single character U+00C9.
        Assert.Equal("\u00C9mile", first!.Name);

        // Case is ignored beyond ASCII as well: a small accented e followed by "MILE" collides
        // with the stored name.
        Assert.Equal(AccountError.NameTaken, _store.Register(Credentials("\u00E9MILE", "another-1")).Error);
        var (error, session) = _store.Login(Credentials("\u00E9mile"));
        Assert.Equal(AccountError.None, error);
        Assert.Equal(first.OpenId, session!.OpenId);
        Assert.Equal(1, _store.AccountCount());
    }

    [Fact]
    public void Failed_logins_hold_a_name_back_then_the_window_lets_it_try_again()
    {
        _store.Register(Credentials("player", "right-password"));
        // Every failure comes from another address, so only the count for the name can reach its
        // limit.
        for (var i = 0; i < LoginThrottle.FailuresPerName; i++)
            Assert.Equal(AccountError.InvalidCredentials, _store.Login(Credentials("player", "wrong-password"), "10.0.0." + i, out _).Error);

        // Held back even with the right password, and from another address, and whatever its case.
        var (held, _) = _store.Login(Credentials("PLAYER", "right-password"), "10.0.1.1", out var retryAfter);
        Assert.Equal(AccountError.TooManyAttempts, held);
        // The clock has not moved since the failures, so the whole window is still to wait.
        Assert.Equal(LoginThrottle.Window, retryAfter);

        _time.Now += LoginThrottle.Window;
        Assert.Equal(AccountError.None, _store.Login(Credentials("player", "right-password"), "10.0.1.1", out _).Error);
    }

    [Fact]
    public void Failed_logins_from_one_address_hold_that_address_back_for_every_name()
    {
        _store.Register(Credentials("someone", "right-password"));
        // Every guess uses a new name, so no name reaches its own limit and only the address does.
        // Names without an account count as failures too.
        for (var i = 0; i < LoginThrottle.FailuresPerAddress; i++)
            _store.Login(Credentials("guess" + i, "wrong-password"), "10.9.9.9", out _);

        Assert.Equal(AccountError.TooManyAttempts, _store.Login(Credentials("someone", "right-password"), "10.9.9.9", out _).Error);
        // Success from a second address shows that the name itself was not held back.
        Assert.Equal(AccountError.None, _store.Login(Credentials("someone", "right-password"), "10.8.8.8", out _).Error);
    }

    [Fact]
    public void Tokens_expire_and_are_purged()
    {
        var (_, session) = _store.Register(Credentials("player"));
        Assert.NotNull(_store.FindByToken(session!.AccessToken));

        // Moves to exactly the end of the lifetime, at which the token already counts as expired.
        _time.Now += AccountStore.TokenLifetime;

        Assert.Null(_store.FindByToken(session.AccessToken));
        // The lookup only ignored the expired token; its row stays until the purge, which returns
        // how many it removed.
        Assert.Equal(1, _store.PurgeExpiredTokens());
        Assert.Equal(0, _store.TokenCount());
        _store.Login(Credentials("player"));
        Assert.Equal(1, _store.TokenCount());
    }

    [Fact]
    public void The_database_is_readable_by_its_owner_only()
    {
        // Windows has no Unix file modes and GetUnixFileMode throws there, so the test passes
        // without checking anything.
        if (OperatingSystem.IsWindows())
            return;
        _store.Register(Credentials("player"));
        // The pattern also takes in the side files that SQLite may put next to the database, which
        // hold account data as well.
        foreach (var file in Directory.GetFiles(_folder, "accounts.db*"))
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
    }

    [Fact]
    public void A_database_of_an_older_server_gets_case_blind_names_and_keeps_its_first_account_s_login()
    {
        // An older server's file: no case-blind key, and two names that differ only in case.
        var path = Path.Combine(_folder, "old.db");
        var first = new AccountStore(path, _time, iterations: 1000).Register(Credentials("Twin")).Session!;
        // Without pooling, disposing the connection really closes the file before the store opens
        // it again.
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
        {
            connection.Open();
            using var downgrade = connection.CreateCommand();
            // The index goes first because SQLite refuses to drop a column that is still indexed.
            // The second row copies salt and hash from "Twin", so both accounts accept the same
            // password and only the OpenId tells which one logged in.
            downgrade.CommandText = """
                DROP INDEX accounts_name_key;
                ALTER TABLE accounts DROP COLUMN name_key;
                INSERT INTO accounts (open_id, name, salt, hash, iterations, created)
                    SELECT 'second', 'twin', salt, hash, iterations, created FROM accounts WHERE name = 'Twin';
                """;
            downgrade.ExecuteNonQuery();
        }

        // Opening the file is what upgrades it: the store has to add the key while two names
        // compete for the same value.
        var store = new AccountStore(path, _time, iterations: 1000);

        // Although "twin" is the exact name of the second account, the login must reach the first
        // one.
        Assert.Equal(first.OpenId, store.Login(Credentials("twin")).Session?.OpenId);
        Assert.Equal(AccountError.NameTaken, store.Register(Credentials("TWIN")).Error);
    }

    [Fact]
    public async Task The_login_endpoint_answers_429_with_retry_after_once_a_name_is_held_back()
    {
        using var server = new AccountServer();
        using var http = new HttpClient();
        server.Store.Register(Credentials("player", "right-password"));
        HttpResponseMessage? last = null;
        // Runs one time more than the limit: the first FailuresPerName answers use up the
        // attempts, and the extra request is the one held back.
        for (var i = 0; i <= LoginThrottle.FailuresPerName; i++)
        {
            // Frees the earlier responses, so that only the final one is left to examine.
            last?.Dispose();
            last = await http.PostAsJsonAsync(server.BaseUrl + "accounts/login", new { name = "player", password = "wrong-password", clientId = Client });
        }

        using var refused = last!;
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        Assert.Contains("too_many_attempts", await refused.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        // The header must be a whole number of seconds, as the date form that HTTP also permits
        // would fail to parse.
        var seconds = int.Parse(refused.Headers.GetValues("Retry-After").Single(), System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(seconds, 1, (int)LoginThrottle.Window.TotalSeconds);
    }
}

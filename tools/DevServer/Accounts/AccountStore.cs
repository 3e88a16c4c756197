using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Tavremond.DevServer.Accounts;

/// <summary>
/// The store accounts of the development server in a SQLite file readable by its owner only: names with PBKDF2
/// password hashes, and access tokens, of which only a SHA-256 digest is kept; expired tokens are purged. Names
/// are taken in Unicode normal form C and are unique ignoring case. Failed logins are throttled per name and per
/// address (<see cref="LoginThrottle"/>). Every statement is parameterised.
/// </summary>
public sealed class AccountStore
{
    public const int MaxNameLength = 32;
    public const int MinPasswordLength = 6;
    public const int MaxPasswordLength = 64;

    /// <summary>How long a token stays valid.</summary>
    public static readonly TimeSpan TokenLifetime = TimeSpan.FromDays(30);

    private readonly string _connectionString;
    private readonly TimeProvider _time;
    private readonly int _iterations;

    // Spent on unknown names so that a refusal takes as long whether or not the name exists.
    private readonly (byte[] Salt, byte[] Hash) _decoy;

    public AccountStore(string databasePath, TimeProvider? time = null, int iterations = PasswordHash.DefaultIterations)
    {
        ArgumentException.ThrowIfNullOrEmpty(databasePath);
        ArgumentOutOfRangeException.ThrowIfLessThan(iterations, 1);
        DatabasePath = Path.GetFullPath(databasePath);
        Directory.CreateDirectory(Path.GetDirectoryName(DatabasePath)!);
        _connectionString = new SqliteConnectionStringBuilder { DataSource = DatabasePath, Pooling = false }.ToString();
        _time = time ?? TimeProvider.System;
        _iterations = iterations;
        _decoy = PasswordHash.Create("decoy-password", iterations);
        Throttle = new LoginThrottle(_time);
        OwnerOnly(DatabasePath, create: true);
        CreateSchema();
        // SQLite gives its journal files the database's mode; files left by an older server are narrowed too.
        OwnerOnly(DatabasePath + "-wal", create: false);
        OwnerOnly(DatabasePath + "-shm", create: false);
        PurgeExpiredTokens();
    }

    public LoginThrottle Throttle { get; }

    /// <summary>accounts.db in the user's data folder, under Tavremond/devserver.</summary>
    public static string DefaultDatabasePath => Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
        "Tavremond", "devserver", "accounts.db");

    public string DatabasePath { get; }

    public (AccountError Error, AccountSession? Session) Register(AccountRequest request)
    {
        var name = NormalName(request.Name);
        if (name is null || !IsValidPassword(request.Password) || string.IsNullOrWhiteSpace(request.ClientId))
            return (AccountError.InvalidRequest, null);
        var (salt, hash) = PasswordHash.Create(request.Password!, _iterations);
        var openId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        using var connection = Open();
        using var insert = connection.CreateCommand();
        insert.CommandText = "INSERT INTO accounts (open_id, name, name_key, salt, hash, iterations, created) VALUES ($openId, $name, $key, $salt, $hash, $iterations, $created)";
        insert.Parameters.AddWithValue("$openId", openId);
        insert.Parameters.AddWithValue("$name", name);
        insert.Parameters.AddWithValue("$key", NameKey(name));
        insert.Parameters.AddWithValue("$salt", salt);
        insert.Parameters.AddWithValue("$hash", hash);
        insert.Parameters.AddWithValue("$iterations", _iterations);
        insert.Parameters.AddWithValue("$created", _time.GetUtcNow().ToUnixTimeSeconds());
        try
        {
            insert.ExecuteNonQuery();
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 19)
        {
            // SQLITE_CONSTRAINT: the name is taken (the unique index decides, so two racing registrations cannot both win).
            return (AccountError.NameTaken, null);
        }
        long id = LastId(connection);
        return (AccountError.None, IssueToken(connection, id, openId, name, request.ClientId!));
    }

    /// <summary>Logs in from an unnamed address (tests of the store alone).</summary>
    public (AccountError Error, AccountSession? Session) Login(AccountRequest request) => Login(request, "local", out _);

    /// <summary>
    /// Logs in; <paramref name="address"/> is the client's, for the throttle. A name or address held back by
    /// the throttle gets <see cref="AccountError.TooManyAttempts"/> and <paramref name="retryAfter"/>.
    /// </summary>
    public (AccountError Error, AccountSession? Session) Login(AccountRequest request, string address, out TimeSpan retryAfter)
    {
        retryAfter = TimeSpan.Zero;
        var name = NormalName(request.Name);
        // The same rule as at registration: a name that could not be registered is refused the same way.
        if (name is null || string.IsNullOrEmpty(request.Password) || string.IsNullOrWhiteSpace(request.ClientId)
            || request.Password.Length > MaxPasswordLength)
            return (AccountError.InvalidRequest, null);
        var key = NameKey(name);
        retryAfter = Throttle.RetryAfter(key, address);
        if (retryAfter > TimeSpan.Zero)
            return (AccountError.TooManyAttempts, null);
        var result = CheckPassword(key, request.Password, request.ClientId!);
        if (result.Session is null)
            Throttle.Failed(key, address);
        else
            Throttle.Succeeded(key);
        return result;
    }

    private (AccountError Error, AccountSession? Session) CheckPassword(string key, string password, string clientId)
    {
        using var connection = Open();
        using var find = connection.CreateCommand();
        find.CommandText = "SELECT id, open_id, name, salt, hash, iterations FROM accounts WHERE name_key = $key";
        find.Parameters.AddWithValue("$key", key);
        using var row = find.ExecuteReader();
        if (!row.Read())
        {
            PasswordHash.Verify(password, _decoy.Salt, _decoy.Hash, _iterations);
            return (AccountError.InvalidCredentials, null);
        }
        long id = row.GetInt64(0);
        string openId = row.GetString(1), name = row.GetString(2);
        var salt = (byte[])row[3];
        var hash = (byte[])row[4];
        int iterations = row.GetInt32(5);
        row.Close();
        if (!PasswordHash.Verify(password, salt, hash, iterations))
            return (AccountError.InvalidCredentials, null);
        return (AccountError.None, IssueToken(connection, id, openId, name, clientId));
    }

    /// <summary>The account a token belongs to, or null when the token is unknown, revoked or expired.</summary>
    public AccountProfile? FindByToken(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 200)
            return null;
        using var connection = Open();
        using var find = connection.CreateCommand();
        find.CommandText = "SELECT a.open_id, a.name FROM tokens t JOIN accounts a ON a.id = t.account_id WHERE t.digest = $digest AND t.expires > $now";
        find.Parameters.AddWithValue("$digest", Digest(token));
        find.Parameters.AddWithValue("$now", _time.GetUtcNow().ToUnixTimeSeconds());
        using var row = find.ExecuteReader();
        return row.Read() ? new AccountProfile(row.GetString(0), row.GetString(1)) : null;
    }

    /// <summary>Revokes a token; false when it was not valid.</summary>
    public bool Logout(string? token)
    {
        if (FindByToken(token) is null)
            return false;
        using var connection = Open();
        using var delete = connection.CreateCommand();
        delete.CommandText = "DELETE FROM tokens WHERE digest = $digest";
        delete.Parameters.AddWithValue("$digest", Digest(token!));
        return delete.ExecuteNonQuery() > 0;
    }

    public int AccountCount()
    {
        using var connection = Open();
        using var count = connection.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM accounts";
        return Convert.ToInt32(count.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>Whether <paramref name="name"/> may name an account (<see cref="NormalName"/>).</summary>
    public static bool IsValidName(string? name) => NormalName(name) is not null;

    /// <summary>
    /// The name as it is kept, in normal form C, or null when it may not name an account: 1 to 32 characters
    /// (Unicode code points, after normalisation) without control characters or surrounding spaces, any script.
    /// Registration and login apply this one rule.
    /// </summary>
    public static string? NormalName(string? name)
    {
        // A longer text cannot come down to 32 code points; it is refused before it is normalised.
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength * 8)
            return null;
        string normal;
        try
        {
            normal = name.Normalize(NormalizationForm.FormC);
        }
        catch (ArgumentException)
        {
            // Lone surrogates cannot be normalised.
            return null;
        }
        if (normal.Trim().Length != normal.Length || normal.Any(char.IsControl))
            return null;
        int length = normal.EnumerateRunes().Count();
        return length is >= 1 and <= MaxNameLength ? normal : null;
    }

    /// <summary>What two names must differ in to be two accounts: the normal name without case.</summary>
    public static string NameKey(string normalName) => normalName.ToUpperInvariant().ToLowerInvariant().Normalize(NormalizationForm.FormC);

    /// <summary>Deletes the tokens that expired; how many went. Also done at start and at every login.</summary>
    public int PurgeExpiredTokens()
    {
        using var connection = Open();
        return Purge(connection);
    }

    public int TokenCount()
    {
        using var connection = Open();
        using var count = connection.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM tokens";
        return Convert.ToInt32(count.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private int Purge(SqliteConnection connection)
    {
        using var delete = connection.CreateCommand();
        delete.CommandText = "DELETE FROM tokens WHERE expires <= $now";
        delete.Parameters.AddWithValue("$now", _time.GetUtcNow().ToUnixTimeSeconds());
        return delete.ExecuteNonQuery();
    }

    private static void OwnerOnly(string file, bool create)
    {
        if (OperatingSystem.IsWindows())
            return;
        const UnixFileMode mode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if (!File.Exists(file))
        {
            if (!create)
                return;
            // Made before SQLite opens it, so the file is never readable by others, not even for a moment.
            using (new FileStream(file, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = mode }))
            {
            }
            return;
        }
        File.SetUnixFileMode(file, mode);
    }

    public static bool IsValidPassword(string? password) =>
        password is { Length: >= MinPasswordLength and <= MaxPasswordLength } && !password.Any(char.IsControl);

    private AccountSession IssueToken(SqliteConnection connection, long accountId, string openId, string name, string clientId)
    {
        Purge(connection);
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var now = _time.GetUtcNow();
        using var insert = connection.CreateCommand();
        insert.CommandText = "INSERT INTO tokens (digest, account_id, client_id, expires) VALUES ($digest, $account, $client, $expires)";
        insert.Parameters.AddWithValue("$digest", Digest(token));
        insert.Parameters.AddWithValue("$account", accountId);
        insert.Parameters.AddWithValue("$client", clientId);
        insert.Parameters.AddWithValue("$expires", (now + TokenLifetime).ToUnixTimeSeconds());
        insert.ExecuteNonQuery();
        return new AccountSession(openId, name, token, (long)TokenLifetime.TotalSeconds);
    }

    private static byte[] Digest(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    private static long LastId(SqliteConnection connection)
    {
        using var last = connection.CreateCommand();
        last.CommandText = "SELECT last_insert_rowid()";
        return (long)last.ExecuteScalar()!;
    }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    private void CreateSchema()
    {
        using var connection = Open();
        using var create = connection.CreateCommand();
        create.CommandText = """
            PRAGMA journal_mode = WAL;
            CREATE TABLE IF NOT EXISTS accounts (
                id INTEGER PRIMARY KEY,
                open_id TEXT NOT NULL UNIQUE,
                name TEXT NOT NULL UNIQUE,
                salt BLOB NOT NULL,
                hash BLOB NOT NULL,
                iterations INTEGER NOT NULL,
                created INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS tokens (
                digest BLOB PRIMARY KEY,
                account_id INTEGER NOT NULL REFERENCES accounts(id),
                client_id TEXT NOT NULL,
                expires INTEGER NOT NULL);
            """;
        create.ExecuteNonQuery();
        AddNameKeys(connection);
    }

    /// <summary>
    /// The case-blind key of every name, with its unique index. A database of an older server gets the column
    /// now; of names there that differ only in case, the first registered keeps the key (and so its login), and
    /// the later ones get a key no login can give, since an older server let the same name in twice.
    /// </summary>
    private static void AddNameKeys(SqliteConnection connection)
    {
        using (var columns = connection.CreateCommand())
        {
            columns.CommandText = "SELECT COUNT(*) FROM pragma_table_info('accounts') WHERE name = 'name_key'";
            if (Convert.ToInt32(columns.ExecuteScalar(), CultureInfo.InvariantCulture) == 0)
            {
                using var add = connection.CreateCommand();
                add.CommandText = "ALTER TABLE accounts ADD COLUMN name_key TEXT";
                add.ExecuteNonQuery();
            }
        }
        var missing = new List<(long Id, string Name)>();
        using (var find = connection.CreateCommand())
        {
            find.CommandText = "SELECT id, name FROM accounts WHERE name_key IS NULL ORDER BY id";
            using var row = find.ExecuteReader();
            while (row.Read())
                missing.Add((row.GetInt64(0), row.GetString(1)));
        }
        foreach (var (id, name) in missing)
        {
            var key = NameKey(name.Normalize(NormalizationForm.FormC));
            using var taken = connection.CreateCommand();
            taken.CommandText = "SELECT COUNT(*) FROM accounts WHERE name_key = $key";
            taken.Parameters.AddWithValue("$key", key);
            if (Convert.ToInt32(taken.ExecuteScalar(), CultureInfo.InvariantCulture) > 0)
                key = "\0" + id.ToString(CultureInfo.InvariantCulture) + "\0" + key;
            using var set = connection.CreateCommand();
            set.CommandText = "UPDATE accounts SET name_key = $key WHERE id = $id";
            set.Parameters.AddWithValue("$key", key);
            set.Parameters.AddWithValue("$id", id);
            set.ExecuteNonQuery();
        }
        using var index = connection.CreateCommand();
        index.CommandText = "CREATE UNIQUE INDEX IF NOT EXISTS accounts_name_key ON accounts(name_key)";
        index.ExecuteNonQuery();
    }
}

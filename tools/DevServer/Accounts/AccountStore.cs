using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Tavremond.DevServer.Accounts;

/// <summary>
/// The store accounts of the development server in a SQLite file: names with PBKDF2 password hashes, and
/// access tokens, of which only a SHA-256 digest is kept. Every statement is parameterised.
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
        CreateSchema();
    }

    /// <summary>accounts.db in the user's data folder, under Tavremond/devserver.</summary>
    public static string DefaultDatabasePath => Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
        "Tavremond", "devserver", "accounts.db");

    public string DatabasePath { get; }

    public (AccountError Error, AccountSession? Session) Register(AccountRequest request)
    {
        if (!IsValidName(request.Name) || !IsValidPassword(request.Password) || string.IsNullOrWhiteSpace(request.ClientId))
            return (AccountError.InvalidRequest, null);
        var (salt, hash) = PasswordHash.Create(request.Password!, _iterations);
        var openId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        using var connection = Open();
        using var insert = connection.CreateCommand();
        insert.CommandText = "INSERT INTO accounts (open_id, name, salt, hash, iterations, created) VALUES ($openId, $name, $salt, $hash, $iterations, $created)";
        insert.Parameters.AddWithValue("$openId", openId);
        insert.Parameters.AddWithValue("$name", request.Name);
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
        return (AccountError.None, IssueToken(connection, id, openId, request.Name!, request.ClientId!));
    }

    public (AccountError Error, AccountSession? Session) Login(AccountRequest request)
    {
        if (string.IsNullOrEmpty(request.Name) || string.IsNullOrEmpty(request.Password) || string.IsNullOrWhiteSpace(request.ClientId)
            || request.Name.Length > MaxNameLength * 2 || request.Password.Length > MaxPasswordLength)
            return (AccountError.InvalidRequest, null);
        using var connection = Open();
        using var find = connection.CreateCommand();
        find.CommandText = "SELECT id, open_id, name, salt, hash, iterations FROM accounts WHERE name = $name";
        find.Parameters.AddWithValue("$name", request.Name);
        using var row = find.ExecuteReader();
        if (!row.Read())
        {
            PasswordHash.Verify(request.Password, _decoy.Salt, _decoy.Hash, _iterations);
            return (AccountError.InvalidCredentials, null);
        }
        long id = row.GetInt64(0);
        string openId = row.GetString(1), name = row.GetString(2);
        var salt = (byte[])row[3];
        var hash = (byte[])row[4];
        int iterations = row.GetInt32(5);
        row.Close();
        if (!PasswordHash.Verify(request.Password, salt, hash, iterations))
            return (AccountError.InvalidCredentials, null);
        return (AccountError.None, IssueToken(connection, id, openId, name, request.ClientId!));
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

    /// <summary>A name is 1 to 32 characters without control characters or surrounding spaces; any script is fine.</summary>
    public static bool IsValidName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Trim().Length != name.Length)
            return false;
        int length = new StringInfo(name).LengthInTextElements;
        return length <= MaxNameLength && !name.Any(char.IsControl);
    }

    public static bool IsValidPassword(string? password) =>
        password is { Length: >= MinPasswordLength and <= MaxPasswordLength } && !password.Any(char.IsControl);

    private AccountSession IssueToken(SqliteConnection connection, long accountId, string openId, string name, string clientId)
    {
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
    }
}

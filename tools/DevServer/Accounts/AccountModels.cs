namespace Tavremond.DevServer.Accounts;

/// <summary>What a client sends to register or log in.</summary>
public sealed record AccountRequest(string? Name, string? Password, string? ClientId);

/// <summary>A logged-in session: the account's open id and a bearer token for the account requests.</summary>
public sealed record AccountSession(string OpenId, string Name, string AccessToken, long ExpiresIn);

/// <summary>The account a valid token belongs to.</summary>
public sealed record AccountProfile(string OpenId, string Name);

/// <summary>Why an account request was refused; the endpoints turn it into a status and an error code.</summary>
public enum AccountError
{
    None,
    InvalidRequest,
    NameTaken,
    InvalidCredentials,
    InvalidToken,
    TooManyAttempts,
}

/// <summary>The body of every refusal.</summary>
public sealed record AccountErrorBody(string Error, string Message);

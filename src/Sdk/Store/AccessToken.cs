namespace Tavremond.Sdk.Store;

/// <summary>
/// A logged-in account's access token. The token text goes only into the Authorization header of the
/// account requests and the save store; <see cref="ToString"/> never shows it, so a log line or an error
/// report that prints the object reveals nothing.
/// </summary>
public sealed class AccessToken
{
    public AccessToken(string openId, string token, DateTimeOffset expiresAt)
    {
        ArgumentException.ThrowIfNullOrEmpty(token);
        OpenId = openId ?? "";
        Token = token;
        ExpiresAt = expiresAt;
    }

    /// <summary>The account's open id as the login answered it.</summary>
    public string OpenId { get; }

    /// <summary>The bearer token itself.</summary>
    public string Token { get; }

    public DateTimeOffset ExpiresAt { get; }

    public override string ToString() => $"AccessToken(openId {OpenId}, expires {ExpiresAt:u})";
}

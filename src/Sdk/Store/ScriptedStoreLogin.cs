namespace Tavremond.Sdk.Store;

/// <summary>
/// A store login that answers from what a test set: at once and always the same way, with no dialog and no
/// network. Every call is recorded by name in <see cref="Calls"/>.
/// </summary>
public sealed class ScriptedStoreLogin : IStoreLoginProvider
{
    public List<string> Calls { get; } = new();

    public string? ClientId { get; private set; }

    /// <summary>The token on the device; null means nobody is logged in.</summary>
    public AccessToken? StoredToken { get; set; }

    /// <summary>What an interactive login answers; null makes it fail as a closed dialog does.</summary>
    public AccessToken? LoginAnswer { get; set; }

    /// <summary>What the profile answers; null makes it fail as an unreachable store does.</summary>
    public StoreProfile? Profile { get; set; }

    /// <summary>What the review page reports to its caller.</summary>
    public bool ReviewPageResult { get; set; } = true;

    public void Init(string clientId)
    {
        Calls.Add("Init");
        ClientId = clientId;
    }

    public Task<AccessToken> GetAccessToken()
    {
        Calls.Add("GetAccessToken");
        return StoredToken is { } token
            ? Task.FromResult(token)
            : Task.FromException<AccessToken>(new StoreLoginException(StoreLoginError.NotLoggedIn, "No store account is logged in on this device."));
    }

    public Task<AccessToken> Login()
    {
        Calls.Add("Login");
        if (LoginAnswer is not { } token)
            return Task.FromException<AccessToken>(new StoreLoginException(StoreLoginError.Cancelled, "The player closed the login dialog."));
        StoredToken = token;
        return Task.FromResult(token);
    }

    public Task<StoreProfile> GetProfile()
    {
        Calls.Add("GetProfile");
        return Profile is { } profile && StoredToken is not null
            ? Task.FromResult(profile)
            : Task.FromException<StoreProfile>(new StoreLoginException(StoreLoginError.Network, "The store profile could not be read."));
    }

    public void Logout()
    {
        Calls.Add("Logout");
        StoredToken = null;
    }

    public void OpenReviewPage(string gameId, Action<bool> completed)
    {
        Calls.Add("OpenReviewPage " + gameId);
        completed(ReviewPageResult);
    }
}

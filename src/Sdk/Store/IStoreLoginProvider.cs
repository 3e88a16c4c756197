namespace Tavremond.Sdk.Store;

/// <summary>
/// What the store login SDK does, for one back end: the development store over HTTP, or a scripted one for
/// tests. The tasks complete on the main thread; a failure is a <see cref="StoreLoginException"/>.
/// </summary>
public interface IStoreLoginProvider
{
    void Init(string clientId);

    /// <summary>The token of the account logged in on this device; fails with NotLoggedIn when there is none.</summary>
    Task<AccessToken> GetAccessToken();

    /// <summary>Lets the player log in (or register) through the store's login dialog.</summary>
    Task<AccessToken> Login();

    /// <summary>The logged-in account's profile.</summary>
    Task<StoreProfile> GetProfile();

    /// <summary>Forgets the stored token on this device.</summary>
    void Logout();

    /// <summary>Shows the store's review page of <paramref name="gameId"/>; <paramref name="completed"/> gets true once it was shown and closed.</summary>
    void OpenReviewPage(string gameId, Action<bool> completed);
}

using Tavremond.Engine;

namespace Tavremond.Sdk.Store;

/// <summary>
/// The store login SDK's entry point. Every call goes to <see cref="Provider"/>: the development store
/// unless a test or the player puts another one there (before <see cref="Init"/>).
/// </summary>
public static class StoreLogin
{
    /// <summary>The current world's provider.</summary>
    public static IStoreLoginProvider Provider
    {
        get
        {
            var slot = WorldServices.Of<Slot>();
            return slot.Provider ??= new DevelopmentStoreLogin(DevelopmentStoreLogin.DefaultServerUrl);
        }
        set => WorldServices.Of<Slot>().Provider = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static void Init(string clientId) => Provider.Init(clientId);

    public static Task<AccessToken> GetAccessToken() => Provider.GetAccessToken();

    public static Task<AccessToken> Login() => Provider.Login();

    public static Task<StoreProfile> GetProfile() => Provider.GetProfile();

    public static void Logout() => Provider.Logout();

    public static void OpenReviewPage(string gameId, Action<bool> completed) => Provider.OpenReviewPage(gameId, completed);

    private sealed class Slot
    {
        public IStoreLoginProvider? Provider;
    }
}

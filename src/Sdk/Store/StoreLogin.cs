using System.Diagnostics.CodeAnalysis;
using Tavremond.Engine;

namespace Tavremond.Sdk.Store;

/// <summary>
/// The store login SDK's entry point. Every call goes to <see cref="Provider"/>: the one a test puts there, else
/// the game's <see cref="DefaultProvider"/> (put there before <see cref="Init"/>).
/// </summary>
public static class StoreLogin
{
    /// <summary>The current world's provider.</summary>
    public static IStoreLoginProvider Provider
    {
        get
        {
            var slot = WorldServices.Of<Slot>();
            return slot.Provider ?? DefaultProvider;
        }
        set => WorldServices.Of<Slot>().Provider = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The current world's provider while none was put in <see cref="Provider"/>: the back end the game
    /// logs in with. Setting null goes back to the development store at its default address.</summary>
    [AllowNull]
    public static IStoreLoginProvider DefaultProvider
    {
        get
        {
            var slot = WorldServices.Of<Slot>();
            return slot.Default ??= new DevelopmentStoreLogin(DevelopmentStoreLogin.DefaultServerUrl);
        }
        set => WorldServices.Of<Slot>().Default = value;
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
        public IStoreLoginProvider? Default;
    }
}

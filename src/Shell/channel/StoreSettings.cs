using Tavremond.Engine;
using Tavremond.Sdk.Store;

namespace GameChannel;

/// <summary>
/// The store's settings of this build: the client id the store login and the anti-addiction kit are started
/// with, and the address of the store accounts' server the development store logs in at (the player's
/// --accounts-url option, else its center address).
/// </summary>
public static class StoreSettings
{
    public const string DefaultClientId = "k3tz9qwe5rmv2hxsno";
    public const string DefaultAccountsUrl = DevelopmentStoreLogin.DefaultServerUrl;

    public static string ClientId { get => WorldServices.Of<Values>().ClientId; set => WorldServices.Of<Values>().ClientId = value; }

    public static string AccountsUrl { get => WorldServices.Of<Values>().AccountsUrl; private set => WorldServices.Of<Values>().AccountsUrl = value; }

    /// <summary>Points the store login at the accounts' server <paramref name="url"/>; a missing closing "/" is
    /// added, since the account paths are appended to it directly.</summary>
    public static void UseAccountsUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"The store accounts' address '{url}' is not an http or https address.", nameof(url));
        AccountsUrl = url.EndsWith('/') ? url : url + "/";
    }

    public static void Reset()
    {
        ClientId = DefaultClientId;
        AccountsUrl = DefaultAccountsUrl;
    }

    private sealed class Values
    {
        public string ClientId = DefaultClientId;
        public string AccountsUrl = DefaultAccountsUrl;
    }
}

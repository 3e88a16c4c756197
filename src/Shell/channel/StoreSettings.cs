using Tavremond.Engine;

namespace GameChannel;

/// <summary>The store's settings of this build: the client id the store login and the anti-addiction kit are started with.</summary>
public static class StoreSettings
{
    public const string DefaultClientId = "k3tz9qwe5rmv2hxsno";

    public static string ClientId { get => WorldServices.Of<Values>().ClientId; set => WorldServices.Of<Values>().ClientId = value; }

    public static void Reset() => ClientId = DefaultClientId;

    private sealed class Values
    {
        public string ClientId = DefaultClientId;
    }
}

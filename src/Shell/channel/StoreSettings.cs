namespace GameChannel;

/// <summary>The store's settings of this build: the client id the store login and the anti-addiction kit are started with.</summary>
public static class StoreSettings
{
    public const string DefaultClientId = "k3tz9qwe5rmv2hxsno";

    public static string ClientId { get; set; } = DefaultClientId;

    public static void Reset() => ClientId = DefaultClientId;
}

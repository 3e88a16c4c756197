using Tavremond.Sdk.Store;

namespace GameChannel;

/// <summary>
/// One channel of the build: the variant class that serves its type, the store login an online start runs, and
/// the store SDK that login talks to. A channel without a store login starts an online game at once; one
/// without a store SDK of its own leaves the SDK's default in place.
/// </summary>
internal sealed record ChannelEntry(ChannelType Type, Func<BaseChannel> CreateChannel)
{
    /// <summary>Makes the store login, which starts itself and starts the game once the player is in.</summary>
    public Func<LoginWithAntiAddictionUIKitBase>? CreateStoreLogin { get; init; }

    /// <summary>What tells the player that a new full version waits in the channel's store.</summary>
    public string NewVersionInStoreText { get; init; } = "版本大更新，请前往TapTap下载最新的游戏版本！";

    /// <summary>Makes the store SDK back end from the store's settings, when the channel is set up.</summary>
    public Func<IStoreLoginProvider>? CreateStoreProvider { get; init; }
}

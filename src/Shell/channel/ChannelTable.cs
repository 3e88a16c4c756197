using Tavremond.Engine;
using Tavremond.Sdk.Store;

namespace GameChannel;

/// <summary>
/// The channels of the build, by type: what <see cref="ChannelManager"/> creates for a type, which store login an
/// online start runs and which store SDK it talks to. A channel is its <see cref="ChannelType"/> member and one
/// entry in <see cref="BuildChannels"/>; a channel with a store of its own names its login class (derived from
/// <see cref="LoginWithAntiAddictionUIKitBase"/>) there, and nothing else changes.
/// </summary>
internal static class ChannelTable
{
    /// <summary>Both channels of this build log in with this game's store login at the development store.</summary>
    private static readonly ChannelEntry[] BuildChannels =
    [
        new(ChannelType.NativeLocal, () => new NativeLocalChannel()) { CreateStoreLogin = StartFangchenMi, CreateStoreProvider = DevelopmentStore },
        new(ChannelType.NativeTapTap, () => new NativeTapTapChannel()) { CreateStoreLogin = StartFangchenMi, CreateStoreProvider = DevelopmentStore },
    ];

    public static ChannelEntry? Find(ChannelType type) => WorldServices.Of<Entries>().Find(type);

    /// <summary>Adds a channel to the current world's table, as the build's own are added to every world's.</summary>
    public static void Register(ChannelEntry entry) => WorldServices.Of<Entries>().Add(entry);

    private static FangchenMi StartFangchenMi() => new(StoreSettings.ClientId, true);

    private static DevelopmentStoreLogin DevelopmentStore() => new(StoreSettings.AccountsUrl);

    private sealed class Entries
    {
        private readonly Dictionary<ChannelType, ChannelEntry> _byType = new();

        public Entries()
        {
            foreach (var entry in BuildChannels)
                Add(entry);
        }

        public ChannelEntry? Find(ChannelType type) => _byType.GetValueOrDefault(type);

        public void Add(ChannelEntry entry)
        {
            if (!_byType.TryAdd(entry.Type, entry))
                throw new ArgumentException($"The channel type {entry.Type} has an entry already.", nameof(entry));
        }
    }
}

using Tavremond.Engine;

namespace Networks;

/// <summary>The network clients the current world made, held weakly, for the debug overlay.</summary>
internal sealed class LiveNetworks
{
    private readonly List<WeakReference<KrNetworkBase>> _clients = [];

    public static void Track(KrNetworkBase client)
    {
        var live = WorldServices.Of<LiveNetworks>();
        lock (live._clients)
        {
            live._clients.RemoveAll(w => !w.TryGetTarget(out _));
            live._clients.Add(new WeakReference<KrNetworkBase>(client));
        }
    }

    /// <summary>The clients still alive, oldest first.</summary>
    public static List<KrNetworkBase> Current()
    {
        var live = WorldServices.Of<LiveNetworks>();
        lock (live._clients)
        {
            var clients = new List<KrNetworkBase>(live._clients.Count);
            foreach (var weak in live._clients)
            {
                if (weak.TryGetTarget(out var client))
                    clients.Add(client);
            }
            return clients;
        }
    }
}

namespace Tavremond.Engine.Templates;

/// <summary>
/// The asset stores of the current world, so that a development run can tell every one of them that a file
/// changed (<see cref="AssetStore.Refresh"/>). Stores are held weakly: a store nobody uses any more goes.
/// </summary>
public static class AssetReloads
{
    /// <summary>Refreshes <paramref name="path"/> in every live store of the current world; what each one did.</summary>
    public static IReadOnlyList<string> Refresh(string path)
    {
        var outcomes = new List<string>();
        foreach (var store in WorldServices.Of<Stores>().Live())
        {
            if (store.Refresh(path) is { } outcome)
                outcomes.Add(outcome);
        }
        return outcomes;
    }

    internal static void Track(AssetStore store) => WorldServices.Of<Stores>().Add(store);

    private sealed class Stores
    {
        private readonly List<WeakReference<AssetStore>> _stores = [];

        public void Add(AssetStore store)
        {
            lock (_stores)
            {
                // Dead entries are dropped as stores come, so the list stays as long as the live ones.
                _stores.RemoveAll(w => !w.TryGetTarget(out _));
                _stores.Add(new WeakReference<AssetStore>(store));
            }
        }

        public List<AssetStore> Live()
        {
            lock (_stores)
            {
                var live = new List<AssetStore>(_stores.Count);
                foreach (var weak in _stores)
                {
                    if (weak.TryGetTarget(out var store))
                        live.Add(store);
                }
                return live;
            }
        }
    }
}

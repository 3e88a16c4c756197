using Tavremond.Engine;

namespace battle;

/// <summary>
/// The registry from battle message type to its pool. Each world has its own (the registry of the current world
/// answers), so two worlds never hand each other's messages out and one world's <see cref="ClearProtoPool"/> leaves
/// the others' pools alone. Readers take no lock: a registration publishes a new copy of the map.
/// </summary>
public static class ProtoFactory
{
    /// <summary>Registers a pool; a type already registered keeps its first pool.</summary>
    public static void AddProtoPool(Type protoType, IProtoPool protoPool) => Registry.Current.Change(map => map.TryAdd(protoType, protoPool));

    public static void RemoveProtoPool(Type protoType) => Registry.Current.Change(map => map.Remove(protoType));

    /// <summary>Empties every pool and forgets every registration.</summary>
    public static void ClearProtoPool()
    {
        var registry = Registry.Current;
        Dispose(registry.Map);
        registry.Change(map =>
        {
            var had = map.Count > 0;
            map.Clear();
            return had;
        });
    }

    /// <summary>The pool registered for exactly <paramref name="protoType"/>, or none.</summary>
    internal static IProtoPool? Find(Type protoType) => Registry.Current.Map.poolMap.GetValueOrDefault(protoType);

    /// <summary>The current world's battle pools, when they are exactly the shell's own classes (see <see cref="BattlePools"/>).</summary>
    internal static BattlePools? CurrentBattlePools => Registry.Current.Map.Battle;

    /// <summary>A message from the pool of <paramref name="protoType"/>, or none when the type has no pool.</summary>
    public static object? Get(Type protoType) =>
        Registry.Current.Map.poolMap.TryGetValue(protoType, out var pool) ? pool.Get() : null;

    public static T? Get<T>() where T : class => (T?)Get(typeof(T));

    /// <summary>Returns a message, and everything it holds, to the pool of its exact type; others are ignored.</summary>
    public static void Recycle(object? protoData)
    {
        if (protoData is not null && Registry.Current.Map.poolMap.TryGetValue(protoData.GetType(), out var pool))
        {
            pool.Recycle(protoData);
        }
    }

    /// <summary>A copy by the message's pool; an object of a type without a pool is returned itself.</summary>
    public static object? DeepCopy(object? protoData)
    {
        if (protoData is null)
        {
            return null;
        }
        return Registry.Current.Map.poolMap.TryGetValue(protoData.GetType(), out var pool) ? pool.DeepCopy(protoData) : protoData;
    }

    /// <summary>Empties every registered pool; the registrations stay.</summary>
    public static void Dispose() => Dispose(Registry.Current.Map);

    private static void Dispose(Snapshot snapshot)
    {
        foreach (var pool in snapshot.poolMap.Values)
        {
            pool.Dispose();
        }
    }

    /// <summary>One world's registrations.</summary>
    private sealed class Registry
    {
        private readonly Lock _writeLock = new();
        private volatile Snapshot _map = new(new Dictionary<Type, IProtoPool>());

        public static Registry Current => WorldServices.Of<Registry>();

        public Snapshot Map => _map;

        /// <summary>Applies <paramref name="change"/> to a copy of the map and publishes the copy if it says it changed.</summary>
        public void Change(Func<Dictionary<Type, IProtoPool>, bool> change)
        {
            lock (_writeLock)
            {
                var map = new Dictionary<Type, IProtoPool>(_map.poolMap);
                if (change(map))
                {
                    _map = new Snapshot(map);
                }
            }
        }
    }

    /// <summary>A map that is never changed once published, with what the frame codec derives from it.</summary>
    private sealed class Snapshot
    {
        public readonly Dictionary<Type, IProtoPool> poolMap;

        public Snapshot(Dictionary<Type, IProtoPool> map)
        {
            poolMap = map;
            Battle = BattlePools.From(map);
        }

        public BattlePools? Battle { get; }
    }
}

namespace battle;

/// <summary>
/// The registry from battle message type to its pool. Filled once when the serializer starts, before any
/// message is decoded, and only read afterwards, so it needs no lock.
/// </summary>
public static class ProtoFactory
{
    private static readonly Dictionary<Type, IProtoPool> poolMap;
    private static volatile int s_version;

    static ProtoFactory()
    {
        poolMap = new Dictionary<Type, IProtoPool>();
    }

    /// <summary>Changes whenever a registration does, so that what is derived from the registrations can be cached.</summary>
    internal static int Version => s_version;

    /// <summary>Registers a pool; a type already registered keeps its first pool.</summary>
    public static void AddProtoPool(Type protoType, IProtoPool protoPool)
    {
        if (poolMap.TryAdd(protoType, protoPool))
        {
            s_version++;
        }
    }

    public static void RemoveProtoPool(Type protoType)
    {
        if (poolMap.Remove(protoType))
        {
            s_version++;
        }
    }

    /// <summary>Empties every pool and forgets every registration.</summary>
    public static void ClearProtoPool()
    {
        Dispose();
        poolMap.Clear();
        s_version++;
    }

    /// <summary>The pool registered for exactly <paramref name="protoType"/>, or none.</summary>
    internal static IProtoPool? Find(Type protoType) => poolMap.GetValueOrDefault(protoType);

    /// <summary>A message from the pool of <paramref name="protoType"/>, or none when the type has no pool.</summary>
    public static object? Get(Type protoType) => poolMap.TryGetValue(protoType, out var pool) ? pool.Get() : null;

    public static T? Get<T>() where T : class => (T?)Get(typeof(T));

    /// <summary>Returns a message, and everything it holds, to the pool of its exact type; others are ignored.</summary>
    public static void Recycle(object? protoData)
    {
        if (protoData is not null && poolMap.TryGetValue(protoData.GetType(), out var pool))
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
        return poolMap.TryGetValue(protoData.GetType(), out var pool) ? pool.DeepCopy(protoData) : protoData;
    }

    /// <summary>Empties every registered pool; the registrations stay.</summary>
    public static void Dispose()
    {
        foreach (var pool in poolMap.Values)
        {
            pool.Dispose();
        }
    }
}

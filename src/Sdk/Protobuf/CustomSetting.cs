namespace Tavremond.Sdk.Protobuf;

/// <summary>
/// Process-wide registry of field accessors by message type. Readers never lock: every change publishes a new
/// snapshot, and the codecs notice it by reference and pick up the new accessor on their next message.
/// </summary>
public static class CustomSetting
{
    private static readonly object s_writeLock = new();
    private static volatile Snapshot s_current = new(new Dictionary<Type, ICustomProtoSerializer>());

    /// <summary>Registers (or replaces) the accessor of <paramref name="type"/>.</summary>
    public static void AddCustomSerializer(Type type, ICustomProtoSerializer serializer)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(serializer);
        Change(map => map[type] = serializer);
    }

    public static void RemoveCustomSerializer(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        Change(map => map.Remove(type));
    }

    /// <summary>Forgets every registered accessor.</summary>
    public static void CrearCustomSerializer() => Change(map => map.Clear());

    /// <summary>The accessor registered for exactly <paramref name="type"/>, or none.</summary>
    public static ICustomProtoSerializer? TryGetCustomSerializer(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return s_current.Find(type);
    }

    internal static Snapshot Current => s_current;

    private static void Change(Action<Dictionary<Type, ICustomProtoSerializer>> change)
    {
        lock (s_writeLock)
        {
            var map = new Dictionary<Type, ICustomProtoSerializer>(s_current.Map);
            change(map);
            s_current = new Snapshot(map);
        }
    }

    internal sealed class Snapshot(Dictionary<Type, ICustomProtoSerializer> map)
    {
        public Dictionary<Type, ICustomProtoSerializer> Map { get; } = map;

        public ICustomProtoSerializer? Find(Type type) => Map.GetValueOrDefault(type);
    }
}

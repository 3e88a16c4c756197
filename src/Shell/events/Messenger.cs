using Tavremond.Engine;
using Tavremond.Engine.Diagnostics;

/// <summary>
/// A publish/subscribe table, one per world, keyed by event name. Each name has one listener list of one
/// signature; a broadcast calls its listeners in subscription order. Events not marked permanent are forgotten
/// whenever a scene finishes loading.
/// </summary>
public static class Messenger
{
    // The table belongs to the current world: each world's scripts and managers talk among themselves.
    private static MessengerHelper? messengerHelper { get => S.Helper; set => S.Helper = value; }
    private static Dictionary<string, Delegate?> eventTable => S.EventTable;
    private static List<string> permanentMessages => S.PermanentMessages;

    private static Table S => WorldServices.Of<Table>();

    public sealed class ListenerException(string msg) : Exception(msg);

    public sealed class BroadcastException(string msg) : Exception(msg);

    internal static Dictionary<string, Delegate?> EventTable => eventTable;

    public static void AddListener(string eventType, Callback handler) => Add(eventType, handler);

    public static void AddListener<T>(string eventType, Callback<T> handler) => Add(eventType, handler);

    public static void AddListener<T, U>(string eventType, Callback<T, U> handler) => Add(eventType, handler);

    public static void AddListener<T, U, V>(string eventType, Callback<T, U, V> handler) => Add(eventType, handler);

    public static void RemoveListener(string eventType, Callback handler) => Remove(eventType, handler);

    public static void RemoveListener<T>(string eventType, Callback<T> handler) => Remove(eventType, handler);

    public static void RemoveListener<T, U>(string eventType, Callback<T, U> handler) => Remove(eventType, handler);

    public static void RemoveListener<T, U, V>(string eventType, Callback<T, U, V> handler) => Remove(eventType, handler);

    public static void Broadcast(string eventType)
    {
        OnBroadcasting(eventType);
        if (!eventTable.TryGetValue(eventType, out var list))
            return;
        if (list is not Callback callback)
            throw CreateBroadcastSignatureException(eventType);
        callback();
    }

    public static void Broadcast<T>(string eventType, T arg1)
    {
        OnBroadcasting(eventType);
        if (!eventTable.TryGetValue(eventType, out var list))
            return;
        if (list is not Callback<T> callback || list.GetType() != typeof(Callback<T>))
            throw CreateBroadcastSignatureException(eventType);
        callback(arg1);
    }

    public static void Broadcast<T, U>(string eventType, T arg1, U arg2)
    {
        OnBroadcasting(eventType);
        if (!eventTable.TryGetValue(eventType, out var list))
            return;
        if (list is not Callback<T, U> callback || list.GetType() != typeof(Callback<T, U>))
            throw CreateBroadcastSignatureException(eventType);
        callback(arg1, arg2);
    }

    public static void Broadcast<T, U, V>(string eventType, T arg1, U arg2, V arg3)
    {
        OnBroadcasting(eventType);
        if (!eventTable.TryGetValue(eventType, out var list))
            return;
        if (list is not Callback<T, U, V> callback || list.GetType() != typeof(Callback<T, U, V>))
            throw CreateBroadcastSignatureException(eventType);
        callback(arg1, arg2, arg3);
    }

    public static void MarkAsPermanent(string eventType)
    {
        if (!permanentMessages.Contains(eventType))
            permanentMessages.Add(eventType);
    }

    public static void Cleanup()
    {
        var remove = eventTable.Keys.Where(name => !permanentMessages.Contains(name)).ToList();
        foreach (var name in remove)
            eventTable.Remove(name);
    }

    public static void RemovedUIMgrOnBroad(string eventType) => eventTable.Remove(eventType);

    public static void PrintEventTable()
    {
        EngineLog.Info("\t\t\t=== MESSENGER PrintEventTable ===");
        foreach (var (name, list) in eventTable)
            EngineLog.Info("\t\t\t" + name + "\t\t" + list);
        EngineLog.Info("\n");
    }

    /// <summary>Adds a listener of any callback signature; the signature check applies.</summary>
    internal static void Add(string eventType, Delegate handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        EnsureHelper();
        OnListenerAdding(eventType, handler);
        eventTable[eventType] = Delegate.Combine(eventTable[eventType], handler);
    }

    internal static void Remove(string eventType, Delegate handler)
    {
        OnListenerRemoving(eventType, handler);
        if (eventTable.TryGetValue(eventType, out var list))
            eventTable[eventType] = Delegate.Remove(list, handler);
        OnListenerRemoved(eventType);
    }

    public static void OnListenerAdding(string eventType, Delegate listenerBeingAdded)
    {
        if (!eventTable.TryGetValue(eventType, out var list))
        {
            eventTable.Add(eventType, null);
            return;
        }
        if (list is not null && list.GetType() != listenerBeingAdded.GetType())
        {
            throw new ListenerException(string.Format(
                "Attempting to add listener with inconsistent signature for event type {0}. Current listeners have type {1} and listener being added has type {2}",
                eventType, list.GetType().Name, listenerBeingAdded.GetType().Name));
        }
    }

    public static void OnListenerRemoving(string eventType, Delegate listenerBeingRemoved)
    {
    }

    public static void OnListenerRemoved(string eventType)
    {
        if (eventTable.TryGetValue(eventType, out var list) && list is null)
            eventTable.Remove(eventType);
    }

    public static void OnBroadcasting(string eventType)
    {
    }

    public static BroadcastException CreateBroadcastSignatureException(string eventType) =>
        new(string.Format("Broadcasting message \"{0}\" but listeners have a different signature than the broadcaster.", eventType));

    /// <summary>The helper lives in the running world; a new world (a restart, a test) gets a new one.</summary>
    private static void EnsureHelper()
    {
        if (EngineObject.IsLive(messengerHelper) || World.Current is null)
            return;
        messengerHelper = new SceneObject("MessengerHelper").AddComponent<MessengerHelper>();
    }

    private sealed class Table
    {
        public readonly Dictionary<string, Delegate?> EventTable = new();
        public readonly List<string> PermanentMessages = new();
        public MessengerHelper? Helper;
    }
}

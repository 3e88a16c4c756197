using System.Collections.Concurrent;

namespace Tavremond.Engine;

/// <summary>
/// What one world owns beside its scenes: the shell's persistent managers, the settings of the services the game
/// uses, the platform facts, the default save store, the log's listeners. A static that the game reaches by
/// name keeps its values in a small class of its own and finds them with <see cref="Of{T}"/>, so that two
/// worlds in one process (tests on different threads) never see each other's.
/// <para>
/// <see cref="Current"/> belongs to the thread or async flow: the world made current there, and inherited by
/// the threads, tasks and callbacks that flow starts. Values set on a flow before its world exists (the
/// player's command line, a test's set-up after <see cref="ForNextWorld"/>) are taken over by the next world
/// made there. In the player, whose one world is made current for the whole process, a thread that carries no
/// flow at all (started before the world, or with the flow suppressed) sees that world too; elsewhere (tests,
/// where many worlds run at once) such a thread starts values of its own rather than borrowing another world's.
/// </para>
/// The lower folders of the engine learn what they need of the running world here: whether the calling thread
/// is its main thread, and whether a frame is running.
/// </summary>
public sealed class WorldServices
{
    private static readonly AsyncLocal<WorldServices?> s_flow = new();
    private static WorldServices? s_process;

    private readonly ConcurrentDictionary<Type, object> _values = new();
    private volatile int _mainThreadId;
    private volatile bool _taken;
    private volatile bool _ended;

    /// <summary>The values of the current thread or flow's world (see the class remarks).</summary>
    public static WorldServices Current
    {
        get
        {
            var flow = s_flow.Value;
            if (flow is { _ended: false })
                return flow;
            // A flow whose world ended starts afresh rather than borrowing another world's values.
            if (flow is null && Volatile.Read(ref s_process) is { _ended: false } process)
                return process;
            var fresh = new WorldServices();
            s_flow.Value = fresh;
            return fresh;
        }
    }

    /// <summary>The current world's value of type <typeparamref name="T"/>, made on first use.</summary>
    public static T Of<T>()
        where T : class, new()
    {
        // Managers and settings are read many times a frame: the last world's value of each type is kept beside
        // the type, so that the usual read is one comparison instead of a dictionary lookup.
        var current = Current;
        if (Last<T>.Entry is { } last && ReferenceEquals(last.Services, current))
            return last.Value;
        var value = current.Get<T>();
        Last<T>.Entry = new LastValue<T>(current, value);
        return value;
    }

    /// <summary>
    /// The values the next world made on this flow starts with: the flow's own that no world took yet, or new
    /// ones (so that a set-up begun while another world runs does not change that world).
    /// </summary>
    public static WorldServices ForNextWorld()
    {
        var flow = s_flow.Value;
        if (flow is { _ended: false, _taken: false })
            return flow;
        var fresh = new WorldServices();
        s_flow.Value = fresh;
        return fresh;
    }

    /// <summary>The value of type <typeparamref name="T"/>, made on first use.</summary>
    public T Get<T>()
        where T : class, new() => (T)_values.GetOrAdd(typeof(T), static _ => new T());

    /// <summary>The value of type <typeparamref name="T"/> if one was made; null otherwise.</summary>
    public T? Find<T>()
        where T : class => _values.TryGetValue(typeof(T), out var value) ? (T)value : null;

    /// <summary>The managed id of the world's main thread; 0 while no world runs with these values.</summary>
    public int MainThreadId
    {
        get => _mainThreadId;
        internal set => _mainThreadId = value;
    }

    /// <summary>True on the world's main thread. Without a world (0) no thread is a main thread, and whoever
    /// asks should act as on one: there is no frame to hand work to.</summary>
    public bool IsMainThread => _mainThreadId != 0 && Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>True when a world runs with these values and the calling thread is not its main thread.</summary>
    public bool IsOtherThread => _mainThreadId != 0 && Environment.CurrentManagedThreadId != _mainThreadId;

    /// <summary>True while the frame loop runs a frame of the world.</summary>
    public bool InFrame { get; internal set; }

    /// <summary>True once the world that owned these values ended.</summary>
    public bool IsEnded => _ended;

    /// <summary>The values a new world takes: the flow's own that no world took yet, or new ones.</summary>
    internal static WorldServices TakeForNewWorld()
    {
        var flow = s_flow.Value;
        var services = flow is { _ended: false, _taken: false } ? flow : new WorldServices();
        services._taken = true;
        return services;
    }

    /// <summary>Makes these the values of the calling flow and, with <paramref name="forProcess"/>, of threads
    /// that carry none.</summary>
    internal void MakeCurrent(bool forProcess)
    {
        ObjectDisposedException.ThrowIf(_ended, this);
        _mainThreadId = Environment.CurrentManagedThreadId;
        s_flow.Value = this;
        if (forProcess)
            Volatile.Write(ref s_process, this);
    }

    // One immutable pair, swapped whole, so that a reader never pairs one world's values with another's.
    private sealed record LastValue<T>(WorldServices Services, T Value);

    private static class Last<T>
    {
        public static volatile LastValue<T>? Entry;
    }

    internal void End()
    {
        _ended = true;
        InFrame = false;
        Interlocked.CompareExchange(ref s_process, null, this);
    }
}

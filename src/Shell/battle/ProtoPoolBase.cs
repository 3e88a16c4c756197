using CustomDataStruct;

namespace battle;

/// <summary>
/// A bounded FIFO pool of <typeparamref name="T"/>. Recycling hands the children to their own pools first (outside
/// this pool's lock, so no two pool locks are ever held together), clears the message, and keeps it unless the
/// pool is full.
/// </summary>
public abstract class ProtoPoolBase<T> : IProtoPool where T : class, new()
{
    public const int POOL_SIZE_LIMIT = 1000;

    private readonly Lock mutex;
    private readonly PoolQueue<T> pool = new(32);

    protected ProtoPoolBase()
        : this(new Lock())
    {
    }

    /// <summary>A pool guarded by <paramref name="mutex"/>, which it may share with the pools of a message's children,
    /// so that a whole frame is taken or returned under one lock.</summary>
    private protected ProtoPoolBase(Lock mutex) => this.mutex = mutex;

    internal Lock Mutex => mutex;

    /// <summary>Messages waiting in the pool.</summary>
    internal int Count
    {
        get
        {
            lock (mutex)
            {
                return pool.Count;
            }
        }
    }

    public virtual object Get()
    {
        lock (mutex)
        {
            if (pool.TryDequeue(out var message))
            {
                return message;
            }
        }
        return new T();
    }

    public virtual void Recycle(object? data)
    {
        if (data is not T message)
        {
            return;
        }
        RecycleChildren(message);
        ClearData(message);
        Keep(message);
    }

    /// <summary>The last step of this class's <see cref="Recycle"/>: the message's children must already be returned and its fields cleared.</summary>
    internal void Keep(T message)
    {
        lock (mutex)
        {
            KeepLocked(message);
        }
    }

    /// <summary>
    /// Moves up to <paramref name="messages"/>' length of the oldest pooled messages into it, taking the lock once;
    /// returns how many there were. Nothing is made: an empty pool gives none.
    /// </summary>
    internal int TakeAvailable(Span<T> messages)
    {
        lock (mutex)
        {
            return pool.DequeueInto(messages);
        }
    }

    /// <summary><see cref="TakeAvailable"/> for a caller that holds <see cref="Mutex"/>.</summary>
    internal int TakeAvailableLocked(Span<T> messages) => pool.DequeueInto(messages);

    /// <summary>The oldest pooled message, or none, for a caller that holds <see cref="Mutex"/>.</summary>
    internal T? TakeOneLocked() => pool.TryDequeue(out var message) ? message : null;

    /// <summary>
    /// Puts back, at the front and in their order, messages just taken with <see cref="TakeAvailable"/> and not used,
    /// so that they are handed out next, as if they had never left; beyond the pool's bound the newest are dropped.
    /// </summary>
    internal void Return(ReadOnlySpan<T> messages)
    {
        lock (mutex)
        {
            ReturnLocked(messages);
        }
    }

    /// <summary><see cref="Return"/> for a caller that holds <see cref="Mutex"/>.</summary>
    internal void ReturnLocked(ReadOnlySpan<T> messages)
    {
        var room = Math.Max(0, POOL_SIZE_LIMIT - pool.Count);
        pool.ReturnToFront(messages[..Math.Min(room, messages.Length)]);
    }

    /// <summary><see cref="Keep(T)"/> of each of <paramref name="messages"/> in turn, taking the lock once.</summary>
    internal void Keep(ReadOnlySpan<T> messages)
    {
        lock (mutex)
        {
            KeepLocked(messages);
        }
    }

    /// <summary><see cref="Keep(ReadOnlySpan{T})"/> for a caller that holds <see cref="Mutex"/>.</summary>
    internal void KeepLocked(ReadOnlySpan<T> messages)
    {
        // Once the pool is full, the rest are dropped, as one Recycle after another would drop them.
        var room = Math.Max(0, POOL_SIZE_LIMIT - pool.Count);
        pool.EnqueueRange(messages[..Math.Min(room, messages.Length)]);
    }

    /// <summary><see cref="Keep(T)"/> for a caller that holds <see cref="Mutex"/>.</summary>
    internal void KeepLocked(T message)
    {
        if (pool.Count < POOL_SIZE_LIMIT)
        {
            pool.Enqueue(message);
        }
    }

    public virtual void ClearData(object? data)
    {
        if (data is T message)
        {
            ClearNetData(message);
        }
    }

    public virtual object DeepCopy(object? data) =>
        throw new NotImplementedException($"{typeof(T).Name} messages cannot be deep-copied.");

    public virtual TValue DeepCopy<TValue>(TValue data) where TValue : struct =>
        throw new NotImplementedException($"{typeof(TValue).Name} values cannot be deep-copied by a message pool.");

    public virtual void Dispose()
    {
        lock (mutex)
        {
            pool.Clear();
        }
    }

    protected abstract void RecycleChildren(T data);

    protected abstract void ClearNetData(T data);
}

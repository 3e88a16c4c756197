using Tavremond.Engine;

/// <summary>Base of the plain-object managers: created with the parameterless constructor on first use. The
/// instance belongs to the current world: each world has its own managers.</summary>
public abstract class Singleton<T> where T : Singleton<T>, new()
{
    public static T instance
    {
        get
        {
            var slot = WorldServices.Of<InstanceSlot>();
            // Read on every message of a battle: the lock is only for the first use.
            if (Volatile.Read(ref slot.Value) is { } made)
                return made;
            lock (slot)
            {
                if (slot.Value is { } ready)
                    return ready;
                // Init may reach the instance it belongs to: the lock is re-entrant, so only the thread that
                // runs Init sees the instance before Init returned; every other thread waits for the lock.
                if (slot.Initializing is { } early)
                    return early;
                var created = new T();
                slot.Initializing = created;
                try
                {
                    created.Init();
                }
                finally
                {
                    slot.Initializing = null;
                }
                Volatile.Write(ref slot.Value, created);
                return created;
            }
        }
    }

    /// <summary>Forgets the instance without disposing it; the next <see cref="instance"/> makes a new one.</summary>
    public static void Release() => WorldServices.Of<InstanceSlot>().Value = null;

    public virtual void Init()
    {
    }

    public virtual void Dispose()
    {
    }

    private sealed class InstanceSlot
    {
        public T? Value;
        public T? Initializing;
    }
}

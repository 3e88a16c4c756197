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
                if (slot.Value is null)
                {
                    // Kept before Init, so that Init may reach the instance it belongs to.
                    Volatile.Write(ref slot.Value, new T());
                    slot.Value.Init();
                }
                return slot.Value;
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
    }
}

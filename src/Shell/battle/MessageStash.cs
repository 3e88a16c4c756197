namespace battle;

/// <summary>
/// Messages taken ahead from one pool while a frame is decoded, as many as this thread's previous frame needed, and
/// handed out in order. What the frame does not use goes back to the front of the pool, and what it needs beyond
/// them is taken one at a time, so the frame receives the messages one <see cref="ProtoPoolBase{T}.Get"/> per
/// message would give it, and the pool keeps the rest in the same order. A steady stream of frames of one shape
/// takes the lock once per frame. A mutable struct, held in a field and used in place.
/// </summary>
internal struct MessageStash<T> where T : class, new()
{
    private T[] _taken;
    private int _count;
    private int _next;
    private int _beyond;
    private int _expected;
    private ProtoPoolBase<T> _pool;

    public MessageStash()
    {
        _taken = new T[16];
        _pool = null!;
    }

    public void Begin(ProtoPoolBase<T> pool)
    {
        Prepare(pool);
        _count = pool.TakeAvailable(_taken.AsSpan(0, _expected));
    }

    /// <summary><see cref="Begin"/> for a caller that holds the pool's lock.</summary>
    public void BeginLocked(ProtoPoolBase<T> pool)
    {
        Prepare(pool);
        _count = pool.TakeAvailableLocked(_taken.AsSpan(0, _expected));
    }

    private void Prepare(ProtoPoolBase<T> pool)
    {
        _pool = pool;
        if (_expected > _taken.Length)
        {
            _taken = new T[_expected];
        }
        _next = 0;
        _beyond = 0;
    }

    /// <summary>Whether messages taken ahead were not handed out, so that <see cref="End"/> has some to give back.</summary>
    public readonly bool HasUnused => _next < _count;

    public T Next()
    {
        var next = _next;
        if (next < _count)
        {
            _next = next + 1;
            return _taken[next];
        }
        return Beyond();
    }

    // A frame larger than the previous one takes the rest one at a time.
    private T Beyond()
    {
        _beyond++;
        return (T)_pool.Get();
    }

    /// <summary>Returns what was not handed out; the next frame is expected to need as many as this one did.</summary>
    public void End()
    {
        if (HasUnused)
        {
            _pool.Return(_taken.AsSpan(_next, _count - _next));
        }
        Finish();
    }

    /// <summary><see cref="End"/> for a caller that holds the pool's lock.</summary>
    public void EndLocked()
    {
        if (HasUnused)
        {
            _pool.ReturnLocked(_taken.AsSpan(_next, _count - _next));
        }
        Finish();
    }

    private void Finish()
    {
        // The array keeps the messages it handed out until the next frame overwrites them: at most one frame's share
        // per thread, of objects the pools hold anyway, and clearing it would cost as much as the rest of this step.
        _expected = Math.Min(_next + _beyond, ProtoPoolBase<T>.POOL_SIZE_LIMIT);
        _count = 0;
        _pool = null!;
    }
}

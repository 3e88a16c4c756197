namespace Tavremond.Pack.Build;

/// <summary>
/// Bounds the bytes of bundles being built at once, so many large bundles in parallel do not exhaust memory.
/// A bundle larger than the whole budget still runs, alone.
/// </summary>
public sealed class ByteBudget(long limit)
{
    private readonly object _gate = new();
    private long _used;

    public void Acquire(long bytes)
    {
        lock (_gate)
        {
            while (_used > 0 && _used + bytes > limit)
                Monitor.Wait(_gate);
            _used += bytes;
        }
    }

    public void Release(long bytes)
    {
        lock (_gate)
        {
            _used -= bytes;
            Monitor.PulseAll(_gate);
        }
    }
}

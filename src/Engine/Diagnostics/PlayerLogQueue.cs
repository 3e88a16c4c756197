namespace Tavremond.Engine.Diagnostics;

/// <summary>
/// The lines waiting for the player log's writer thread, in the order they were logged. It holds at most
/// <see cref="Capacity"/> lines: a thread that logs while it is full is not held up; the line is refused and
/// counted as lost, like a line the disk refuses.
/// </summary>
internal sealed class PlayerLogQueue(int capacity)
{
    private readonly object _lock = new();
    private readonly Queue<string> _lines = new();
    private long _added;
    private long _written;

    public int Capacity
    {
        get
        {
            lock (_lock)
                return capacity;
        }
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            lock (_lock)
            {
                capacity = value;
                HighWater = _lines.Count;
            }
        }
    }

    /// <summary>The most lines that waited at once since the capacity was last set.</summary>
    public int HighWater { get; private set; }

    /// <summary>Queues <paramref name="text"/>; false when the queue is full.</summary>
    public bool TryAdd(string text)
    {
        lock (_lock)
        {
            if (_lines.Count >= capacity)
                return false;
            _lines.Enqueue(text);
            _added++;
            HighWater = Math.Max(HighWater, _lines.Count);
            Monitor.PulseAll(_lock);
            return true;
        }
    }

    /// <summary>Waits for lines and moves every waiting one into <paramref name="into"/>.</summary>
    public void TakeAll(List<string> into)
    {
        lock (_lock)
        {
            while (_lines.Count == 0)
                Monitor.Wait(_lock);
            while (_lines.Count > 0)
                into.Add(_lines.Dequeue());
        }
    }

    /// <summary>Says that <paramref name="count"/> lines taken were written (or their loss counted).</summary>
    public void MarkWritten(int count)
    {
        lock (_lock)
        {
            _written += count;
            Monitor.PulseAll(_lock);
        }
    }

    /// <summary>Waits until every line queued before the call is written, or <paramref name="timeout"/> passed;
    /// false on the timeout.</summary>
    public bool WaitUntilWritten(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_lock)
        {
            long target = _added;
            while (_written < target)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_lock, left))
                    return _written >= target;
            }
            return true;
        }
    }
}

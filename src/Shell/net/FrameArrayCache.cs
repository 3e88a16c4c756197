namespace Networks;

// A connection's own tier in front of the shared byte-array pool. Delivered frames come back here from the
// main thread a batch at a time, and the receive thread reuses them without taking a lock per frame: with
// both threads taking the shared pool's lock for every frame, small frames spend more time waiting on each
// other than being copied. The tier holds a bounded number of bytes; the rest, and everything once the
// receive thread ends, goes back to the shared pool.
internal sealed class FrameArrayCache
{
    private readonly object _gate = new();
    private readonly long _byteLimit;

    // Main thread to receive thread, under _gate.
    private List<byte[]> _returned = new();
    private long _returnedBytes;
    private bool _open;

    // Receive thread only. Arrays are taken from the end of _ready while their length fits, which is every
    // time when frames have one length; arrays of other lengths met on the way wait in _spare.
    private List<byte[]> _ready = new();
    private readonly Dictionary<int, Stack<byte[]>> _spare = new();
    private long _heldBytes;

    public FrameArrayCache(long byteLimit)
    {
        _byteLimit = byteLimit;
    }

    // Receive thread, before its first Take.
    public void Open()
    {
        lock (_gate)
        {
            _open = true;
        }
    }

    // Receive thread: an array of exactly length bytes, not zeroed (the frame copied into it fills it whole).
    public byte[] Take(int length)
    {
        var ready = _ready;
        var last = ready.Count - 1;
        if (last >= 0 && ready[last].Length == length)
        {
            var array = ready[last];
            ready.RemoveAt(last);
            _heldBytes -= length;
            return array;
        }

        return TakeSlow(length);
    }

    // Main thread, after delivery: the arrays become the cache's again.
    public void Return(List<byte[]> frames)
    {
        long bytes = 0;
        for (var i = 0; i < frames.Count; i++)
        {
            bytes += frames[i].Length;
        }

        lock (_gate)
        {
            if (_open)
            {
                _returned.AddRange(frames);
                _returnedBytes += bytes;
                return;
            }
        }

        foreach (var frame in frames)
        {
            NetBufferPool.RecycleBuffer(frame);
        }
    }

    // Receive thread, at its end: everything held goes back to the shared pool.
    public void Close()
    {
        List<byte[]> returned;
        lock (_gate)
        {
            _open = false;
            returned = _returned;
            _returned = new List<byte[]>();
            _returnedBytes = 0;
        }

        foreach (var array in returned)
        {
            NetBufferPool.RecycleBuffer(array);
        }

        foreach (var array in _ready)
        {
            NetBufferPool.RecycleBuffer(array);
        }

        _ready.Clear();
        foreach (var stack in _spare.Values)
        {
            while (stack.TryPop(out var array))
            {
                NetBufferPool.RecycleBuffer(array);
            }
        }

        _heldBytes = 0;
    }

    private byte[] TakeSlow(int length)
    {
        while (true)
        {
            if (_spare.TryGetValue(length, out var stack) && stack.TryPop(out var spare))
            {
                _heldBytes -= length;
                return spare;
            }

            if (_ready.Count == 0 && !Refill())
            {
                return NetBufferPool.GetBuffer(length);
            }

            var last = _ready.Count - 1;
            var array = _ready[last];
            if (array.Length == length)
            {
                _ready.RemoveAt(last);
                _heldBytes -= length;
                return array;
            }

            _ready.RemoveAt(last);
            KeepSpare(array);
        }
    }

    // Takes over what the main thread handed back; false when there was nothing.
    private bool Refill()
    {
        long bytes;
        lock (_gate)
        {
            if (_returned.Count == 0)
            {
                return false;
            }

            (_returned, _ready) = (_ready, _returned);
            bytes = _returnedBytes;
            _returnedBytes = 0;
        }

        // _returned now holds what _ready held before, which was empty.
        _heldBytes += bytes;
        while (_heldBytes > _byteLimit && _ready.Count > 0)
        {
            var last = _ready.Count - 1;
            _heldBytes -= _ready[last].Length;
            NetBufferPool.RecycleBuffer(_ready[last]);
            _ready.RemoveAt(last);
        }

        return _ready.Count > 0;
    }

    private void KeepSpare(byte[] array)
    {
        if (!_spare.TryGetValue(array.Length, out var stack))
        {
            stack = new Stack<byte[]>();
            _spare.Add(array.Length, stack);
        }

        stack.Push(array);
    }
}

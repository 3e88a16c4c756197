using System.Runtime.InteropServices;
using CustomDataStruct;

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

    // Main thread to receive thread, under _gate. The two buffers trade places at each refill and are not
    // cleared in between: stale entries are overwritten, so the main thread only ever writes and the receive
    // thread only reads each buffer, and no cache line goes back and forth twice per batch.
    private byte[][] _returned = new byte[64][];
    private int _returnedCount;
    private bool _open;

    // Receive thread only. _ready[0.._readyCount) are free, taken from the top while their length fits, which
    // is every time when frames have one length; arrays of other lengths met on the way wait in _spare.
    private byte[][] _ready = new byte[64][];
    private int _readyCount;
    private readonly Dictionary<int, Stack<byte[]>> _spare = new();
    private long _spareBytes;

    private readonly Func<int, byte[]> _getShared;
    private readonly Action<byte[]> _recycleShared;

    public FrameArrayCache(long byteLimit)
        : this(byteLimit, StreamBufferPool.GetBuffer, StreamBufferPool.RecycleBuffer)
    {
    }

    // The shared pool is passed in so that tests can see what reaches it.
    internal FrameArrayCache(long byteLimit, Func<int, byte[]> getShared, Action<byte[]> recycleShared)
    {
        _byteLimit = byteLimit;
        _getShared = getShared;
        _recycleShared = recycleShared;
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
        var top = _readyCount - 1;
        if (top >= 0)
        {
            var array = _ready[top];
            if (array.Length == length)
            {
                _readyCount = top;
                return array;
            }
        }

        return TakeSlow(length);
    }

    // Main thread, after delivery: the arrays become the cache's again.
    public void Return(List<byte[]> frames)
    {
        lock (_gate)
        {
            if (_open)
            {
                var count = _returnedCount + frames.Count;
                if (count > _returned.Length)
                {
                    Array.Resize(ref _returned, Math.Max(count, _returned.Length * 2));
                }

                CollectionsMarshal.AsSpan(frames).CopyTo(_returned.AsSpan(_returnedCount));
                _returnedCount = count;
                return;
            }
        }

        foreach (var frame in frames)
        {
            _recycleShared(frame);
        }
    }

    // Receive thread, at its end: everything held goes back to the shared pool.
    public void Close()
    {
        byte[][] returned;
        int returnedCount;
        lock (_gate)
        {
            _open = false;
            returned = _returned;
            returnedCount = _returnedCount;
            _returnedCount = 0;
        }

        for (var i = 0; i < returnedCount; i++)
        {
            _recycleShared(returned[i]);
        }

        while (_readyCount > 0)
        {
            _recycleShared(_ready[--_readyCount]);
        }

        // Nothing may keep the recycled arrays alive through a stale entry.
        Array.Clear(returned);
        Array.Clear(_ready);
        foreach (var stack in _spare.Values)
        {
            while (stack.TryPop(out var array))
            {
                _recycleShared(array);
            }
        }

        _spareBytes = 0;
    }

    private byte[] TakeSlow(int length)
    {
        while (true)
        {
            if (_spare.TryGetValue(length, out var stack) && stack.TryPop(out var spare))
            {
                _spareBytes -= length;
                return spare;
            }

            if (_readyCount == 0 && !Refill())
            {
                return _getShared(length);
            }

            var array = _ready[--_readyCount];
            if (array.Length == length)
            {
                return array;
            }

            KeepSpare(array);
        }
    }

    // Takes over what the main thread handed back once the free arrays are used up; false when there was
    // nothing. Whatever is beyond the byte limit goes on to the shared pool.
    private bool Refill()
    {
        lock (_gate)
        {
            (_returned, _ready) = (_ready, _returned);
            _readyCount = _returnedCount;
            _returnedCount = 0;
        }

        // Lengths are read here rather than by the main thread, which then never touches an array's memory.
        long bytes = 0;
        foreach (var array in _ready.AsSpan(0, _readyCount))
        {
            bytes += array.Length;
        }

        while (_readyCount > 0 && bytes + _spareBytes > _byteLimit)
        {
            var array = _ready[--_readyCount];
            bytes -= array.Length;
            _recycleShared(array);
        }

        return _readyCount > 0;
    }

    private void KeepSpare(byte[] array)
    {
        if (_spareBytes + array.Length > _byteLimit)
        {
            _recycleShared(array);
            return;
        }

        if (!_spare.TryGetValue(array.Length, out var stack))
        {
            stack = new Stack<byte[]>();
            _spare.Add(array.Length, stack);
        }

        stack.Push(array);
        _spareBytes += array.Length;
    }
}

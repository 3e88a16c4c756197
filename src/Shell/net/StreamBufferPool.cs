namespace CustomDataStruct;

/// <summary>
/// Process-wide pools of stream buffers and byte arrays keyed by exact size, usable from any thread. Each pool
/// is guarded by its own map; new objects are made outside the lock.
/// </summary>
public class StreamBufferPool
{
    public const int BUFFER_POOL_SIZE = 500;

    private static readonly Dictionary<int, PoolQueue<StreamBuffer>> streamPool;
    private static readonly Dictionary<int, PoolQueue<byte[]>> bufferPool;
    internal static volatile int streamCount;
    internal static volatile int bufferCount;

    static StreamBufferPool()
    {
        streamPool = new Dictionary<int, PoolQueue<StreamBuffer>>();
        bufferPool = new Dictionary<int, PoolQueue<byte[]>>();
        streamCount = 0;
        bufferCount = 0;
    }

    public StreamBufferPool()
    {
    }

    /// <summary>Empties both pools; for tests that count what the pools hold.</summary>
    internal static void Clear()
    {
        lock (streamPool)
        {
            streamPool.Clear();
            streamCount = 0;
        }
        lock (bufferPool)
        {
            bufferPool.Clear();
            bufferCount = 0;
        }
    }

    public static StreamBuffer GetStream(int expectedSize, bool canWrite, bool canRead)
    {
        RequirePositive(expectedSize);
        StreamBuffer? stream = null;
        lock (streamPool)
        {
            if (QueueOf(streamPool, expectedSize).TryDequeue(out var pooled))
            {
                streamCount--;
                stream = pooled;
                stream.SetOperate(canWrite, canRead);
            }
        }
        return stream ?? new StreamBuffer(expectedSize, canWrite, canRead);
    }

    public static void RecycleStream(StreamBuffer? stream)
    {
        if (stream is null || stream.size == 0)
        {
            return;
        }
        lock (streamPool)
        {
            var queue = QueueOf(streamPool, stream.size);
            stream.ClearBuffer();
            stream.ResetStream();
            streamCount++;
            queue.Enqueue(stream);
        }
    }

    /// <summary>An array of exactly <paramref name="expectedSize"/> bytes, all zero.</summary>
    public static byte[] GetBuffer(int expectedSize)
    {
        RequirePositive(expectedSize);
        byte[]? buffer = null;
        lock (bufferPool)
        {
            if (QueueOf(bufferPool, expectedSize).TryDequeue(out var pooled))
            {
                bufferCount--;
                buffer = pooled;
            }
        }
        return buffer ?? new byte[expectedSize];
    }

    /// <summary>
    /// One array for each of <paramref name="sizes"/>, in order, as that many <see cref="GetBuffer(int)"/> calls would
    /// give them, taking the lock once.
    /// </summary>
    internal static void GetBuffers(ReadOnlySpan<int> sizes, Span<byte[]> buffers)
    {
        TakeAvailableBuffers(sizes, buffers);
        for (var i = 0; i < buffers.Length; i++)
        {
            buffers[i] ??= new byte[sizes[i]];
        }
    }

    /// <summary>
    /// For each of <paramref name="sizes"/> in order, the pooled array of that size that <see cref="GetBuffer(int)"/>
    /// would give, if one is waiting, taking the lock once; where none is waiting the place is left empty (null).
    /// </summary>
    internal static void TakeAvailableBuffers(ReadOnlySpan<int> sizes, Span<byte[]> buffers)
    {
        foreach (var size in sizes)
        {
            RequirePositive(size);
        }
        lock (bufferPool)
        {
            // The payloads of one message often share a length: each run of one length is one queue's business.
            for (var start = 0; start < sizes.Length;)
            {
                var end = RunEnd(sizes, start);
                var run = buffers[start..end];
                var taken = QueueOf(bufferPool, sizes[start]).DequeueInto(run);
                bufferCount -= taken;
                run[taken..].Clear();
                start = end;
            }
        }
    }

    /// <summary>
    /// Puts back arrays just taken with <see cref="TakeAvailableBuffers"/> and not used, at the front of their queues,
    /// so that they are handed out next in the order they left, as if they had never been taken.
    /// </summary>
    internal static void ReturnBuffers(ReadOnlySpan<byte[]> buffers)
    {
        lock (bufferPool)
        {
            // The latest run goes first: each run goes to the front of its queue, so the earliest ends up first again.
            for (var end = buffers.Length; end > 0;)
            {
                var length = buffers[end - 1].Length;
                var start = end - 1;
                while (start > 0 && buffers[start - 1].Length == length)
                {
                    start--;
                }
                QueueOf(bufferPool, length).ReturnToFront(buffers[start..end]);
                bufferCount += end - start;
                end = start;
            }
        }
    }

    public static byte[] GetBuffer(StreamBuffer streamBuffer)
    {
        var buffer = GetBuffer(streamBuffer.size);
        streamBuffer.CopyTo(buffer, 0, 0, buffer.Length);
        return buffer;
    }

    public static byte[] GetBuffer(StreamBuffer streamBuffer, int start, int length)
    {
        var buffer = GetBuffer(length);
        streamBuffer.CopyTo(buffer, start, 0, length);
        return buffer;
    }

    public static byte[]? DeepCopy(byte[]? bytes)
    {
        if (bytes is null)
        {
            return null;
        }
        if (bytes.Length == 0)
        {
            return new byte[0];
        }
        var copy = GetBuffer(bytes.Length);
        bytes.CopyTo(copy, 0);
        return copy;
    }

    public static void RecycleBuffer(byte[]? buffer)
    {
        if (buffer is null || buffer.Length == 0)
        {
            return;
        }
        // The volatile count is read before the lock: the pool may pass the bound by one array per racing thread.
        if (bufferCount > BUFFER_POOL_SIZE)
        {
            return;
        }
        lock (bufferPool)
        {
            var queue = QueueOf(bufferPool, buffer.Length);
            Array.Clear(buffer);
            bufferCount++;
            queue.Enqueue(buffer);
        }
    }

    /// <summary><see cref="RecycleBuffer"/> of each of <paramref name="buffers"/> in turn, taking the lock once.</summary>
    internal static void RecycleBuffers(ReadOnlySpan<byte[]> buffers)
    {
        lock (bufferPool)
        {
            for (var start = 0; start < buffers.Length;)
            {
                var end = RunEnd(buffers, start);
                // Arrays are taken while the count is at most BUFFER_POOL_SIZE, as one call after another would take them.
                var kept = buffers[start..Math.Min(end, start + Math.Max(0, BUFFER_POOL_SIZE + 1 - bufferCount))];
                if (buffers[start].Length > 0)
                {
                    foreach (var buffer in kept)
                    {
                        buffer.AsSpan().Clear();
                    }
                    QueueOf(bufferPool, buffers[start].Length).EnqueueRange(kept);
                    bufferCount += kept.Length;
                }
                start = end;
            }
        }
    }

    private static int RunEnd(ReadOnlySpan<int> sizes, int start)
    {
        var end = start + 1;
        while (end < sizes.Length && sizes[end] == sizes[start])
        {
            end++;
        }
        return end;
    }

    private static int RunEnd(ReadOnlySpan<byte[]> buffers, int start)
    {
        var end = start + 1;
        while (end < buffers.Length && buffers[end].Length == buffers[start].Length)
        {
            end++;
        }
        return end;
    }

    private static PoolQueue<T> QueueOf<T>(Dictionary<int, PoolQueue<T>> pool, int size) where T : class
    {
        if (!pool.TryGetValue(size, out var queue))
        {
            queue = new PoolQueue<T>(4);
            pool.Add(size, queue);
        }
        return queue;
    }

    private static void RequirePositive(int expectedSize)
    {
        if (expectedSize <= 0)
        {
            throw new ArgumentException("expectedSize must > 0!");
        }
    }
}

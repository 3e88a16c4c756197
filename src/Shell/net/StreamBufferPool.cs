namespace CustomDataStruct;

/// <summary>
/// Process-wide pools of stream buffers and byte arrays keyed by exact size, usable from any thread. Each pool
/// is guarded by its own map; new objects are made outside the lock.
/// </summary>
public class StreamBufferPool
{
    public const int BUFFER_POOL_SIZE = 500;

    private static readonly Dictionary<int, Queue<StreamBuffer>> streamPool;
    private static readonly Dictionary<int, Queue<byte[]>> bufferPool;
    internal static volatile int streamCount;
    internal static volatile int bufferCount;

    static StreamBufferPool()
    {
        streamPool = new Dictionary<int, Queue<StreamBuffer>>();
        bufferPool = new Dictionary<int, Queue<byte[]>>();
        streamCount = 0;
        bufferCount = 0;
    }

    public StreamBufferPool()
    {
    }

    public static StreamBuffer GetStream(int expectedSize, bool canWrite, bool canRead)
    {
        RequirePositive(expectedSize);
        StreamBuffer? stream = null;
        lock (streamPool)
        {
            var queue = QueueOf(streamPool, expectedSize);
            if (queue.Count > 0)
            {
                streamCount--;
                stream = queue.Dequeue();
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
            var queue = QueueOf(bufferPool, expectedSize);
            if (queue.Count > 0)
            {
                bufferCount--;
                buffer = queue.Dequeue();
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
        foreach (var size in sizes)
        {
            RequirePositive(size);
        }
        lock (bufferPool)
        {
            Queue<byte[]>? queue = null;
            var queueSize = 0;
            for (var i = 0; i < sizes.Length; i++)
            {
                // The payloads of one message often share a length: look the queue up again only when it changes.
                if (queue is null || sizes[i] != queueSize)
                {
                    queue = QueueOf(bufferPool, sizes[i]);
                    queueSize = sizes[i];
                }
                if (queue.TryDequeue(out var buffer))
                {
                    bufferCount--;
                }
                buffers[i] = buffer!;
            }
        }
        for (var i = 0; i < sizes.Length; i++)
        {
            buffers[i] ??= new byte[sizes[i]];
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
            Queue<byte[]>? queue = null;
            var queueSize = 0;
            foreach (var buffer in buffers)
            {
                // The bound is tested per array, so the pool stops where that many single calls would stop it.
                if (buffer.Length == 0 || bufferCount > BUFFER_POOL_SIZE)
                {
                    continue;
                }
                if (queue is null || buffer.Length != queueSize)
                {
                    queue = QueueOf(bufferPool, buffer.Length);
                    queueSize = buffer.Length;
                }
                Array.Clear(buffer);
                bufferCount++;
                queue.Enqueue(buffer);
            }
        }
    }

    private static Queue<T> QueueOf<T>(Dictionary<int, Queue<T>> pool, int size)
    {
        if (!pool.TryGetValue(size, out var queue))
        {
            queue = new Queue<T>();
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

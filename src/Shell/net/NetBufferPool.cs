namespace Networks;

// Where the client takes its receive buffers and frame arrays from and gives them back to. Kept in one place
// so the client can move onto the shell's shared byte-array pools without touching the socket code.
internal static class NetBufferPool
{
    private const int PoolSizeLimit = 500;

    private static readonly Dictionary<int, Queue<byte[]>> s_buffers = new();
    private static int s_count;

    public static byte[] GetBuffer(int expectedSize)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(expectedSize);
        lock (s_buffers)
        {
            if (s_buffers.TryGetValue(expectedSize, out var queue) && queue.TryDequeue(out var buffer))
            {
                s_count--;
                return buffer;
            }
        }

        return new byte[expectedSize];
    }

    public static void RecycleBuffer(byte[]? buffer)
    {
        if (buffer == null || buffer.Length == 0)
        {
            return;
        }

        Array.Clear(buffer);
        lock (s_buffers)
        {
            if (s_count >= PoolSizeLimit)
            {
                return;
            }

            if (!s_buffers.TryGetValue(buffer.Length, out var queue))
            {
                queue = new Queue<byte[]>();
                s_buffers.Add(buffer.Length, queue);
            }

            queue.Enqueue(buffer);
            s_count++;
        }
    }
}

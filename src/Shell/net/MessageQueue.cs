using CustomDataStruct;

namespace Networks;

// Hands byte arrays between one producer thread and one consumer thread in whole batches.
public sealed class MessageQueue : IMessageQueue
{
    private readonly object mMutex = new();
    private readonly List<byte[]> mMessageList;

    // Mirrors the number of queued arrays so that Empty, which the main thread asks every frame, takes no lock.
    private volatile int mCount;

    // Bytes of the queued arrays, so that a producer can be held back while the consumer does not take them.
    // Written under mMutex; read without it where a stale value only costs a look under the lock.
    private long mBytes;

    // Set by MoveTo: the list still holds the arrays just moved out, and the producer clears it on its next
    // Add. The consumer then only reads the list, so its memory does not travel back and forth between the
    // two threads' caches twice per batch.
    private bool mMoved;

    public MessageQueue(int capacity)
    {
        mMessageList = new List<byte[]>(capacity);
    }

    public void Add(byte[] msg)
    {
        lock (mMutex)
        {
            ClearMoved();
            mMessageList.Add(msg);
            mCount = mMessageList.Count;
            Volatile.Write(ref mBytes, mBytes + msg.Length);
        }
    }

    // One lock for a whole batch, so the producer does not contend with the consumer frame by frame.
    public void AddRange(List<byte[]> msgs)
    {
        long bytes = 0;
        foreach (var msg in msgs)
        {
            bytes += msg.Length;
        }

        lock (mMutex)
        {
            ClearMoved();
            mMessageList.AddRange(msgs);
            mCount = mMessageList.Count;
            Volatile.Write(ref mBytes, mBytes + bytes);
        }
    }

    public void MoveTo(List<byte[]> target)
    {
        lock (mMutex)
        {
            if (mMoved)
            {
                return;
            }

            target.AddRange(mMessageList);
            mMoved = true;
            mCount = 0;
            Volatile.Write(ref mBytes, 0);
            Monitor.PulseAll(mMutex);
        }
    }

    public bool Empty() => mCount < 1;

    // Bytes queued and not yet moved out.
    public long QueuedBytes => Volatile.Read(ref mBytes);

    // Producer side: waits while more than byteLimit bytes are queued. Returns true once they fit, false when
    // keepWaiting turned false first; keepWaiting is asked at least every pollMs, so a producer told to stop
    // does not depend on a wake-up it may have missed.
    public bool WaitForRoom(long byteLimit, Func<bool> keepWaiting, int pollMs = 100)
    {
        // The usual case, once per read: the consumer keeps up.
        if (Volatile.Read(ref mBytes) <= byteLimit)
        {
            return true;
        }

        lock (mMutex)
        {
            while (mBytes > byteLimit)
            {
                if (!keepWaiting())
                {
                    return false;
                }

                Monitor.Wait(mMutex, pollMs);
            }

            return true;
        }
    }

    // Drops whatever is queued, every time it is called: the client disposes its queues at each close, and
    // nothing queued for one connection may leak into the next. The queue stays usable afterwards.
    public void Dispose()
    {
        lock (mMutex)
        {
            if (!mMoved)
            {
                foreach (var msg in mMessageList)
                {
                    StreamBufferPool.RecycleBuffer(msg);
                }
            }

            mMessageList.Clear();
            mMoved = false;
            mCount = 0;
            Volatile.Write(ref mBytes, 0);
            Monitor.PulseAll(mMutex);
        }
    }

    private void ClearMoved()
    {
        if (mMoved)
        {
            mMessageList.Clear();
            mMoved = false;
        }
    }
}

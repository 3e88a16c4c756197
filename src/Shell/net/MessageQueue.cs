namespace Networks;

// Hands byte arrays between one producer thread and one consumer thread in whole batches.
public sealed class MessageQueue : IMessageQueue
{
    private readonly object mMutex = new();
    private readonly List<byte[]> mMessageList;

    // Mirrors mMessageList.Count so that Empty, which the main thread asks every frame, takes no lock.
    private volatile int mCount;

    public MessageQueue(int capacity)
    {
        mMessageList = new List<byte[]>(capacity);
    }

    public void Add(byte[] msg)
    {
        lock (mMutex)
        {
            mMessageList.Add(msg);
            mCount = mMessageList.Count;
        }
    }

    // One lock for a whole batch, so the producer does not contend with the consumer frame by frame.
    public void AddRange(List<byte[]> msgs)
    {
        lock (mMutex)
        {
            mMessageList.AddRange(msgs);
            mCount = mMessageList.Count;
        }
    }

    public void MoveTo(List<byte[]> target)
    {
        lock (mMutex)
        {
            target.AddRange(mMessageList);
            mMessageList.Clear();
            mCount = 0;
        }
    }

    public bool Empty() => mCount < 1;

    // Drops whatever is queued, every time it is called: the client disposes its queues at each close, and
    // nothing queued for one connection may leak into the next. The queue stays usable afterwards.
    public void Dispose()
    {
        lock (mMutex)
        {
            foreach (var msg in mMessageList)
            {
                NetBufferPool.RecycleBuffer(msg);
            }

            mMessageList.Clear();
            mCount = 0;
        }
    }
}

namespace Networks;

// Hands byte arrays between one producer thread and one consumer thread in whole batches.
public sealed class MessageQueue : IMessageQueue
{
    private readonly object mMutex = new();
    private readonly List<byte[]> mMessageList;

    public MessageQueue(int capacity)
    {
        mMessageList = new List<byte[]>(capacity);
    }

    public void Add(byte[] msg)
    {
        lock (mMutex)
        {
            mMessageList.Add(msg);
        }
    }

    public void MoveTo(List<byte[]> target)
    {
        lock (mMutex)
        {
            target.AddRange(mMessageList);
            mMessageList.Clear();
        }
    }

    public bool Empty()
    {
        lock (mMutex)
        {
            return mMessageList.Count < 1;
        }
    }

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
        }
    }
}

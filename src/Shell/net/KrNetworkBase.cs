using System.Net.Sockets;
using CustomDataStruct;

namespace Networks;

// The client's common part: the socket, the receive thread, and the hand-over of frames and connection events
// to the main thread. Worker threads never call script code; they queue, and UpdateNetwork delivers.
public abstract class KrNetworkBase : IDisposable
{
    // Received bytes allowed to wait for the main thread before the receive thread stops reading; TCP then
    // holds the peer back. One read more than this can be queued: a read's frames always go in whole.
    public const long DEFAULT_MAX_QUEUED_RECEIVE_BYTES = 4L * 1024 * 1024;

    public Action<object, int, string>? OnConnect;
    public Action<object, int, string>? OnClosed;
    public Action<byte[]>? ReceivePkgHandle;

    protected readonly List<KrNetworkEvt> mNetworkEvtList;
    protected readonly object mNetworkEvtLock;
    protected readonly int mMaxBytesOnceSent;
    protected readonly int mMaxReceiveBuffer;
    protected volatile Socket? mClientSocket;
    protected string mIp = string.Empty;
    protected int mPort;
    protected volatile SOCKSTAT mStatus;
    protected Thread? mReceiveThread;
    protected volatile bool mReceiveWork;
    protected readonly List<byte[]> mTempMsgList;
    protected readonly IMessageQueue mReceiveMsgQueue;

    // The same queue as mReceiveMsgQueue, with the byte count the receive thread waits on.
    private readonly MessageQueue mReceiveQueue;
    private readonly Func<bool> mKeepReceiving;

    // Orders the connect completion against Close: the status changes between them, the creation of the worker
    // threads and the taking of them for a join happen under it. Never held while another lock is taken, nor
    // while waiting for a thread.
    protected readonly object mThreadLock = new();

    // Mirrors mNetworkEvtList.Count, so that a frame with no event takes no lock.
    private volatile int mNetworkEvtCount;

    // Frame arrays in circulation between the receive thread and the main thread of this connection.
    private protected readonly FrameArrayCache mFrameCache;

    // Main-thread scratch list: events are taken out under the lock and called after it is released.
    private readonly List<KrNetworkEvt> mDeliverEvtList = new();

    protected KrNetworkBase(int maxBytesOnceSent, int maxReceiveBuffer)
    {
        // A connection belongs to the world that made it: when that world ends, its threads and socket go too.
        mWorld = Tavremond.Engine.World.Current;
        if (mWorld is not null)
            mWorld.Ending += Close;
        mStatus = SOCKSTAT.CLOSED;
        LiveNetworks.Track(this);
        mMaxBytesOnceSent = maxBytesOnceSent;
        mMaxReceiveBuffer = maxReceiveBuffer;
        mNetworkEvtList = new List<KrNetworkEvt>();
        mNetworkEvtLock = new object();
        mTempMsgList = new List<byte[]>();
        mReceiveQueue = new MessageQueue(10);
        mReceiveMsgQueue = mReceiveQueue;
        mKeepReceiving = () => mReceiveWork;
        mFrameCache = new FrameArrayCache(16L * Math.Max(maxReceiveBuffer, 1));
    }

    public Socket? ClientSocket => mClientSocket;

    // Settable at any time; a value below one frame still lets one read's frames through at a time.
    public long MaxQueuedReceiveBytes { get; set; } = DEFAULT_MAX_QUEUED_RECEIVE_BYTES;

    // Received bytes waiting for UpdateNetwork.
    public long QueuedReceiveBytes => mReceiveQueue.QueuedBytes;

    private readonly Tavremond.Engine.World? mWorld;

    public virtual void Dispose()
    {
        if (mWorld is not null)
            mWorld.Ending -= Close;
        Close();
        GC.SuppressFinalize(this);
    }

    public void SetHostPort(string ip, int port)
    {
        mIp = ip;
        mPort = port;
    }

    public void Connect()
    {
        Close();
        DoConnect();
    }

    protected internal abstract void DoConnect();

    // Runs once the connect completion has moved the status from CONNECTING to CONNECTED. NORMAL is queued
    // before the worker threads start, so a peer that closes at once cannot have its ERROR_3 delivered ahead
    // of it; threads start only if no Close came in between.
    protected internal virtual void OnConnected()
    {
        ReportSocketConnected(ESocketError.NORMAL, "Connect successfully");
        lock (mThreadLock)
        {
            if (mStatus == SOCKSTAT.CONNECTED)
            {
                StartAllThread();
            }
        }
    }

    public virtual void StartAllThread()
    {
        lock (mThreadLock)
        {
            if (mReceiveThread == null)
            {
                mReceiveThread = new Thread(ReceiveThread) { IsBackground = true, Name = "KrNetwork receive" };
                mReceiveWork = true;
                mReceiveThread.Start();
            }
        }
    }

    // Joins first and drains after, so that no frame read on this connection survives into the next one. The
    // thread is taken out under mThreadLock and joined outside it.
    public virtual void StopAllThread()
    {
        Thread? receiveThread;
        lock (mThreadLock)
        {
            receiveThread = mReceiveThread;
            mReceiveThread = null;
        }

        if (receiveThread != null)
        {
            mReceiveWork = false;
            receiveThread.Join();
        }

        mReceiveMsgQueue.Dispose();
    }

    protected internal virtual void DoClose()
    {
        var socket = mClientSocket;
        if (socket == null)
        {
            return;
        }

        socket.Close();
        if (socket.Connected)
        {
            throw new InvalidOperationException("Should close socket first!");
        }

        mClientSocket = null;
        StopAllThread();
    }

    public virtual void Close()
    {
        lock (mThreadLock)
        {
            if (mClientSocket == null)
            {
                return;
            }

            mStatus = SOCKSTAT.CLOSED;
        }

        try
        {
            DoClose();
        }
        catch (Exception e)
        {
            ReportSocketClosed(ESocketError.ERROR_4, e.Message);
            return;
        }

        ReportSocketClosed(ESocketError.ERROR_5, "Disconnected!");
    }

    protected internal abstract void DoReceive(StreamBuffer streamBuffer, ref int bufferCurLen);

    public virtual void UpdateNetwork()
    {
        UpdatePacket();
        UpdateEvt();
    }

    public virtual void SendMessage(byte[] msg)
    {
    }

    protected void ReportSocketConnected(int result, string msg)
    {
        var handle = OnConnect;
        if (handle != null)
        {
            AddNetworkEvt(new KrNetworkEvt(this, result, msg, handle));
        }
    }

    protected void ReportSocketClosed(int result, string msg)
    {
        var handle = OnClosed;
        if (handle != null)
        {
            AddNetworkEvt(new KrNetworkEvt(this, result, msg, handle));
        }
    }

    protected void ReceiveThread()
    {
        StreamBuffer? streamBuffer = null;
        try
        {
            mFrameCache.Open();
            streamBuffer = StreamBufferPool.GetStream(mMaxReceiveBuffer, false, true);
            var buffer = streamBuffer.GetBuffer();
            var bufferCurLen = 0;
            while (mReceiveWork)
            {
                var socket = mClientSocket;
                if (socket == null)
                {
                    continue;
                }

                var readLen = socket.Receive(buffer, bufferCurLen, buffer.Length - bufferCurLen, SocketFlags.None);
                if (readLen == 0)
                {
                    throw new ObjectDisposedException("DisposeEX", "receive from server 0 bytes,closed it");
                }

                if (readLen < 0)
                {
                    throw new IOException("Unknow exception, readLen < 0" + readLen);
                }

                bufferCurLen += readLen;
                DoReceive(streamBuffer, ref bufferCurLen);

                // The main thread is behind: read no more until it catches up, so the peer is held back by
                // TCP instead of filling this process's memory.
                if (!mReceiveQueue.WaitForRoom(MaxQueuedReceiveBytes, mKeepReceiving))
                {
                    break;
                }
            }
        }
        catch (ObjectDisposedException e)
        {
            ReportReceiveEnd(ESocketError.ERROR_3, e.Message);
        }
        catch (Exception e)
        {
            ReportReceiveEnd(ESocketError.ERROR_4, e.Message);
        }
        finally
        {
            mFrameCache.Close();
            StreamBufferPool.RecycleStream(streamBuffer);
            EndConnectedStatus();
        }
    }

    // A read that fails after the loop was told to stop is our own close taking the socket away, not the
    // peer's doing; Close reports that itself. The status changes first, so that a handler of the event
    // already sees the connection down.
    private void ReportReceiveEnd(int result, string msg)
    {
        if (mReceiveWork)
        {
            EndConnectedStatus();
            ReportSocketClosed(result, msg);
        }
    }

    // A worker thread's loop ended on its own: the connection it served is no longer up.
    protected void EndConnectedStatus()
    {
        if (mStatus == SOCKSTAT.CONNECTED)
        {
            mStatus = SOCKSTAT.CLOSED;
        }
    }

    protected void AddNetworkEvt(KrNetworkEvt evt)
    {
        lock (mNetworkEvtLock)
        {
            mNetworkEvtList.Add(evt);
            mNetworkEvtCount = mNetworkEvtList.Count;
        }
    }

    protected void UpdateEvt()
    {
        if (mNetworkEvtCount == 0)
        {
            return;
        }

        lock (mNetworkEvtLock)
        {
            if (mNetworkEvtList.Count == 0)
            {
                return;
            }

            mDeliverEvtList.AddRange(mNetworkEvtList);
            mNetworkEvtList.Clear();
            mNetworkEvtCount = 0;
        }

        try
        {
            // One failing handler costs only its own event.
            for (var i = 0; i < mDeliverEvtList.Count; i++)
            {
                var evt = mDeliverEvtList[i];
                try
                {
                    evt.evtHandle(evt.sender, evt.result, evt.msg);
                }
                catch (Exception e)
                {
                    LogHandlerFailure(e);
                }
            }
        }
        finally
        {
            mDeliverEvtList.Clear();
        }
    }

    private static void LogHandlerFailure(Exception e) =>
        Logger.LogError("Got the fucking exception :{0}\n{1}", e.Message, e.StackTrace ?? string.Empty);

    protected void UpdatePacket()
    {
        if (mReceiveMsgQueue.Empty())
        {
            return;
        }

        mReceiveMsgQueue.MoveTo(mTempMsgList);
        try
        {
            // One failing handler costs only its own frame.
            for (var i = 0; i < mTempMsgList.Count; i++)
            {
                try
                {
                    ReceivePkgHandle?.Invoke(mTempMsgList[i]);
                }
                catch (Exception e)
                {
                    LogHandlerFailure(e);
                }
            }
        }
        finally
        {
            mFrameCache.Return(mTempMsgList);
            mTempMsgList.Clear();
        }
    }

    public bool IsConnect() => mStatus == SOCKSTAT.CONNECTED;

    /// <summary>The address the scripts gave, for diagnostics.</summary>
    internal string Endpoint => mIp + ":" + mPort;

    public int getStatus() => (int)mStatus;
}

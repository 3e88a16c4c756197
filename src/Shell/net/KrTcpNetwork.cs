using System.Net.Sockets;
using Tavremond.Engine.Diagnostics;

namespace Networks;

// The TCP client the scripts create: connect with a time-out, a receive thread that cuts frames, a send
// thread that writes queued messages. Frames and events reach the scripts only through UpdateNetwork.
public partial class KrTcpNetwork : KrNetworkBase
{
    private const int ConnectTimeoutMs = 2000;

    protected Thread? mConnectTimeoutThread;
    protected Thread? mSendThread;
    protected volatile bool mSendWork;
    protected readonly KrSemaphore mSendSemaphore;
    protected readonly IMessageQueue mSendMsgQueue;
    protected volatile bool mIsConnectionSuccessful;
    protected readonly ManualResetEvent mTimeoutObject = new(false);

    // The host actually dialled. mIp keeps the text the scripts gave, so that a reconnect to "name&&ipv6"
    // stays on IPv6.
    private string mConnectHost = string.Empty;

    // The number of the connect attempt still waiting for its outcome, 0 when none is. The connect worker
    // and the time-out thread race to settle it and only the winner acts, so a connect finishing at the
    // time-out is not also timed out, and a late callback of an earlier attempt cannot settle a later one.
    private int mConnectPending;
    private int mConnectAttempts;

    public KrTcpNetwork(int maxBytesOnceSent, int maxReceiveBuffer)
        : base(maxBytesOnceSent, maxReceiveBuffer)
    {
        mSendSemaphore = new KrSemaphore();
        mSendMsgQueue = new MessageQueue(10);
    }

    public override void Dispose()
    {
        mSendMsgQueue.Dispose();
        base.Dispose();
    }

    protected internal override void DoConnect()
    {
        IPv6SupportMidleware.getIPType(mIp, mPort.ToString(System.Globalization.CultureInfo.InvariantCulture), out var newServerIp, out var family);
        mConnectHost = string.IsNullOrEmpty(newServerIp) ? mIp : newServerIp;
        mTimeoutObject.Reset();
        var attempt = ++mConnectAttempts;
        Volatile.Write(ref mConnectPending, attempt);
        var socket = new Socket(family, SocketType.Stream, ProtocolType.Unspecified);
        lock (mThreadLock)
        {
            mClientSocket = socket;
            // Before the connect starts: on loopback it can complete before DoConnect has returned.
            mStatus = SOCKSTAT.CONNECTING;
        }

        var host = mConnectHost;
        var port = mPort;
        new Thread(() => ConnectWorker(socket, host, port, attempt)) { IsBackground = true, Name = "KrTcpNetwork connect" }.Start();
        StartConnectTimeoutThread();
    }

    public virtual void StartConnectTimeoutThread()
    {
        if (mConnectTimeoutThread == null)
        {
            mConnectTimeoutThread = new Thread(ConnectTimeoutThread) { IsBackground = true, Name = "KrTcpNetwork connect time-out" };
            mConnectTimeoutThread.Start();
        }
    }

    public virtual void StopConnectTimeoutThread()
    {
        mConnectTimeoutThread = null;
    }

    // The asynchronous connect: a blocking connect on a worker thread of its own, which then runs the
    // completion. Unlike the socket's own asynchronous connect it leaves the socket in blocking mode, so the
    // receive and send threads make plain blocking calls instead of waiting on the runtime's event loop.
    // Close aborts a connect still in progress.
    private void ConnectWorker(Socket socket, string host, int port, int attempt)
    {
        mIsConnectionSuccessful = false;
        try
        {
            socket.Connect(host, port);
        }
        catch (Exception)
        {
            // Refused, unreachable or closed underneath: the time-out thread reports it.
            return;
        }

        if (Interlocked.CompareExchange(ref mConnectPending, 0, attempt) != attempt)
        {
            return;
        }

        mIsConnectionSuccessful = true;
        mTimeoutObject.Set();
        StopConnectTimeoutThread();
        lock (mThreadLock)
        {
            // A Close, or a Close and a new Connect, may have come first: then this socket is no longer ours.
            if (!ReferenceEquals(socket, mClientSocket) || mStatus != SOCKSTAT.CONNECTING)
            {
                return;
            }

            mStatus = SOCKSTAT.CONNECTED;
        }

        OnConnected();
    }

    private void ConnectTimeoutThread()
    {
        try
        {
            var signalled = mTimeoutObject.WaitOne(ConnectTimeoutMs);
            var attempt = Volatile.Read(ref mConnectPending);
            if (!signalled && attempt != 0 && Interlocked.CompareExchange(ref mConnectPending, 0, attempt) == attempt)
            {
                ReportSocketConnected(ESocketError.ERROR_6, "ConnectTimeout!!!");
                Close();
            }
            else
            {
                EngineLog.Info(mIsConnectionSuccessful ? "连接完毕" : "连接失败");
            }
        }
        finally
        {
            StopConnectTimeoutThread();
        }
    }

    public override void StartAllThread()
    {
        lock (mThreadLock)
        {
            base.StartAllThread();
            if (mSendThread == null)
            {
                mSendThread = new Thread(SendThread) { IsBackground = true, Name = "KrTcpNetwork send" };
                mSendWork = true;
                mSendThread.Start();
            }
        }
    }

    public override void StopAllThread()
    {
        base.StopAllThread();
        Thread? sendThread;
        lock (mThreadLock)
        {
            sendThread = mSendThread;
            mSendThread = null;
        }

        if (sendThread != null)
        {
            mSendWork = false;
            mSendSemaphore.ProduceResrouce(1);
            sendThread.Join();
        }

        mSendMsgQueue.Dispose();
    }

    protected internal override void DoClose()
    {
        // The loops stop before the socket goes, so the failures our own shutdown causes in them are not
        // reported as the peer's.
        mReceiveWork = false;
        mSendWork = false;
        try
        {
            mClientSocket?.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e)
        {
            EngineLog.Info("KrTcpNetwork DoClose Error:" + e.Message);
        }

        base.DoClose();
    }
}

using System.Net.Sockets;
using Tavremond.Engine.Diagnostics;

namespace Networks;

// The TCP client the scripts create: connect with a time-out, a receive thread that cuts frames, a send
// thread that writes queued messages. Frames and events reach the scripts only through UpdateNetwork.
public partial class KrTcpNetwork : KrNetworkBase
{
    private const int ConnectTimeoutMs = 2000;

    // Outgoing bytes allowed to wait for the send thread; past them the peer is taken to have stopped reading.
    public const long DEFAULT_MAX_QUEUED_SEND_BYTES = 4L * 1024 * 1024;

    protected Thread? mConnectTimeoutThread;
    protected Thread? mSendThread;
    protected volatile bool mSendWork;
    protected readonly KrSemaphore mSendSemaphore;
    protected readonly IMessageQueue mSendMsgQueue;

    // The same queue as mSendMsgQueue, with its byte count.
    private readonly MessageQueue mSendQueue;
    protected volatile bool mIsConnectionSuccessful;
    protected readonly ManualResetEvent mTimeoutObject = new(false);

    // The host actually dialled. mIp keeps the text the scripts gave, so that a reconnect to "name&&ipv6"
    // stays on IPv6.
    private string mConnectHost = string.Empty;

    // The connect attempt still waiting for its outcome, absent when none is. The connect worker and the
    // time-out thread race to settle it and only the winner acts, so a connect finishing at the time-out is
    // not also timed out, and a late callback of an earlier attempt cannot settle a later one. Each attempt
    // carries its own deadline: a time-out thread left over from an earlier attempt moves on to the later
    // one's deadline instead of ending it early.
    private ConnectAttempt? mPendingAttempt;

    public KrTcpNetwork(int maxBytesOnceSent, int maxReceiveBuffer)
        : base(maxBytesOnceSent, maxReceiveBuffer)
    {
        mSendSemaphore = new KrSemaphore();
        mSendQueue = new MessageQueue(10);
        mSendMsgQueue = mSendQueue;
    }

    public long MaxQueuedSendBytes { get; set; } = DEFAULT_MAX_QUEUED_SEND_BYTES;

    // Outgoing bytes waiting for the send thread (not counting the batch it is writing).
    public long QueuedSendBytes => mSendQueue.QueuedBytes;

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
        var attempt = new ConnectAttempt(Environment.TickCount64 + ConnectTimeoutMs);
        Interlocked.Exchange(ref mPendingAttempt, attempt)?.Finish(connected: false);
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

    // Under mThreadLock, as the time-out thread's decision to end, so that an attempt started while that
    // thread is leaving is not left without one.
    public virtual void StartConnectTimeoutThread()
    {
        lock (mThreadLock)
        {
            if (mConnectTimeoutThread == null)
            {
                mConnectTimeoutThread = new Thread(ConnectTimeoutThread) { IsBackground = true, Name = "KrTcpNetwork connect time-out" };
                mConnectTimeoutThread.Start();
            }
        }
    }

    public virtual void StopConnectTimeoutThread()
    {
        lock (mThreadLock)
        {
            mConnectTimeoutThread = null;
        }
    }

    // The asynchronous connect: a blocking connect on a worker thread of its own, which then runs the
    // completion. Unlike the socket's own asynchronous connect it leaves the socket in blocking mode, so the
    // receive and send threads make plain blocking calls instead of waiting on the runtime's event loop.
    // Close aborts a connect still in progress.
    private void ConnectWorker(Socket socket, string host, int port, ConnectAttempt attempt)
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

        if (Interlocked.CompareExchange(ref mPendingAttempt, null, attempt) != attempt)
        {
            return;
        }

        attempt.Finish(connected: true);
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

    // Watches whichever attempt is pending until none is: waits for its outcome until its own deadline, and
    // times it out if it is still pending then.
    private void ConnectTimeoutThread()
    {
        try
        {
            while (WatchPendingAttempt())
            {
            }
        }
        catch (Exception e)
        {
            // A failure here must not end the process; the attempt it watched is left to the next Connect.
            Logger.LogError("Tcp connect time-out err : {0}\n {1}", e.Message, e.StackTrace ?? string.Empty);
            lock (mThreadLock)
            {
                if (mConnectTimeoutThread == Thread.CurrentThread)
                {
                    mConnectTimeoutThread = null;
                }
            }
        }
    }

    // False once no attempt is pending and this thread has given up its place.
    private bool WatchPendingAttempt()
    {
        ConnectAttempt? attempt;
        lock (mThreadLock)
        {
            attempt = Volatile.Read(ref mPendingAttempt);
            if (attempt == null)
            {
                if (mConnectTimeoutThread == Thread.CurrentThread)
                {
                    mConnectTimeoutThread = null;
                }

                return false;
            }
        }

        if (attempt.WaitOutcome())
        {
            EngineLog.Info(attempt.Connected ? "连接完毕" : "连接失败");
            return true;
        }

        if (Interlocked.CompareExchange(ref mPendingAttempt, null, attempt) == attempt)
        {
            attempt.Finish(connected: false);
            ReportSocketConnected(ESocketError.ERROR_6, "ConnectTimeout!!!");
            Close();
        }

        return true;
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

    // One connect attempt: its deadline, and its outcome once it is settled or replaced by a later attempt.
    private sealed class ConnectAttempt(long deadline)
    {
        private readonly object _gate = new();
        private bool _finished;

        public bool Connected { get; private set; }

        public void Finish(bool connected)
        {
            lock (_gate)
            {
                _finished = true;
                Connected = connected;
                Monitor.PulseAll(_gate);
            }
        }

        // True when the outcome came before the deadline; false once the deadline has passed without one.
        public bool WaitOutcome()
        {
            lock (_gate)
            {
                while (!_finished)
                {
                    var remaining = deadline - Environment.TickCount64;
                    if (remaining <= 0)
                    {
                        return false;
                    }

                    Monitor.Wait(_gate, (int)remaining);
                }

                return true;
            }
        }
    }
}

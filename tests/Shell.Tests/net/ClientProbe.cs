using Networks;

namespace Tavremond.Shell.Tests.Net;

// A client wired as the scripts wire it, pumped by the test thread standing in for the main thread. Frames
// are copied on delivery because the client recycles them right after the handler returns.
internal sealed class ClientProbe : IDisposable
{
    public static readonly TimeSpan WaitLimit = TimeSpan.FromSeconds(10);

    public ClientProbe(int maxReceiveBuffer = 4096)
    {
        Client = new ProbeNetwork(1024, maxReceiveBuffer);
        Client.OnConnect = (_, result, msg) => Record(NetEvent.Connect, result, msg);
        Client.OnClosed = (_, result, msg) => Record(NetEvent.Closed, result, msg);
        Client.ReceivePkgHandle = frame =>
        {
            Frames.Add(frame.ToArray());
            AfterFrame?.Invoke(frame);
        };
    }

    public ProbeNetwork Client { get; }

    public List<byte[]> Frames { get; } = new();

    public List<NetEvent> Events { get; } = new();

    // Runs inside the handler call, for tests that act from a handler.
    public Action<byte[]>? AfterFrame { get; set; }

    public Action<NetEvent>? AfterEvent { get; set; }

    public void Connect(string host, int port)
    {
        Client.SetHostPort(host, port);
        Client.Connect();
    }

    public void Pump(Func<bool> until, string what)
    {
        var deadline = DateTime.UtcNow + WaitLimit;
        while (true)
        {
            Client.UpdateNetwork();
            if (until())
            {
                return;
            }

            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what);
            Thread.Sleep(1);
        }
    }

    public void PumpEvents(int count) => Pump(() => Events.Count >= count, count + " events");

    public void PumpFrames(int count) => Pump(() => Frames.Count >= count, count + " frames");

    public void ConnectAndWait(string host, int port)
    {
        var before = Events.Count;
        Connect(host, port);
        Pump(() => Events.Skip(before).Any(e => e.Handler == NetEvent.Connect), "OnConnect");
        Assert.Equal(new NetEvent(NetEvent.Connect, ESocketError.NORMAL, "Connect successfully"), Events.Last());
    }

    public void Dispose() => Client.Dispose();

    private void Record(string handler, int result, string msg)
    {
        var evt = new NetEvent(handler, result, msg);
        Events.Add(evt);
        AfterEvent?.Invoke(evt);
    }
}

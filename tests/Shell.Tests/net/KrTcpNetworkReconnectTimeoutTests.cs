using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Networks;

namespace Tavremond.Shell.Tests.Net;

// Each connect attempt has its own time-out, however the attempts overlap.
public sealed class KrTcpNetworkReconnectTimeoutTests : IDisposable
{
    private static readonly NetEvent Timeout = new(NetEvent.Connect, ESocketError.ERROR_6, "ConnectTimeout!!!");

    private readonly ClientProbe _probe = new();

    public void Dispose() => _probe.Dispose();

    private static int RefusingPort()
    {
        using var gone = new LoopbackPeer();
        return gone.Port;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reconnect_inside_the_previous_attempts_window_gets_its_own_full_time_out(bool closeBetween)
    {
        // A listener whose accept queue is full leaves the second attempt waiting.
        using var silent = new LoopbackPeer(backlog: 0);
        using var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        filler.Connect(IPAddress.Loopback, silent.Port);

        _probe.Connect("127.0.0.1", RefusingPort());
        var inWindow = DateTime.UtcNow.AddSeconds(1);
        _probe.Pump(() => DateTime.UtcNow > inWindow, "a second inside the first window");
        if (closeBetween)
        {
            _probe.Client.Close();
        }

        var second = Stopwatch.StartNew();
        _probe.Client.SetHostPort("127.0.0.1", silent.Port);
        _probe.Client.Connect();
        _probe.Pump(() => _probe.Events.Contains(Timeout), "the second attempt's time-out");
        var waited = second.Elapsed;

        Assert.True(waited >= TimeSpan.FromMilliseconds(1900), "timed out after " + waited.TotalMilliseconds + " ms");
        Assert.Single(_probe.Events, e => e == Timeout);
        Assert.Equal(SOCKSTAT.CLOSED, (SOCKSTAT)_probe.Client.getStatus());
    }

    [Fact]
    public void Reconnect_inside_the_previous_attempts_window_that_connects_stays_connected()
    {
        using var peer = new LoopbackPeer();
        _probe.Connect("127.0.0.1", RefusingPort());
        var inWindow = DateTime.UtcNow.AddSeconds(1.5);
        _probe.Pump(() => DateTime.UtcNow > inWindow, "most of the first window");

        _probe.ConnectAndWait("127.0.0.1", peer.Port);
        var afterFirstWindow = DateTime.UtcNow.AddSeconds(1);
        _probe.Pump(() => DateTime.UtcNow > afterFirstWindow, "the first window to pass");

        Assert.True(_probe.Client.IsConnect());
        Assert.DoesNotContain(Timeout, _probe.Events);
    }
}

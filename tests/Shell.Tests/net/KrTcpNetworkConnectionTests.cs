using System.Net;
using System.Net.Sockets;
using Networks;

namespace Tavremond.Shell.Tests.Net;

// Connecting, closing and reconnecting against real loopback peers.
public sealed class KrTcpNetworkConnectionTests : IDisposable
{
    private static readonly NetEvent Timeout = new(NetEvent.Connect, ESocketError.ERROR_6, "ConnectTimeout!!!");
    private static readonly NetEvent Disconnected = new(NetEvent.Closed, ESocketError.ERROR_5, "Disconnected!");
    private static readonly NetEvent Connected = new(NetEvent.Connect, ESocketError.NORMAL, "Connect successfully");

    private readonly LoopbackPeer _peer = new();
    private readonly ClientProbe _probe = new();

    public void Dispose()
    {
        _probe.Dispose();
        _peer.Dispose();
    }

    [Fact]
    public void Refused_connection_times_out_then_closes()
    {
        int port;
        using (var gone = new LoopbackPeer())
        {
            port = gone.Port;
        }

        _probe.Connect("127.0.0.1", port);
        Assert.Equal(SOCKSTAT.CONNECTING, (SOCKSTAT)_probe.Client.getStatus());
        _probe.PumpEvents(2);

        Assert.Equal([Timeout, Disconnected], _probe.Events);
        Assert.Equal(SOCKSTAT.CLOSED, (SOCKSTAT)_probe.Client.getStatus());
        Assert.Null(_probe.Client.ClientSocket);
    }

    [Fact]
    public void Peer_that_never_answers_times_out_then_closes()
    {
        // A listener whose accept queue is full drops further connection requests unanswered.
        using var silent = new LoopbackPeer(backlog: 0);
        using var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        filler.Connect(IPAddress.Loopback, silent.Port);

        _probe.Connect("127.0.0.1", silent.Port);
        _probe.PumpEvents(2);

        Assert.Equal([Timeout, Disconnected], _probe.Events);
        Assert.False(_probe.Client.IsConnect());
    }

    [Fact]
    public void Message_sent_before_connecting_goes_out_on_the_first_connection()
    {
        var message = LoopbackPeer.Frame(16, 3);
        _probe.Client.SendMessage(message);

        _probe.ConnectAndWait("127.0.0.1", _peer.Port);
        var server = _peer.Accept();

        Assert.Equal(LoopbackPeer.Frame(16, 3), LoopbackPeer.ReceiveExactly(server, 16));
    }

    [Fact]
    public void Messages_are_written_whole_and_in_order()
    {
        _probe.ConnectAndWait("127.0.0.1", _peer.Port);
        var server = _peer.Accept();
        byte[][] messages = [LoopbackPeer.Frame(8, 1), LoopbackPeer.Frame(100_000, 2), LoopbackPeer.Frame(5, 3)];

        foreach (var message in messages)
        {
            _probe.Client.SendMessage(message.ToArray());
        }

        Assert.Equal(LoopbackPeer.Concat(messages), LoopbackPeer.ReceiveExactly(server, 100_013));
    }

    [Fact]
    public void Close_while_connected_reports_only_disconnected_and_close_while_closed_nothing()
    {
        _probe.ConnectAndWait("127.0.0.1", _peer.Port);
        var server = _peer.Accept();

        _probe.Client.Close();
        Assert.False(_probe.Client.IsConnect());
        _probe.Client.Close();
        _probe.PumpEvents(2);
        Thread.Sleep(20);
        _probe.Client.UpdateNetwork();

        Assert.Equal([Connected, Disconnected], _probe.Events);
        Assert.Equal(0, server.Receive(new byte[1]));
    }

    [Fact]
    public void Close_from_a_frame_handler_returns_and_reports_on_the_next_update()
    {
        _probe.ConnectAndWait("127.0.0.1", _peer.Port);
        var server = _peer.Accept();
        var eventsAfterClose = -1;
        _probe.AfterFrame = _ =>
        {
            _probe.Client.Close();
            eventsAfterClose = _probe.Events.Count;
        };

        server.Send(LoopbackPeer.Concat(LoopbackPeer.Frame(8, 1), LoopbackPeer.Frame(8, 2)));
        _probe.PumpFrames(1);
        Assert.Equal(1, eventsAfterClose);
        _probe.PumpEvents(2);

        Assert.Equal([Connected, Disconnected], _probe.Events);
        Assert.False(_probe.Client.IsConnect());
    }

    [Fact]
    public void Connect_from_the_connect_handler_reconnects()
    {
        using var second = new LoopbackPeer();
        _probe.AfterEvent = evt =>
        {
            if (_probe.Events.Count == 1)
            {
                _probe.Client.SetHostPort("127.0.0.1", second.Port);
                _probe.Client.Connect();
            }
        };

        _probe.Connect("127.0.0.1", _peer.Port);
        _probe.PumpEvents(3);
        var server = second.Accept();
        server.Send(LoopbackPeer.Frame(6, 1));
        _probe.PumpFrames(1);

        Assert.Equal([Connected, Disconnected, Connected], _probe.Events);
        Assert.True(_probe.Client.IsConnect());
    }

    [Fact]
    public void Reconnect_after_the_server_closed_starts_clean()
    {
        _probe.ConnectAndWait("127.0.0.1", _peer.Port);
        var first = _peer.Accept();
        first.Send(LoopbackPeer.Frame(8, 1));
        _probe.PumpFrames(1);
        first.Close();
        _probe.PumpEvents(2);

        _probe.ConnectAndWait("127.0.0.1", _peer.Port);
        var second = _peer.Accept();
        second.Send(LoopbackPeer.Frame(8, 2));
        _probe.PumpFrames(2);
        _probe.Client.SendMessage(LoopbackPeer.Frame(5, 3));

        Assert.Equal([NetEvent.Connect, NetEvent.Closed, NetEvent.Closed, NetEvent.Connect], _probe.Events.Select(e => e.Handler));
        Assert.Equal([ESocketError.ERROR_3, ESocketError.ERROR_5], _probe.Events.Skip(1).Take(2).Select(e => e.Result));
        Assert.Equal([LoopbackPeer.Frame(8, 1), LoopbackPeer.Frame(8, 2)], _probe.Frames);
        Assert.Equal(LoopbackPeer.Frame(5, 3), LoopbackPeer.ReceiveExactly(second, 5));
    }

    [Fact]
    public void Frames_not_yet_delivered_at_a_close_are_dropped()
    {
        _probe.ConnectAndWait("127.0.0.1", _peer.Port);
        _peer.Accept();
        _probe.Client.Feed(LoopbackPeer.Concat(LoopbackPeer.Frame(8, 1), new byte[8]), 8);

        _probe.Client.Close();
        _probe.PumpEvents(2);

        Assert.Empty(_probe.Frames);
    }

    [Fact]
    public void Close_racing_the_connect_never_leaves_a_connection_behind()
    {
        for (var i = 0; i < 20; i++)
        {
            _probe.Connect("127.0.0.1", _peer.Port);
            _probe.Client.Close();
        }

        // Let every attempt's time-out run out.
        var settle = DateTime.UtcNow.AddSeconds(2.5);
        _probe.Pump(() => DateTime.UtcNow > settle, "the attempts to settle");

        Assert.Equal(SOCKSTAT.CLOSED, (SOCKSTAT)_probe.Client.getStatus());
        Assert.Null(_probe.Client.ClientSocket);
        var connects = _probe.Events.Count(e => e == Connected);
        Assert.True(connects <= _probe.Events.Count(e => e == Disconnected));
        Assert.NotEqual(Connected, _probe.Events.Last());
    }

    [Fact]
    public void Message_queued_while_closed_goes_out_on_the_next_connection()
    {
        using var stalled = new LoopbackPeer();
        _probe.ConnectAndWait("127.0.0.1", stalled.Port);
        var oldServer = stalled.Accept();
        _probe.Client.Close();
        _probe.Client.SendMessage(LoopbackPeer.Frame(7, 1));

        _probe.ConnectAndWait("127.0.0.1", _peer.Port);
        var server = _peer.Accept();

        Assert.Equal(LoopbackPeer.Frame(7, 1), LoopbackPeer.ReceiveExactly(server, 7));
        Assert.Equal(0, oldServer.Receive(new byte[1]));
    }

    [Fact]
    public void Without_an_OnClosed_handler_closures_leave_nothing_behind()
    {
        _probe.Client.OnClosed = null;
        _probe.ConnectAndWait("127.0.0.1", _peer.Port);
        _peer.Accept().Close();
        _probe.Pump(() => !_probe.Client.IsConnect(), "the receive thread to end");

        _probe.Client.Close();

        Assert.Equal(0, _probe.Client.PendingEventCount);
        Assert.Equal([Connected], _probe.Events);
    }

    [Theory]
    [InlineData("::1&&ipv6", AddressFamily.InterNetworkV6)]
    [InlineData("127.0.0.1", AddressFamily.InterNetwork)]
    public void Host_suffix_chooses_the_address_family_on_every_connect(string host, AddressFamily family)
    {
        using var peer = new LoopbackPeer(family == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Loopback : IPAddress.Loopback);

        _probe.ConnectAndWait(host, peer.Port);
        Assert.Equal(family, _probe.Client.ClientSocket!.AddressFamily);
        _probe.Client.Connect();
        _probe.PumpEvents(3);

        Assert.Equal([Connected, Disconnected, Connected], _probe.Events);
        Assert.Equal(family, _probe.Client.ClientSocket!.AddressFamily);
    }
}

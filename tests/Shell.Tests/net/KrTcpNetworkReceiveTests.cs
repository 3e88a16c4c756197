using System.Buffers.Binary;
using System.Net.Sockets;
using Networks;

namespace Tavremond.Shell.Tests.Net;

// Frames from a real peer on loopback, through the receive thread to UpdateNetwork.
public sealed class KrTcpNetworkReceiveTests : IDisposable
{
    private readonly LoopbackPeer _peer = new();
    private readonly ClientProbe _probe = new(256);

    public KrTcpNetworkReceiveTests() => Logger.ResetReporting();

    public void Dispose()
    {
        _probe.Dispose();
        _peer.Dispose();
    }

    private Socket Connected()
    {
        _probe.ConnectAndWait("127.0.0.1", _peer.Port);
        return _peer.Accept();
    }

    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(6)]
    public void Frames_arrive_whole_and_in_order_however_the_peer_writes_them(int chunk)
    {
        var server = Connected();
        byte[][] frames = [LoopbackPeer.Frame(9, 1), LoopbackPeer.Frame(4, 2), LoopbackPeer.Frame(40, 3)];

        LoopbackPeer.Send(server, LoopbackPeer.Concat(frames), Math.Min(chunk, 53));
        _probe.PumpFrames(3);

        Assert.Equal(frames, _probe.Frames);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void Many_frames_of_mixed_lengths_arrive_intact_while_their_arrays_are_reused(int pumpPauseMs)
    {
        var server = Connected();
        var lengths = new[] { 8, 64, 200, 64, 4, 255 };
        var frames = Enumerable.Range(0, 6000).Select(i => LoopbackPeer.Frame(lengths[i % lengths.Length], i)).ToArray();
        var sender = new Thread(() =>
        {
            foreach (var chunk in frames.Chunk(500))
            {
                server.Send(LoopbackPeer.Concat(chunk));
            }
        });

        sender.Start();
        _probe.Pump(
            () =>
            {
                Thread.Sleep(pumpPauseMs);
                return _probe.Frames.Count >= frames.Length;
            },
            "all frames");
        sender.Join();

        Assert.Equal(frames.Length, _probe.Frames.Count);
        for (var i = 0; i < frames.Length; i++)
        {
            Assert.Equal(frames[i], _probe.Frames[i]);
        }
    }

    [Fact]
    public void Frame_array_goes_back_once_its_handler_returned_and_carries_a_later_frame()
    {
        var server = Connected();
        var seen = new List<byte[]>();
        _probe.AfterFrame = seen.Add;

        server.Send(LoopbackPeer.Frame(24, 1));
        _probe.PumpFrames(1);
        server.Send(LoopbackPeer.Frame(24, 2));
        _probe.PumpFrames(2);

        Assert.Same(seen[0], seen[1]);
        Assert.Equal([LoopbackPeer.Frame(24, 1), LoopbackPeer.Frame(24, 2)], _probe.Frames);
    }

    [Fact]
    public void Two_frames_in_one_write_reach_the_same_update()
    {
        var server = Connected();
        var deliveredPerUpdate = new List<int>();
        byte[][] frames = [LoopbackPeer.Frame(12, 1), LoopbackPeer.Frame(20, 2)];

        server.Send(LoopbackPeer.Concat(frames));
        _probe.Pump(
            () =>
            {
                deliveredPerUpdate.Add(_probe.Frames.Count);
                return _probe.Frames.Count >= 2;
            },
            "both frames");

        Assert.Equal(frames, _probe.Frames);
        Assert.DoesNotContain(1, deliveredPerUpdate);
    }

    [Fact]
    public void Header_split_below_four_bytes_is_held_until_the_rest_arrives()
    {
        var server = Connected();
        var frame = LoopbackPeer.Frame(30, 4);

        server.Send(frame[..3]);
        Thread.Sleep(20);
        _probe.Client.UpdateNetwork();
        Assert.Empty(_probe.Frames);
        server.Send(frame[3..]);
        _probe.PumpFrames(1);

        Assert.Equal([frame], _probe.Frames);
        Assert.True(_probe.Client.IsConnect());
    }

    [Fact]
    public void Frame_of_exactly_the_receive_buffer_size_is_delivered()
    {
        var server = Connected();
        var frame = LoopbackPeer.Frame(256, 5);

        LoopbackPeer.Send(server, frame, 100);
        _probe.PumpFrames(1);

        Assert.Equal([frame], _probe.Frames);
        Assert.True(_probe.Client.IsConnect());
    }

    [Fact]
    public void Frame_one_byte_over_the_receive_buffer_ends_the_connection_with_error_4()
    {
        var server = Connected();
        var before = LoopbackPeer.Frame(8, 6);

        server.Send(LoopbackPeer.Concat(before, LoopbackPeer.Frame(257, 7)));
        _probe.PumpEvents(2);

        Assert.Equal([before], _probe.Frames);
        var closed = _probe.Events[1];
        Assert.Equal(NetEvent.Closed, closed.Handler);
        Assert.Equal(ESocketError.ERROR_4, closed.Result);
        Assert.StartsWith("Receive from sever no enough buff size:", closed.Msg);
        Assert.False(_probe.Client.IsConnect());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(-5)]
    public void Length_field_below_four_closes_with_error_4_and_a_logged_error(int length)
    {
        var server = Connected();
        var good = LoopbackPeer.Frame(10, 8);
        var bad = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(bad, length);

        server.Send(LoopbackPeer.Concat(good, bad, LoopbackPeer.Frame(10, 9)));
        _probe.PumpEvents(2);
        server.Send(LoopbackPeer.Frame(10, 10));
        Thread.Sleep(20);
        _probe.Client.UpdateNetwork();

        Assert.Equal([good], _probe.Frames);
        var closed = _probe.Events[1];
        Assert.Equal((NetEvent.Closed, ESocketError.ERROR_4), (closed.Handler, closed.Result));
        Assert.Contains(length.ToString(System.Globalization.CultureInfo.InvariantCulture), closed.Msg);
        Assert.Equal(SOCKSTAT.CLOSED, (SOCKSTAT)_probe.Client.getStatus());
        var logged = Assert.Single(Logger.PendingErrors());
        Assert.Contains("Tcp receive package err : " + closed.Msg + "\n ", logged);
    }

    [Fact]
    public void Server_closing_gives_error_3_with_the_disposed_message()
    {
        var server = Connected();

        server.Shutdown(SocketShutdown.Both);
        server.Close();
        _probe.PumpEvents(2);

        var expected = "receive from server 0 bytes,closed it" + Environment.NewLine + "Object name: 'DisposeEX'.";
        Assert.Equal(new NetEvent(NetEvent.Closed, ESocketError.ERROR_3, expected), _probe.Events[1]);
        Assert.False(_probe.Client.IsConnect());
        Assert.NotNull(_probe.Client.ClientSocket);
    }

    [Fact]
    public void Peer_closing_right_after_accept_still_reports_connect_before_close()
    {
        _probe.Connect("127.0.0.1", _peer.Port);
        var server = _peer.Accept();
        server.Close();
        _probe.PumpEvents(2);

        Assert.Equal([NetEvent.Connect, NetEvent.Closed], _probe.Events.Select(e => e.Handler));
        Assert.Equal(ESocketError.ERROR_3, _probe.Events[1].Result);
        Assert.Equal(SOCKSTAT.CLOSED, (SOCKSTAT)_probe.Client.getStatus());
    }
}

using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using CustomDataStruct;
using Networks;
using Xunit.Abstractions;

namespace Tavremond.Shell.Tests.Net;

// Peers on loopback that flood, lie about lengths, stop reading or vanish mid-frame.
[Collection(ProcessWideCollection.Name)]
public sealed class KrTcpNetworkHostilePeerTests : IDisposable
{
    private const int ReceiveBuffer = 4096;

    private readonly LoopbackPeer _peer = new();
    private readonly ClientProbe _probe = new(ReceiveBuffer);
    private readonly ITestOutputHelper _output;

    public KrTcpNetworkHostilePeerTests(ITestOutputHelper output)
    {
        _output = output;
        Logger.ResetReporting();
    }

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

    // A frame whose body starts with its sequence number, so that order and integrity can be checked.
    private static byte[] Numbered(int length, int number)
    {
        var frame = LoopbackPeer.Frame(length, number);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(4), number);
        return frame;
    }

    private static void Settle(int ms) => Thread.Sleep(ms);

    // Closes and delivers the close's own event, so that the next round starts with nothing pending.
    private void CloseAndDrain()
    {
        _probe.Client.Close();
        _probe.Pump(() => _probe.Events.LastOrDefault()?.Result == ESocketError.ERROR_5, "the close event");
        _probe.Frames.Clear();
        _probe.Events.Clear();
    }

    [Fact]
    public void Fast_peer_is_held_back_while_the_main_thread_does_not_pump_and_everything_arrives_after()
    {
        const long limit = 256 * 1024;
        const int frameLength = 1000;
        const int frameCount = 32 * 1024; // 32 MB, far beyond the limit and the sockets' buffers
        _probe.Client.MaxQueuedReceiveBytes = limit;
        var server = Connected();
        long sent = 0;
        var sender = new Thread(() =>
        {
            try
            {
                foreach (var chunk in Enumerable.Range(0, frameCount).Chunk(64))
                {
                    var bytes = LoopbackPeer.Concat(chunk.Select(i => Numbered(frameLength, i)).ToArray());
                    server.Send(bytes);
                    Interlocked.Add(ref sent, bytes.Length);
                }
            }
            catch (SocketException)
            {
                // The test failed elsewhere and the connection went away.
            }
        }) { IsBackground = true };
        server.ReceiveTimeout = 0;
        server.SendTimeout = 0;

        sender.Start();
        Settle(1000);
        var queued = _probe.Client.QueuedReceiveBytes;
        var sentWhileHeld = Interlocked.Read(ref sent);
        Settle(300);

        _output.WriteLine($"held back: {queued} bytes queued, {sentWhileHeld} bytes sent by the peer");
        Assert.InRange(queued, 1, limit + ReceiveBuffer);
        Assert.InRange(_probe.Client.QueuedReceiveBytes, 1, limit + ReceiveBuffer);
        Assert.True(sentWhileHeld < frameCount * (long)frameLength / 2, "the peer was not held back: " + sentWhileHeld + " bytes went out");
        Assert.Equal(sentWhileHeld, Interlocked.Read(ref sent));

        var checkedCount = 0;
        _probe.Client.ReceivePkgHandle = frame =>
        {
            Assert.Equal(Numbered(frameLength, checkedCount), frame);
            checkedCount++;
        };
        _probe.Pump(() => checkedCount == frameCount, "every frame");
        Assert.True(sender.Join(ClientProbe.WaitLimit));
        Assert.True(_probe.Client.IsConnect());
    }

    [Fact]
    public void Random_length_fields_deliver_what_fits_and_refuse_the_rest_without_allocating_their_size()
    {
        var random = new Random(1307);
        int[] edges = [int.MinValue, -1, 0, 1, 3, 4, ReceiveBuffer, ReceiveBuffer + 1, int.MaxValue, 0x7F00_0000, 0x0100_0000];
        var lengths = edges.Concat(Enumerable.Range(0, 40).Select(_ => random.Next(3) switch
        {
            0 => random.Next(int.MinValue, 4),
            1 => random.Next(4, ReceiveBuffer + 1),
            _ => random.Next(ReceiveBuffer + 1, int.MaxValue),
        }));
        var allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);

        foreach (var length in lengths)
        {
            var server = Connected();
            var good = Numbered(12, 1);
            var body = new byte[Math.Clamp(length, 4, ReceiveBuffer)];
            BinaryPrimitives.WriteInt32BigEndian(body, length);
            server.Send(LoopbackPeer.Concat(good, body));

            if (length is >= 4 and <= ReceiveBuffer)
            {
                _probe.PumpFrames(2);
                Assert.Equal([good, body], _probe.Frames);
                Assert.True(_probe.Client.IsConnect());
            }
            else
            {
                _probe.PumpEvents(2);
                Assert.Equal([good], _probe.Frames);
                Assert.Equal((NetEvent.Closed, ESocketError.ERROR_4), (_probe.Events[1].Handler, _probe.Events[1].Result));
                Assert.False(_probe.Client.IsConnect());
            }

            CloseAndDrain();
        }

        _output.WriteLine($"allocated {GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore} bytes");

        // 51 connections with a few pooled 4 KB buffers; one huge length taken at its word would be gigabytes.
        Assert.InRange(GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore, 0, 64L * 1024 * 1024);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Peer_vanishing_at_any_point_of_a_frame_delivers_only_whole_frames(bool reset)
    {
        byte[][] frames = [Numbered(9, 1), Numbered(14, 2)];
        var stream = LoopbackPeer.Concat(frames);
        for (var cut = 0; cut <= stream.Length; cut++)
        {
            var connectedInHandler = new List<bool>();
            _probe.AfterEvent = _ => connectedInHandler.Add(_probe.Client.IsConnect());
            var server = Connected();

            server.Send(stream[..cut]);
            Settle(2);
            if (reset)
            {
                server.LingerState = new LingerOption(true, 0);
            }

            server.Close();
            _probe.PumpEvents(2);

            var whole = cut >= stream.Length ? 2 : cut >= frames[0].Length ? 1 : 0;
            Assert.Equal(frames.Take(whole), _probe.Frames);
            var closed = _probe.Events[1];
            Assert.Equal(NetEvent.Closed, closed.Handler);
            Assert.Contains(closed.Result, reset ? new[] { ESocketError.ERROR_3, ESocketError.ERROR_4 } : new[] { ESocketError.ERROR_3 });
            Assert.Equal([true, false], connectedInHandler);
            _probe.AfterEvent = null;
            CloseAndDrain();
        }
    }

    [Fact]
    public void Peer_that_never_reads_bounds_the_send_queue_without_spinning_then_ends_the_connection()
    {
        const long limit = 1024 * 1024;
        var threadsBefore = ClientThreadIds();
        _probe.Client.MaxQueuedSendBytes = limit;
        var server = Connected();
        server.ReceiveBufferSize = 4096;
        var message = 64 * 1024;

        // Fill the sockets' buffers until the send thread blocks and messages start to wait.
        var filled = DateTime.UtcNow + ClientProbe.WaitLimit;
        while (_probe.Client.QueuedSendBytes < limit / 2)
        {
            Assert.True(DateTime.UtcNow < filled, "the send queue never filled");
            _probe.Client.SendMessage(new byte[message]);
            Settle(1);
        }

        // The client's own threads, by the names it gives them: the runtime's JIT and timer threads are busy
        // at times of their own in a test process.
        var before = ThreadTicks();
        var wall = Stopwatch.StartNew();
        Settle(1000);
        var after = ThreadTicks();
        var clientThreads = after.Where(t => t.Value.Name.StartsWith("Kr", StringComparison.Ordinal) && !threadsBefore.Contains(t.Key)).ToArray();
        Assert.Equal(["KrNetwork recei", "KrTcpNetwork se"], clientThreads.Select(t => t.Value.Name).Order(StringComparer.Ordinal));
        var clientTicks = clientThreads.Sum(t => t.Value.Ticks - before.GetValueOrDefault(t.Key).Ticks);
        var cpu = TimeSpan.FromSeconds(clientTicks / 100.0);
        _output.WriteLine($"{cpu.TotalMilliseconds} ms CPU on the client's threads in {wall.ElapsedMilliseconds} ms while blocked, {_probe.Client.QueuedSendBytes} bytes queued");
        Assert.True(cpu < wall.Elapsed * 0.1, "busy while blocked: " + cpu.TotalMilliseconds + " ms CPU in " + wall.ElapsedMilliseconds + " ms");
        Assert.True(_probe.Client.IsConnect());

        for (var sent = 0; _probe.Client.ClientSocket != null; sent++)
        {
            Assert.True(sent < 1000, "the send queue took every message");
            Assert.InRange(_probe.Client.QueuedSendBytes, 0, limit);
            _probe.Client.SendMessage(new byte[message]);
        }

        _probe.PumpEvents(3);
        Assert.Equal((NetEvent.Closed, ESocketError.ERROR_2), (_probe.Events[1].Handler, _probe.Events[1].Result));
        Assert.StartsWith("Send queue full: ", _probe.Events[1].Msg);
        Assert.Equal(new NetEvent(NetEvent.Closed, ESocketError.ERROR_5, "Disconnected!"), _probe.Events[2]);
        Assert.Equal(0, _probe.Client.QueuedSendBytes);
        Assert.Contains(Logger.PendingErrors(), e => e.Contains("Send queue full: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Message_beyond_the_send_bound_before_connecting_is_refused_and_logged()
    {
        _probe.Client.MaxQueuedSendBytes = 100;
        _probe.Client.SendMessage(LoopbackPeer.Frame(60, 1));
        _probe.Client.SendMessage(LoopbackPeer.Frame(60, 2));

        var server = Connected();

        Assert.Equal(LoopbackPeer.Frame(60, 1), LoopbackPeer.ReceiveExactly(server, 60));
        Assert.Single(Logger.PendingErrors(), e => e.Contains("Send queue full: 60 bytes wait", StringComparison.Ordinal));
        server.ReceiveTimeout = 200;
        Assert.Throws<SocketException>(() => server.Receive(new byte[1]));
    }

    [Fact]
    public void Absent_message_is_refused_and_logged_and_the_connection_goes_on()
    {
        var server = Connected();

        _probe.Client.SendMessage(null!);
        _probe.Client.SendMessage(LoopbackPeer.Frame(9, 1));

        Assert.Equal(LoopbackPeer.Frame(9, 1), LoopbackPeer.ReceiveExactly(server, 9));
        Assert.True(_probe.Client.IsConnect());
        Assert.Single(Logger.PendingErrors(), e => e.Contains("Tcp send err : no message to send", StringComparison.Ordinal));
    }

    [Fact]
    public void Thousand_connect_close_cycles_leave_no_thread_socket_or_pooled_buffer_behind()
    {
        var threadsBefore = ClientThreadIds();
        StreamBufferPool.Clear();
        var socketsBefore = OpenSockets();
        for (var i = 0; i < 1000; i++)
        {
            var server = Connected();
            server.Send(Numbered(20, i));
            _probe.PumpFrames(i + 1);
            var message = StreamBufferPool.GetBuffer(16);
            Numbered(16, i).CopyTo(message, 0);
            _probe.Client.SendMessage(message);
            _probe.Client.Close();
            server.Dispose();
        }

        _probe.PumpEvents(2000);
        var settled = DateTime.UtcNow + ClientProbe.WaitLimit;
        while (ClientThreadsSince(threadsBefore) > 0 && DateTime.UtcNow < settled)
        {
            Settle(10);
        }

        _output.WriteLine($"threads {ClientThreadsSince(threadsBefore)}, sockets {OpenSockets() - socketsBefore:+0;-0}, pooled streams {StreamBufferPool.streamCount}, pooled arrays {StreamBufferPool.bufferCount}");
        Assert.Equal(0, ClientThreadsSince(threadsBefore));
        Assert.InRange(OpenSockets() - socketsBefore, int.MinValue, 1);
        Assert.InRange(StreamBufferPool.streamCount, 1, 1);
        Assert.InRange(StreamBufferPool.bufferCount, 0, 4);
        Assert.Equal(Enumerable.Range(0, 1000).Select(i => Numbered(20, i)), _probe.Frames);
        Assert.Equal(2000, _probe.Events.Count);
    }

    // CPU time of each thread of this process so far, in clock ticks (hundredths of a second), with its name.
    private static Dictionary<string, (long Ticks, string Name)> ThreadTicks()
    {
        var ticks = new Dictionary<string, (long, string)>();
        foreach (var task in Directory.GetDirectories("/proc/self/task"))
        {
            try
            {
                var stat = File.ReadAllText(Path.Combine(task, "stat"));
                var name = stat[(stat.IndexOf('(') + 1)..stat.LastIndexOf(')')];
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                ticks[Path.GetFileName(task)] = (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture), name);
            }
            catch (IOException)
            {
                // The thread ended meanwhile.
            }
        }

        return ticks;
    }

    // Threads of clients, by the names the client gives them (the system keeps the first 15 characters). Other
    // tests of this process may still be winding their clients down, so a test counts the threads it started.
    private static HashSet<string> ClientThreadIds()
    {
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var task in Directory.GetDirectories("/proc/self/task"))
        {
            try
            {
                if (File.ReadAllText(Path.Combine(task, "comm")).StartsWith("Kr", StringComparison.Ordinal))
                {
                    ids.Add(Path.GetFileName(task));
                }
            }
            catch (IOException)
            {
                // The thread ended meanwhile.
            }
        }

        return ids;
    }

    private static int ClientThreadsSince(HashSet<string> before) => ClientThreadIds().Count(id => !before.Contains(id));

    private static int OpenSockets() =>
        Directory.GetFiles("/proc/self/fd").Count(fd =>
        {
            try
            {
                return new FileInfo(fd).LinkTarget?.StartsWith("socket:", StringComparison.Ordinal) == true;
            }
            catch (IOException)
            {
                return false;
            }
        });
}

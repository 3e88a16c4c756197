using System.Buffers.Binary;
using System.Net.Sockets;
using System.Threading.Channels;

namespace Tavremond.DevServer.Battle;

// One connected player: reads its command frames, writes the frames the server queues for it, shaped by the
// fault switches.
internal sealed class BattleSession
{
    private const int StallPollMs = 20;

    private readonly Socket _socket;
    private readonly BattleFaults _faults;
    private readonly BattleServerOptions _options;
    private readonly Action<string> _log;
    private readonly Channel<byte[]> _outgoing;
    private readonly object _commandsLock = new();
    private List<BattleCommand> _commands = new();
    private readonly List<byte[]> _afterFirstFrame;
    private int _queued;
    private int _aborted;

    public BattleSession(int slot, Socket socket, BattleFaults faults, BattleServerOptions options, Action<string> log)
    {
        Slot = slot;
        _socket = socket;
        _faults = faults;
        _options = options;
        _log = log;
        _outgoing = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(options.MaxQueuedFramesPerClient)
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
        _afterFirstFrame = ConnectFaults(faults);
    }

    public int Slot { get; }

    // False when the client stopped reading and its queue is full.
    public bool Enqueue(byte[] frame)
    {
        if (!_outgoing.Writer.TryWrite(frame))
        {
            return false;
        }

        if (Interlocked.Increment(ref _queued) == 1)
        {
            foreach (var extra in _afterFirstFrame)
            {
                _outgoing.Writer.TryWrite(extra);
            }
        }

        return true;
    }

    public bool HasCommand(int cmdId)
    {
        lock (_commandsLock)
        {
            return _commands.Exists(c => c.CmdId == cmdId);
        }
    }

    public List<BattleCommand> TakeCommands()
    {
        lock (_commandsLock)
        {
            var taken = _commands;
            _commands = new List<BattleCommand>();
            return taken;
        }
    }

    public async Task RunAsync(CancellationToken ct)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(ct);
        try
        {
            var receive = ReceiveLoopAsync(linked.Token);
            var send = SendLoopAsync(linked.Token);
            await Task.WhenAny(receive, send);
            await linked.CancelAsync();
            await Task.WhenAll(Quiet(receive), Quiet(send));
        }
        finally
        {
            _outgoing.Writer.TryComplete();
            _socket.Dispose();
        }
    }

    // Resets the connection (RST) instead of closing it in order.
    public void Abort()
    {
        if (Interlocked.Exchange(ref _aborted, 1) != 0)
        {
            return;
        }

        try
        {
            _socket.LingerState = new LingerOption(true, 0);
            _socket.Close();
        }
        catch (ObjectDisposedException)
        {
            // Already gone.
        }

        _outgoing.Writer.TryComplete();
    }

    private static List<byte[]> ConnectFaults(BattleFaults faults)
    {
        var extras = new List<byte[]>();
        var size = faults.FrameSizeTest;
        if (size > 0)
        {
            extras.Add(BattleFrameEncoder.EncodePadded(size, 0));
            extras.Add(BattleFrameEncoder.EncodePadded(size + 1, 0));
        }

        if (faults.MalformedLength is { } length)
        {
            extras.Add(BattleWire.LengthField(length));
        }

        return extras;
    }

    private async Task ReceiveLoopAsync(CancellationToken ct)
    {
        var header = new byte[BattleFrameEncoder.LengthFieldSize];
        while (!ct.IsCancellationRequested)
        {
            await WhileStalledAsync(ct);
            if (!await BattleWire.ReceiveExactlyAsync(_socket, header, ct))
            {
                return;
            }

            var length = BinaryPrimitives.ReadInt32BigEndian(header);
            if (length < BattleFrameEncoder.LengthFieldSize || length > _options.MaxCommandFrameLength)
            {
                _log($"slot {Slot}: bad command frame length {length}, closing");
                return;
            }

            var body = new byte[length - BattleFrameEncoder.LengthFieldSize];
            if (!await BattleWire.ReceiveExactlyAsync(_socket, body, ct))
            {
                return;
            }

            BattleCommand command;
            try
            {
                command = BattleCommandDecoder.Decode(body);
            }
            catch (Google.Protobuf.InvalidProtocolBufferException e)
            {
                _log($"slot {Slot}: undecodable command ({e.Message}), closing");
                return;
            }

            lock (_commandsLock)
            {
                _commands.Add(command);
            }
        }
    }

    private async Task SendLoopAsync(CancellationToken ct)
    {
        var reader = _outgoing.Reader;
        var batch = new List<byte[]>();
        var sentFrames = 0;
        while (await reader.WaitToReadAsync(ct))
        {
            await WhileStalledAsync(ct);
            var glue = _faults.GlueFrames;
            while (batch.Count < glue && await reader.WaitToReadAsync(ct))
            {
                while (batch.Count < glue && reader.TryRead(out var frame))
                {
                    batch.Add(frame);
                }
            }

            if (_faults.GarbleFrames)
            {
                Garble(batch);
            }

            await WriteAsync(Concat(batch), ct);
            sentFrames += batch.Count;
            batch.Clear();
            var closeAfter = _faults.CloseAfterFrames;
            if (closeAfter > 0 && sentFrames >= closeAfter)
            {
                _log($"slot {Slot}: resetting after {sentFrames} frames");
                Abort();
                return;
            }
        }
    }

    private async Task WriteAsync(byte[] data, CancellationToken ct)
    {
        var chunk = _faults.SplitWriteChunk;
        if (chunk <= 0)
        {
            await BattleWire.SendAllAsync(_socket, data, ct);
            return;
        }

        for (var offset = 0; offset < data.Length; offset += chunk)
        {
            var piece = data.AsMemory(offset, Math.Min(chunk, data.Length - offset));
            await BattleWire.SendAllAsync(_socket, piece, ct);
            await Task.Delay(_faults.SplitWriteDelayMs, ct);
        }
    }

    private async Task WhileStalledAsync(CancellationToken ct)
    {
        while (_faults.Stalled)
        {
            await Task.Delay(StallPollMs, ct);
        }
    }

    // Frames are shared by every session: each garbled one is a copy.
    private static void Garble(List<byte[]> frames)
    {
        for (var i = 0; i < frames.Count; i++)
        {
            var garbled = (byte[])frames[i].Clone();
            garbled.AsSpan(BattleFrameEncoder.LengthFieldSize).Fill(0xFF);
            frames[i] = garbled;
        }
    }

    private static byte[] Concat(List<byte[]> frames)
    {
        if (frames.Count == 1)
        {
            return frames[0];
        }

        var bytes = new byte[frames.Sum(f => f.Length)];
        var offset = 0;
        foreach (var frame in frames)
        {
            frame.CopyTo(bytes, offset);
            offset += frame.Length;
        }

        return bytes;
    }

    private static async Task Quiet(Task task)
    {
        try
        {
            await task;
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException or ChannelClosedException)
        {
            // The connection is ending; how each loop noticed does not matter.
        }
    }
}

using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Tavremond.Benchmarks;

// Writes frames to one loopback connection on request, many frames per send, from a thread of its own. It
// sends exactly what was asked for, so receivers finish each invocation on a frame boundary and no backlog
// carries over between invocations.
internal sealed class TcpLoopbackSender : IDisposable
{
    private const int BlockBytes = 64 * 1024;

    private readonly Socket _listener;
    private readonly byte[] _block;
    private readonly int _framesPerBlock;
    private readonly int _frameLength;
    private readonly object _gate = new();
    private Socket? _connection;
    private Thread? _thread;
    private int _pending;
    private bool _stopped;

    public TcpLoopbackSender(int frameLength)
    {
        _frameLength = frameLength;
        _framesPerBlock = Math.Max(1, BlockBytes / frameLength);
        _block = new byte[_framesPerBlock * frameLength];
        for (var offset = 0; offset < _block.Length; offset += frameLength)
        {
            BinaryPrimitives.WriteInt32BigEndian(_block.AsSpan(offset), frameLength);
            _block.AsSpan(offset + 4, frameLength - 4).Fill((byte)offset);
        }

        _listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(1);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndPoint!).Port;

    public void Accept()
    {
        _connection = _listener.Accept();
        _thread = new Thread(Run) { IsBackground = true, Name = "benchmark sender" };
        _thread.Start();
    }

    public void Request(int frames)
    {
        lock (_gate)
        {
            _pending += frames;
            Monitor.Pulse(_gate);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _stopped = true;
            Monitor.Pulse(_gate);
        }

        _connection?.Dispose();
        _thread?.Join();
        _listener.Dispose();
    }

    private void Run()
    {
        try
        {
            while (true)
            {
                int frames;
                lock (_gate)
                {
                    while (_pending == 0 && !_stopped)
                    {
                        Monitor.Wait(_gate);
                    }

                    if (_stopped)
                    {
                        return;
                    }

                    frames = _pending;
                    _pending = 0;
                }

                while (frames > 0)
                {
                    var count = Math.Min(frames, _framesPerBlock);
                    SendAll(count * _frameLength);
                    frames -= count;
                }
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // The benchmark is over.
        }
    }

    private void SendAll(int length)
    {
        var offset = 0;
        while (offset < length)
        {
            offset += _connection!.Send(_block, offset, length - offset, SocketFlags.None);
        }
    }
}

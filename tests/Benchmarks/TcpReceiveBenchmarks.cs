using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Networks;

namespace Tavremond.Benchmarks;

// Frames from a loopback sender: through the TCP client's receive thread and UpdateNetwork, pumped by a loop
// standing in for the main thread, against a plain socket loop on the calling thread that only cuts frames.
[MemoryDiagnoser]
public class TcpReceiveBenchmarks
{
    public const int FramesPerInvoke = 16_384;
    private const int ReceiveBufferSize = 64 * 1024;

    private TcpLoopbackSender _plainSender = null!;
    private TcpLoopbackSender _clientSender = null!;
    private Socket _plain = null!;
    private byte[] _plainBuffer = null!;
    private KrTcpNetwork _client = null!;
    private long _delivered;

    [Params(64, 4096)]
    public int FrameLength { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Tavremond.Engine.Diagnostics.EngineLog.WriteToConsole = false;
        _plainSender = new TcpLoopbackSender(FrameLength);
        _plain = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _plain.Connect(IPAddress.Loopback, _plainSender.Port);
        _plainSender.Accept();
        _plainBuffer = new byte[ReceiveBufferSize];

        _clientSender = new TcpLoopbackSender(FrameLength);
        _client = new KrTcpNetwork(4096, ReceiveBufferSize);
        var connected = false;
        _client.OnConnect = (_, result, _) => connected = result == ESocketError.NORMAL;
        _client.ReceivePkgHandle = _ => _delivered++;
        _client.SetHostPort("127.0.0.1", _clientSender.Port);
        _client.Connect();
        _clientSender.Accept();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!connected)
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new InvalidOperationException("the client did not connect");
            }

            _client.UpdateNetwork();
            Thread.Sleep(1);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.Dispose();
        _clientSender.Dispose();
        _plain.Dispose();
        _plainSender.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = FramesPerInvoke)]
    public int PlainReceiveLoop()
    {
        _plainSender.Request(FramesPerInvoke);
        var frames = 0;
        var buffered = 0;
        while (frames < FramesPerInvoke)
        {
            buffered += _plain.Receive(_plainBuffer, buffered, _plainBuffer.Length - buffered, SocketFlags.None);
            var cursor = new TcpFrameCursor(_plainBuffer.Length);
            while (TcpFrameCutter.Next(_plainBuffer.AsSpan(0, buffered), ref cursor, out _) == TcpFrameStatus.Frame)
            {
                frames++;
            }

            buffered = TcpFrameCutter.Compact(_plainBuffer, buffered, cursor.Consumed);
        }

        return frames;
    }

    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public long TcpClientUpdateNetwork()
    {
        var target = _delivered + FramesPerInvoke;
        _clientSender.Request(FramesPerInvoke);
        while (_delivered < target)
        {
            _client.UpdateNetwork();
        }

        return _delivered;
    }
}

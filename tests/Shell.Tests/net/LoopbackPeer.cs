using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Tavremond.Shell.Tests.Net;

// The server end of a test: a listener on a loopback address and the connections it accepts.
internal sealed class LoopbackPeer : IDisposable
{
    private readonly Socket _listener;
    private readonly List<Socket> _accepted = new();

    public LoopbackPeer(IPAddress? address = null, int backlog = 16)
    {
        address ??= IPAddress.Loopback;
        _listener = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        _listener.Bind(new IPEndPoint(address, 0));
        _listener.Listen(backlog);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndPoint!).Port;

    public Socket Accept()
    {
        Assert.True(_listener.Poll(ClientProbe.WaitLimit, SelectMode.SelectRead), "no connection arrived");
        var socket = _listener.Accept();
        socket.NoDelay = true;
        socket.ReceiveTimeout = (int)ClientProbe.WaitLimit.TotalMilliseconds;
        _accepted.Add(socket);
        return socket;
    }

    // A frame of the given total length: big-endian length field, then a body that differs per seed.
    public static byte[] Frame(int length, int seed = 0)
    {
        var frame = new byte[length];
        BinaryPrimitives.WriteInt32BigEndian(frame, length);
        for (var i = 4; i < length; i++)
        {
            frame[i] = (byte)(seed * 31 + i);
        }

        return frame;
    }

    public static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    public static void Send(Socket socket, byte[] bytes, int chunk)
    {
        for (var offset = 0; offset < bytes.Length; offset += chunk)
        {
            socket.Send(bytes, offset, Math.Min(chunk, bytes.Length - offset), SocketFlags.None);
            if (chunk < bytes.Length)
            {
                // Lets each piece reach the client as a read of its own.
                Thread.Sleep(1);
            }
        }
    }

    public static byte[] ReceiveExactly(Socket socket, int length)
    {
        var bytes = new byte[length];
        var read = 0;
        while (read < length)
        {
            var n = socket.Receive(bytes, read, length - read, SocketFlags.None);
            Assert.True(n > 0, "peer connection ended early");
            read += n;
        }

        return bytes;
    }

    public void Dispose()
    {
        foreach (var socket in _accepted)
        {
            socket.Dispose();
        }

        _listener.Dispose();
    }
}

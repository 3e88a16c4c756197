using Networks;

namespace Tavremond.Shell.Tests.Net;

public class TcpFrameCutterTests
{
    private static readonly byte[][] Stream3 = [LoopbackPeer.Frame(4, 1), LoopbackPeer.Frame(17, 2), LoopbackPeer.Frame(300, 3)];

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(64)]
    [InlineData(321)]
    public void Any_way_of_arriving_gives_the_same_frames(int readSize)
    {
        // Cut exactly as the receive thread does: append one read, cut, keep the tail.
        using var probe = new ClientProbe(512);
        var stream = LoopbackPeer.Concat(Stream3);
        var buffer = new byte[512];
        var bufferCurLen = 0;
        for (var offset = 0; offset < stream.Length; offset += readSize)
        {
            var n = Math.Min(readSize, stream.Length - offset);
            Array.Copy(stream, offset, buffer, bufferCurLen, n);
            bufferCurLen = probe.Client.Feed(buffer, bufferCurLen + n);
            probe.Client.UpdateNetwork();
        }

        Assert.Equal(0, bufferCurLen);
        Assert.Equal(Stream3, probe.Frames);
    }

    [Fact]
    public void Fewer_than_four_bytes_deliver_nothing_and_move_nothing()
    {
        using var probe = new ClientProbe(64);
        var buffer = new byte[64];
        buffer[0] = 0;
        buffer[1] = 0;
        buffer[2] = 7;

        Assert.Equal(3, probe.Client.Feed(buffer, 3));

        probe.Client.UpdateNetwork();
        Assert.Empty(probe.Frames);
        Assert.Equal(new byte[] { 0, 0, 7 }, buffer[..3]);
    }

    [Fact]
    public void Unfinished_tail_moves_to_the_front()
    {
        using var probe = new ClientProbe(64);
        var first = LoopbackPeer.Frame(10, 1);
        var second = LoopbackPeer.Frame(20, 2);
        var buffer = new byte[64];
        LoopbackPeer.Concat(first, second[..6]).CopyTo(buffer, 0);

        var bufferCurLen = probe.Client.Feed(buffer, 16);

        Assert.Equal(6, bufferCurLen);
        Assert.Equal(second[..6], buffer[..6]);
        probe.Client.UpdateNetwork();
        Assert.Equal([first], probe.Frames);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void Length_field_below_four_fails_once_and_never_repeats_a_frame(int length)
    {
        using var probe = new ClientProbe(64);
        var good = LoopbackPeer.Frame(9, 1);
        var bad = LoopbackPeer.Frame(8);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bad, length);
        var buffer = new byte[64];
        LoopbackPeer.Concat(good, bad).CopyTo(buffer, 0);
        var bufferCurLen = 17;

        var error = Assert.Throws<InvalidDataException>(() => bufferCurLen = probe.Client.Feed(buffer, 17));

        Assert.Contains(length.ToString(System.Globalization.CultureInfo.InvariantCulture), error.Message);
        probe.Client.UpdateNetwork();
        Assert.Equal([good], probe.Frames);
    }

    [Fact]
    public void Good_frame_is_taken_out_before_a_malformed_one_fails()
    {
        var buffer = LoopbackPeer.Concat(LoopbackPeer.Frame(9, 1), [0, 0, 0, 2, 9, 9]);
        var cursor = new TcpFrameCursor(64);

        Assert.Equal(TcpFrameStatus.Frame, TcpFrameCutter.Next(buffer, ref cursor, out var frame));
        Assert.Equal(9, frame.Length);
        Assert.Equal(TcpFrameStatus.Malformed, TcpFrameCutter.Next(buffer, ref cursor, out _));
        Assert.Equal(TcpFrameStatus.Malformed, TcpFrameCutter.Next(buffer, ref cursor, out _));
        Assert.Equal(9, cursor.Consumed);
        Assert.Equal(2, cursor.DeclaredLength);
    }

    [Theory]
    [InlineData(64, true)]
    [InlineData(65, false)]
    [InlineData(int.MaxValue, false)]
    public void Frames_up_to_the_buffer_size_are_cut_and_larger_ones_refused(int length, bool cut)
    {
        var expected = cut ? TcpFrameStatus.Frame : TcpFrameStatus.Oversized;
        var buffer = LoopbackPeer.Frame(64);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(buffer, length);
        var cursor = new TcpFrameCursor(64);

        Assert.Equal(expected, TcpFrameCutter.Next(buffer, ref cursor, out var frame));
        Assert.Equal(expected == TcpFrameStatus.Frame ? 64 : 0, frame.Length);
    }

    [Fact]
    public void Oversized_length_field_ends_the_receive_path()
    {
        using var probe = new ClientProbe(64);
        var buffer = new byte[64];
        LoopbackPeer.Concat(LoopbackPeer.Frame(8, 1), LoopbackPeer.Frame(65)[..10]).CopyTo(buffer, 0);

        var error = Assert.Throws<InvalidOperationException>(() => probe.Client.Feed(buffer, 18));

        Assert.Equal("Receive from sever no enough buff size:10", error.Message);
        probe.Client.UpdateNetwork();
        Assert.Single(probe.Frames);
    }
}

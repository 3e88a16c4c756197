using System.Buffers.Binary;
using CsCheck;
using Networks;

namespace Tavremond.Shell.Tests.Net;

// The cutter driven as the receive thread drives it, over streams of sound frames ending in a few random
// bytes: whole reads, random segments and single bytes must give the same frames and the same end.
public sealed class TcpFrameCutterPropertyTests
{
    private const int Seconds = 2;

    private static readonly Gen<(int Max, byte[][] Frames, byte[] Tail)> Streams =
        Gen.Int[4, 80].SelectMany(max => Gen.Select(
            Gen.Int[4, max].SelectMany(length => Gen.Byte.Array[length - 4].Select(body =>
            {
                var frame = new byte[length];
                BinaryPrimitives.WriteInt32BigEndian(frame, length);
                body.CopyTo(frame, 4);
                return frame;
            })).Array[0, 12],
            Gen.Byte.Array[0, 12],
            (frames, tail) => (max, frames, tail)));

    [Fact]
    public void Same_frames_and_end_however_the_bytes_arrive()
    {
        Gen.Select(Streams, Gen.Int[1, 40].Array[1, 60]).Sample((stream, cuts) =>
        {
            var bytes = stream.Frames.SelectMany(f => f).Concat(stream.Tail).ToArray();

            var whole = Cut(bytes, stream.Max, _ => int.MaxValue);
            var segment = 0;
            var segmented = Cut(bytes, stream.Max, _ => cuts[segment++ % cuts.Length]);
            var single = Cut(bytes, stream.Max, _ => 1);

            Assert.Equal(stream.Frames, whole.Frames.Take(stream.Frames.Length));
            Assert.Equal(whole.Frames, segmented.Frames);
            Assert.Equal(whole.Frames, single.Frames);
            Assert.Equal(whole.End, segmented.End);
            Assert.Equal(whole.End, single.End);
        }, time: Seconds);
    }

    // Reads of at most the given sizes into a receive buffer of max bytes, cutting after each read, until the
    // bytes run out or the cutter refuses the stream.
    private static (List<byte[]> Frames, (TcpFrameStatus Status, int Buffered) End) Cut(byte[] bytes, int max, Func<int, int> readSize)
    {
        var buffer = new byte[max];
        var buffered = 0;
        var frames = new List<byte[]>();
        var status = TcpFrameStatus.NeedMore;
        for (var offset = 0; offset < bytes.Length;)
        {
            var n = Math.Min(Math.Min(readSize(offset), max - buffered), bytes.Length - offset);
            Assert.True(n > 0, "the receive buffer is full without a complete frame");
            bytes.AsSpan(offset, n).CopyTo(buffer.AsSpan(buffered));
            offset += n;
            buffered += n;
            var cursor = new TcpFrameCursor(max);
            while ((status = TcpFrameCutter.Next(buffer.AsSpan(0, buffered), ref cursor, out var frame)) == TcpFrameStatus.Frame)
                frames.Add(frame.ToArray());
            buffered = TcpFrameCutter.Compact(buffer, buffered, cursor.Consumed);
            if (status is TcpFrameStatus.Malformed or TcpFrameStatus.Oversized)
                break;
        }

        // A refused stream ends where the refusal was seen, which depends on how much of the rest had come in.
        return (frames, (status, status == TcpFrameStatus.NeedMore ? buffered : -1));
    }
}

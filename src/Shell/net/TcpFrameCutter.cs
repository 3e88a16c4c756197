using System.Buffers.Binary;

namespace Networks;

internal enum TcpFrameStatus
{
    // A whole frame was cut; the cursor moved past it.
    Frame,

    // The next frame is not complete yet.
    NeedMore,

    // The length field is shorter than the length field itself.
    Malformed,

    // The frame can never fit into the receive buffer.
    Oversized,
}

// Where cutting stands inside the buffered bytes of one read.
internal struct TcpFrameCursor
{
    public TcpFrameCursor(int maxFrameLength)
    {
        MaxFrameLength = maxFrameLength;
    }

    public readonly int MaxFrameLength { get; }

    // Bytes taken by the frames cut so far.
    public int Consumed { get; private set; }

    // The length field read last, kept for error messages.
    public int DeclaredLength { get; private set; }

    internal void Advance(int declaredLength, bool consume)
    {
        DeclaredLength = declaredLength;
        if (consume)
        {
            Consumed += declaredLength;
        }
    }
}

// Cuts length-prefixed frames: a 32-bit big-endian length that counts the whole frame, header included.
// Stateless apart from the cursor, so the receive thread and the tests run the same code.
internal static class TcpFrameCutter
{
    public const int LengthFieldSize = 4;

    public static TcpFrameStatus Next(ReadOnlySpan<byte> buffered, ref TcpFrameCursor cursor, out ReadOnlySpan<byte> frame)
    {
        frame = default;
        var rest = buffered[cursor.Consumed..];
        if (rest.Length < LengthFieldSize)
        {
            return TcpFrameStatus.NeedMore;
        }

        var length = BinaryPrimitives.ReadInt32BigEndian(rest);
        if (length < LengthFieldSize)
        {
            cursor.Advance(length, consume: false);
            return TcpFrameStatus.Malformed;
        }

        if (length > cursor.MaxFrameLength)
        {
            cursor.Advance(length, consume: false);
            return TcpFrameStatus.Oversized;
        }

        if (length > rest.Length)
        {
            cursor.Advance(length, consume: false);
            return TcpFrameStatus.NeedMore;
        }

        frame = rest[..length];
        cursor.Advance(length, consume: true);
        return TcpFrameStatus.Frame;
    }

    // Moves the bytes after the consumed frames to the start of the buffer; returns the new buffered length.
    public static int Compact(Span<byte> buffer, int bufferCurLen, int consumed)
    {
        if (consumed <= 0)
        {
            return bufferCurLen;
        }

        var remaining = bufferCurLen - consumed;
        if (remaining > 0)
        {
            buffer.Slice(consumed, remaining).CopyTo(buffer);
        }

        return remaining;
    }
}

using System.Runtime.CompilerServices;

namespace Tavremond.Sdk.Protobuf;

/// <summary>
/// The wire format read in place: a decoder keeps the position in a local and hands it by reference, and nested
/// messages are read where they lie, bounded by an end offset, without a reader or a slice per message. Limits and
/// failures are those of <see cref="ProtoReader"/>.
/// </summary>
/// <remarks>
/// The operations are inlined, so the position stays in a register; their longer routes take the position by value
/// and hand the new one back, because a position whose address reaches a call that is not inlined lives in memory.
/// </remarks>
public static class ProtoCursor
{
    /// <summary>The next tag before <paramref name="end"/>, or 0 there.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint ReadTag(ReadOnlySpan<byte> data, ref int position, int end)
    {
        var at = position;
        if (at >= end)
        {
            return 0;
        }
        // Most tags take one byte; below 8 the field number would be 0, which the longer route rejects.
        uint tag = data[at];
        if (tag - 8 < 0x78)
        {
            position = at + 1;
            return tag;
        }
        (tag, position) = ProtoReader.LongTag(data[..end], at);
        return tag;
    }

    /// <summary>A varint of up to ten bytes whose upper half, if any, is dropped (how int32 and uint32 are read).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint ReadVarint32(ReadOnlySpan<byte> data, ref int position, int end)
    {
        var at = position;
        // With five bytes left no byte needs its own bound check; nearer the end only a one-byte value is read here.
        if (end - at >= 5)
        {
            uint result = data[at];
            if (result < 0x80)
            {
                position = at + 1;
                return result;
            }
            result &= 0x7F;
            uint b = data[at + 1];
            result |= (b & 0x7F) << 7;
            if (b < 0x80)
            {
                position = at + 2;
                return result;
            }
            b = data[at + 2];
            result |= (b & 0x7F) << 14;
            if (b < 0x80)
            {
                position = at + 3;
                return result;
            }
        }
        else if (at < end && data[at] < 0x80)
        {
            // The last fields of a message are often one byte long.
            position = at + 1;
            return data[at];
        }
        (var value, position) = ProtoReader.LongVarint32(data[..end], at);
        return value;
    }

    /// <summary>A length prefix, checked against what is left before <paramref name="end"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int ReadLength(ReadOnlySpan<byte> data, ref int position, int end)
    {
        var length = (int)ReadVarint32(data, ref position, end);
        if ((uint)length > (uint)(end - position))
        {
            throw length < 0 ? WireErrors.NegativeLength() : WireErrors.Truncated();
        }
        return length;
    }

    /// <summary>Skips the field whose tag was just read; groups nest within <paramref name="recursionLimit"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void SkipField(ReadOnlySpan<byte> data, ref int position, int end, uint tag, int depth, int recursionLimit) =>
        position = ProtoReader.Skip(data[..end], position, tag, depth, recursionLimit);
}

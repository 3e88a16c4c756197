using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using Google.Protobuf;

namespace Tavremond.Sdk.Protobuf;

/// <summary>
/// Reads the protocol-buffer wire format from one span with the same limits and failures as Google.Protobuf's
/// parser, but hands out slices of the input instead of copies, so reading a bytes field allocates nothing.
/// A nested message is read by a reader over its own slice, which bounds it exactly.
/// </summary>
/// <remarks>
/// The public operations are small enough to be inlined. Their longer routes are static methods that take the
/// position and hand the new one back, so a caller's reader never has its address taken and can live in registers.
/// </remarks>
public ref struct ProtoReader
{
    private readonly ReadOnlySpan<byte> _buffer;
    private int _position;

    public ProtoReader(ReadOnlySpan<byte> buffer)
    {
        _buffer = buffer;
    }

    private ProtoReader(ReadOnlySpan<byte> buffer, int position)
    {
        _buffer = buffer;
        _position = position;
    }

    /// <summary>How many bytes have been read.</summary>
    public readonly int Position => _position;

    private readonly int Remaining => _buffer.Length - _position;

    /// <summary>The next tag, or 0 at the end of the input.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint ReadTag()
    {
        var position = _position;
        if ((uint)position >= (uint)_buffer.Length)
        {
            return 0;
        }
        // Most tags take one byte; below 8 the field number would be 0, which the longer route rejects.
        uint tag = _buffer[position];
        if (tag is >= 8 and < 0x80)
        {
            _position = position + 1;
            return tag;
        }
        (tag, _position) = LongTag(_buffer, position);
        return tag;
    }

    /// <summary>A varint of up to ten bytes whose upper half, if any, is dropped (how int32 and uint32 are read).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint ReadVarint32()
    {
        var position = _position;
        if ((uint)position < (uint)_buffer.Length && _buffer[position] < 0x80)
        {
            _position = position + 1;
            return _buffer[position];
        }
        if (_buffer.Length - position >= 5)
        {
            var result = _buffer[position] & 0x7Fu;
            uint b = _buffer[position + 1];
            result |= (b & 0x7F) << 7;
            if (b < 0x80)
            {
                _position = position + 2;
                return result;
            }
            b = _buffer[position + 2];
            result |= (b & 0x7F) << 14;
            if (b < 0x80)
            {
                _position = position + 3;
                return result;
            }
        }
        (var value, _position) = LongVarint32(_buffer, position);
        return value;
    }

    public ulong ReadVarint64()
    {
        (var value, _position) = Varint64(_buffer, _position);
        return value;
    }

    /// <summary>A length prefix, checked against what is left so that nothing is ever sized from a false length.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int ReadLength()
    {
        var length = (int)ReadVarint32();
        if ((uint)length > (uint)Remaining)
        {
            throw length < 0 ? WireErrors.NegativeLength() : WireErrors.Truncated();
        }
        return length;
    }

    /// <summary>The next <paramref name="length"/> bytes of the input, which must have been checked by <see cref="ReadLength"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ReadOnlySpan<byte> ReadSlice(int length)
    {
        var slice = _buffer.Slice(_position, length);
        _position += length;
        return slice;
    }

    /// <summary>Skips the field whose tag was just read; groups nest within <paramref name="recursionLimit"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void SkipField(uint tag, int depth, int recursionLimit) =>
        _position = Skip(_buffer, _position, tag, depth, recursionLimit);

    internal static (uint Tag, int Position) LongTag(ReadOnlySpan<byte> buffer, int position)
    {
        var (tag, next) = LongVarint32(buffer, position);
        if (tag >> 3 == 0)
        {
            throw WireErrors.BadTag();
        }
        return (tag, next);
    }

    internal static (uint Value, int Position) LongVarint32(ReadOnlySpan<byte> buffer, int position)
    {
        if (buffer.Length - position < 5)
        {
            var reader = new ProtoReader(buffer, position);
            var value = reader.ReadVarint32Slow();
            return (value, reader._position);
        }
        // At least five bytes are left: read without a bound check per byte.
        uint result = buffer[position];
        if (result < 0x80)
        {
            return (result, position + 1);
        }
        result &= 0x7F;
        uint b = buffer[position + 1];
        result |= (b & 0x7F) << 7;
        if (b < 0x80)
        {
            return (result, position + 2);
        }
        b = buffer[position + 2];
        result |= (b & 0x7F) << 14;
        if (b < 0x80)
        {
            return (result, position + 3);
        }
        b = buffer[position + 3];
        result |= (b & 0x7F) << 21;
        if (b < 0x80)
        {
            return (result, position + 4);
        }
        b = buffer[position + 4];
        result |= b << 28;
        if (b < 0x80)
        {
            return (result, position + 5);
        }
        var rest = new ProtoReader(buffer, position);
        var slow = rest.ReadVarint32Slow();
        return (slow, rest._position);
    }

    private static (ulong Value, int Position) Varint64(ReadOnlySpan<byte> buffer, int position)
    {
        var reader = new ProtoReader(buffer, position);
        ulong result = 0;
        for (var shift = 0; shift < 64; shift += 7)
        {
            var b = reader.ReadByte();
            result |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                return (result, reader._position);
            }
        }
        throw WireErrors.BadVarint();
    }

    internal static int Skip(ReadOnlySpan<byte> buffer, int position, uint tag, int depth, int recursionLimit)
    {
        var reader = new ProtoReader(buffer, position);
        reader.SkipValue(tag, depth, recursionLimit);
        return reader._position;
    }

    private void SkipValue(uint tag, int depth, int recursionLimit)
    {
        switch (WireFormat.GetTagWireType(tag))
        {
            case WireFormat.WireType.Varint:
                ReadVarint64();
                break;
            case WireFormat.WireType.Fixed64:
                Advance(8);
                break;
            case WireFormat.WireType.LengthDelimited:
                Advance(ReadLength());
                break;
            case WireFormat.WireType.StartGroup:
                SkipGroup(tag, depth, recursionLimit);
                break;
            case WireFormat.WireType.EndGroup:
                throw WireErrors.UnexpectedEndGroup();
            case WireFormat.WireType.Fixed32:
                Advance(4);
                break;
            default:
                throw WireErrors.BadWireType();
        }
    }

    private void SkipGroup(uint startTag, int depth, int recursionLimit)
    {
        if (depth + 1 >= recursionLimit)
        {
            throw WireErrors.TooDeep();
        }
        while (true)
        {
            var tag = ReadTag();
            if (tag == 0)
            {
                throw WireErrors.Truncated();
            }
            if (WireFormat.GetTagWireType(tag) == WireFormat.WireType.EndGroup)
            {
                var startField = WireFormat.GetTagFieldNumber(startTag);
                var endField = WireFormat.GetTagFieldNumber(tag);
                if (startField != endField)
                {
                    throw WireErrors.MismatchedGroup(startField, endField);
                }
                return;
            }
            SkipValue(tag, depth + 1, recursionLimit);
        }
    }

    private uint ReadVarint32Slow()
    {
        uint result = 0;
        for (var shift = 0; shift < 32; shift += 7)
        {
            var b = ReadByte();
            result |= (uint)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                return result;
            }
        }
        // A negative int32 is sent as ten bytes; the last five only repeat its sign.
        for (var i = 0; i < 5; i++)
        {
            if (ReadByte() < 0x80)
            {
                return result;
            }
        }
        throw WireErrors.BadVarint();
    }

    private byte ReadByte()
    {
        if (_position >= _buffer.Length)
        {
            throw WireErrors.Truncated();
        }
        return _buffer[_position++];
    }

    private void Advance(int count)
    {
        if (count > Remaining)
        {
            throw WireErrors.Truncated();
        }
        _position += count;
    }
}

using Google.Protobuf;

namespace Tavremond.Sdk.Protobuf;

/// <summary>
/// Reads the protocol-buffer wire format from one span with the same limits and failures as Google.Protobuf's
/// parser, but hands out slices of the input instead of copies, so reading a bytes field allocates nothing.
/// A nested message is read by a reader over its own slice, which bounds it exactly.
/// </summary>
public ref struct ProtoReader(ReadOnlySpan<byte> buffer)
{
    private readonly ReadOnlySpan<byte> _buffer = buffer;
    private int _position;

    private readonly int Remaining => _buffer.Length - _position;

    /// <summary>The next tag, or 0 at the end of the input.</summary>
    public uint ReadTag()
    {
        if (_position >= _buffer.Length)
        {
            return 0;
        }
        var tag = ReadVarint32();
        if (tag >> 3 == 0)
        {
            throw WireErrors.BadTag();
        }
        return tag;
    }

    /// <summary>A varint of up to ten bytes whose upper half, if any, is dropped (how int32 and uint32 are read).</summary>
    public uint ReadVarint32()
    {
        var position = _position;
        // Tags and small numbers take one byte: the usual case, and safe to test before the bound for five.
        if ((uint)position < (uint)_buffer.Length && _buffer[position] < 0x80)
        {
            _position = position + 1;
            return _buffer[position];
        }
        if (_buffer.Length - position < 5)
        {
            return ReadVarint32Slow();
        }
        // At least five bytes are left: read without a bound check per byte.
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
        b = _buffer[position + 3];
        result |= (b & 0x7F) << 21;
        if (b < 0x80)
        {
            _position = position + 4;
            return result;
        }
        b = _buffer[position + 4];
        result |= b << 28;
        if (b < 0x80)
        {
            _position = position + 5;
            return result;
        }
        return ReadVarint32Slow();
    }

    public ulong ReadVarint64()
    {
        ulong result = 0;
        for (var shift = 0; shift < 64; shift += 7)
        {
            var b = ReadByte();
            result |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                return result;
            }
        }
        throw WireErrors.BadVarint();
    }

    /// <summary>A length prefix, checked against what is left so that nothing is ever sized from a false length.</summary>
    public int ReadLength()
    {
        var length = (int)ReadVarint32();
        if (length < 0)
        {
            throw WireErrors.NegativeLength();
        }
        if (length > Remaining)
        {
            throw WireErrors.Truncated();
        }
        return length;
    }

    /// <summary>The next <paramref name="length"/> bytes of the input, which must have been checked by <see cref="ReadLength"/>.</summary>
    public ReadOnlySpan<byte> ReadSlice(int length)
    {
        var slice = _buffer.Slice(_position, length);
        _position += length;
        return slice;
    }

    /// <summary>Skips the field whose tag was just read; groups nest within <paramref name="recursionLimit"/>.</summary>
    public void SkipField(uint tag, int depth, int recursionLimit)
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
            SkipField(tag, depth + 1, recursionLimit);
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

using System.Numerics;
using System.Text;

namespace Tavremond.Sdk.Protobuf;

/// <summary>
/// Writes the protocol-buffer wire format into one span, byte for byte as Google.Protobuf's writer does. The span
/// is sized beforehand with the <c>Size</c> helpers; writing past it means the measurement was wrong, and fails.
/// </summary>
public ref struct ProtoWriter(Span<byte> buffer)
{
    // Google.Protobuf writes text with the replacing encoder too, so unpaired surrogates come out alike.
    private static readonly Encoding s_utf8 = Encoding.UTF8;

    private readonly Span<byte> _buffer = buffer;
    private int _position;

    /// <summary>How many bytes have been written.</summary>
    public readonly int Position => _position;

    public void WriteTag(uint tag) => WriteVarint32(tag);

    // One loop for both widths: on a 64-bit machine the wider shifts cost the same.
    public void WriteVarint32(uint value) => WriteVarint64(value);

    public void WriteVarint64(ulong value)
    {
        var buffer = _buffer;
        var position = _position;
        while (value >= 0x80)
        {
            buffer[position++] = (byte)(value | 0x80);
            value >>= 7;
        }
        buffer[position++] = (byte)value;
        _position = position;
    }

    /// <summary>An int32 in two's complement: a negative one takes ten bytes, as its sign is extended to 64 bits.</summary>
    public void WriteInt32(int value)
    {
        if (value >= 0)
        {
            WriteVarint32((uint)value);
        }
        else
        {
            WriteVarint64(unchecked((ulong)value));
        }
    }

    public void WriteInt64(long value) => WriteVarint64(unchecked((ulong)value));

    public void WriteSInt32(int value) => WriteVarint32(unchecked((uint)((value << 1) ^ (value >> 31))));

    public void WriteSInt64(long value) => WriteVarint64(unchecked((ulong)((value << 1) ^ (value >> 63))));

    public void WriteLength(int length) => WriteVarint32((uint)length);

    /// <summary>A length prefix and the bytes.</summary>
    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        WriteLength(bytes.Length);
        bytes.CopyTo(_buffer[_position..]);
        _position += bytes.Length;
    }

    /// <summary>A length prefix and the text in UTF-8.</summary>
    public void WriteString(string text)
    {
        var length = s_utf8.GetByteCount(text);
        WriteLength(length);
        _position += s_utf8.GetBytes(text, _buffer.Slice(_position, length));
    }

    public static int VarintSize(uint value) => (BitOperations.Log2(value | 1) / 7) + 1;

    public static int VarintSize(ulong value) => (BitOperations.Log2(value | 1) / 7) + 1;

    public static int Int32Size(int value) => value >= 0 ? VarintSize((uint)value) : 10;

    public static int SInt32Size(int value) => VarintSize(unchecked((uint)((value << 1) ^ (value >> 31))));

    public static int SInt64Size(long value) => VarintSize(unchecked((ulong)((value << 1) ^ (value >> 63))));

    /// <summary>The size of a length prefix for <paramref name="length"/> bytes and of those bytes.</summary>
    public static int LengthDelimitedSize(int length) => VarintSize((uint)length) + length;

    public static int StringSize(string text) => LengthDelimitedSize(s_utf8.GetByteCount(text));
}

using Google.Protobuf;
using Tavremond.Sdk.Protobuf;

namespace Tavremond.Sdk.Tests.Protobuf;

public class ProtoCursorTests
{
    // Each input is read as a varint first with the end at the input's end, then with the end before its last byte
    // while the bytes beyond stay in the span: the cursor must stop at the end it was given.
    [Theory]
    [InlineData("01", 1u)]
    [InlineData("AC02", 300u)]
    [InlineData("A0B402", 39_456u)]
    [InlineData("F0A2BB8A06", 1_632_555_376u)]
    [InlineData("FFFFFFFFFFFFFFFFFF01", 0xFFFF_FFFFu)]
    public void Varints_agree_with_the_reader_and_stop_at_the_end(string hex, uint expected)
    {
        var bytes = Convert.FromHexString(hex);
        var position = 0;

        Assert.Equal(expected, ProtoCursor.ReadVarint32(bytes, ref position, bytes.Length));
        Assert.Equal(bytes.Length, position);
        var reader = new ProtoReader(bytes);
        Assert.Equal(expected, reader.ReadVarint32());

        if (bytes.Length > 1)
        {
            var cut = 0;
            Assert.Throws<InvalidProtocolBufferException>(() => ProtoCursor.ReadVarint32(bytes, ref cut, bytes.Length - 1));
        }
    }

    [Fact]
    public void A_nested_message_is_read_in_place_within_its_bounds()
    {
        // Field 1 = 150, field 2 = a message of 4 bytes holding field 1 = 7 and an unknown field 3 = 1, then field 4 = 9.
        var bytes = Convert.FromHexString("089601" + "1204" + "0807" + "1801" + "2009");
        var position = 0;
        var end = bytes.Length;
        var seen = new List<string>();

        uint tag;
        while ((tag = ProtoCursor.ReadTag(bytes, ref position, end)) != 0)
        {
            if (tag == 0x12)
            {
                var length = ProtoCursor.ReadLength(bytes, ref position, end);
                var inner = position;
                uint innerTag;
                while ((innerTag = ProtoCursor.ReadTag(bytes, ref inner, position + length)) != 0)
                {
                    if (innerTag == 0x08)
                    {
                        seen.Add($"inner 1={ProtoCursor.ReadVarint32(bytes, ref inner, position + length)}");
                    }
                    else
                    {
                        ProtoCursor.SkipField(bytes, ref inner, position + length, innerTag, 1, ProtoTypeModel.DefaultRecursionLimit);
                    }
                }
                position += length;
            }
            else
            {
                seen.Add($"{tag >> 3}={ProtoCursor.ReadVarint32(bytes, ref position, end)}");
            }
        }

        Assert.Equal(["1=150", "inner 1=7", "4=9"], seen);
    }

    [Theory]
    [InlineData("05", 5, "a length running past the end")]
    [InlineData("FFFFFFFF0F", 5, "a negative length")]
    public void A_length_is_checked_against_the_end_not_the_span(string hex, int trailing, string why)
    {
        var bytes = Convert.FromHexString(hex).Concat(new byte[trailing]).ToArray();
        var position = 0;

        var e = Record.Exception(() => ProtoCursor.ReadLength(bytes, ref position, hex.Length / 2));

        Assert.True(e is InvalidProtocolBufferException, why);
    }
}

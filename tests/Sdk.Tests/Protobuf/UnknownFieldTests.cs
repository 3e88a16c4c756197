/*
 * Checks that the model passes over input it has no member for and still reads the fields around
 * it. The unknown data comes from SampleV2, from a handwritten group and from known field numbers
 * sent with another wire type. Results are compared with the original sample or with Google's
 * parser.
 */
using Google.Protobuf;
using Tavremond.Sdk.Protobuf;
using Generated = Tavremond.Sdk.Tests.Protobuf.Generated;

namespace Tavremond.Sdk.Tests.Protobuf;

public class UnknownFieldTests
{
    private readonly ProtoTypeModel _model = new();

    [Fact]
    public void Fields_of_a_later_revision_are_skipped_and_not_written_back()
    {
        var sample = ModelFixtures.Full();
        // Parsing the sample's own bytes as SampleV2 carries the shared fields over, so only the
        // extras set below differ.
        var v2 = Generated.SampleV2.Parser.ParseFrom(ModelFixtures.ToGenerated(sample).ToByteArray());
        v2.ExtraFixed32 = 0xDEADBEEF;
        v2.ExtraFixed64 = ulong.MaxValue;
        v2.ExtraText = "unknown";
        // Bit 63 needs the tenth and last byte of a varint, as nine bytes carry only 63 bits.
        v2.ExtraVarint = 1UL << 63;
        v2.ExtraChild = new Generated.Child { Id = 99, Next = new Generated.Child { Id = 100 } };
        v2.ExtraPacked.AddRange([1, -1, 300]);
        v2.ExtraDouble = 2.5;

        var decoded = ModelFixtures.Decode<SampleMessage>(_model, v2.ToByteArray());

        Assert.Equal(ModelFixtures.Describe(sample), ModelFixtures.Describe(decoded));
        Assert.Equal(ModelFixtures.ToGenerated(sample).ToByteArray(), ModelFixtures.Encode(_model, decoded));
    }

    /// <summary>
    /// A tag is the field number times 8 plus the wire type, where 3 opens a group and 4 closes it:
    /// 30 * 8 + 3 = 243, written as F3 01, and its end 244 as F4 01.
    /// </summary>
    [Fact]
    public void Groups_are_skipped_with_everything_nested_in_them()
    {
        // field 30 group { field 1 varint 5; field 31 group { field 2 fixed32 } ; field 3 bytes "ab" }
        byte[] group =
        [
            0xF3, 0x01, 0x08, 0x05,
            0xFB, 0x01, 0x15, 1, 2, 3, 4, 0xFC, 0x01,
            0x1A, 0x02, (byte)'a', (byte)'b',
            0xF4, 0x01,
        ];
        // Placed behind the group, these fields come out right only if skipping stops exactly at
        // the end tag of field 30 and not at the inner one of field 31.
        var known = new Generated.Sample { Int32Value = 3, Text = "after" }.ToByteArray();

        var decoded = ModelFixtures.Decode<SampleMessage>(_model, [.. group, .. known]);

        Assert.Equal((3, "after"), (decoded.Int32Value, decoded.Text));
    }

    /// <summary>
    /// By the same tag arithmetic, 0x0D is field 1 with wire type 5, 0x0A is field 1 with type 2,
    /// and 0x51 is field 10 with type 1.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x0D, 1, 2, 3, 4 }, "fixed32 for an int32 field")]
    [InlineData(new byte[] { 0x0A, 0x01, 0x07 }, "length-delimited for an int32 field")]
    [InlineData(new byte[] { 0x51, 1, 2, 3, 4, 5, 6, 7, 8 }, "fixed64 for a message field")]
    public void AKnownFieldWithAnotherWireTypeIsSkippedLikeGoogleDoes(byte[] bytes, string why)
    {
        var decoded = ModelFixtures.Decode<SampleMessage>(_model, bytes);

        Assert.True(ModelFixtures.Describe(Generated.Sample.Parser.ParseFrom(bytes)) == ModelFixtures.Describe(decoded), why);
        Assert.Equal(ModelFixtures.Describe(new SampleMessage()), ModelFixtures.Describe(decoded));
    }
}

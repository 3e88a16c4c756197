/*
 * Checks that ProtoTypeModel turns a SampleMessage into protobuf bytes and back without loss, and
 * that it agrees with Google's generated code on the same bytes in both directions. A typical test
 * takes a message from ModelFixtures, passes it through Encode and Decode, and compares what
 * Describe returns for both sides. The later tests build bytes with the generated classes to pin
 * down element order and the merge rules.
 */
using Google.Protobuf;
using Tavremond.Sdk.Protobuf;
using Generated = Tavremond.Sdk.Tests.Protobuf.Generated;

namespace Tavremond.Sdk.Tests.Protobuf;

public class RoundTripTests
{
    private readonly ProtoTypeModel _model = new();

    [Fact]
    public void Full_message_survives_encode_and_decode()
    {
        var sample = ModelFixtures.Full();

        var decoded = ModelFixtures.Decode<SampleMessage>(_model, ModelFixtures.Encode(_model, sample));

        Assert.Equal(ModelFixtures.Describe(sample), ModelFixtures.Describe(decoded));
    }

    /// <summary>
    /// The values sit at the edges of the varint encoding: 127 is the last that fits in one byte
    /// and 128 the first that needs two, while a plain negative int32 is sign-extended to ten
    /// bytes.
    /// </summary>
    [Theory]
    [InlineData(int.MinValue)]
    [InlineData(-1)]
    [InlineData(1)]
    [InlineData(127)]
    [InlineData(128)]
    [InlineData(int.MaxValue)]
    public void Int32_fields_keep_every_value(int value)
    {
        var sample = new SampleMessage { Int32Value = value, SInt32Value = value, Int64Value = value, SInt64Value = value };

        var decoded = ModelFixtures.Decode<SampleMessage>(_model, ModelFixtures.Encode(_model, sample));

        // The expected longs come from sign extension, so -1 must return as -1L and not as
        // 4294967295.
        Assert.Equal((value, value, (long)value, (long)value),
            (decoded.Int32Value, decoded.SInt32Value, decoded.Int64Value, decoded.SInt64Value));
    }

    [Fact]
    public void Default_message_encodes_to_nothing_and_zero_bytes_decode_to_defaults()
    {
        // Fields at their default are left out, so a fresh message has no bytes at all, and zero
        // bytes are in turn a valid message.
        Assert.Empty(ModelFixtures.Encode(_model, new SampleMessage()));

        var decoded = ModelFixtures.Decode<SampleMessage>(_model, []);

        Assert.Equal(ModelFixtures.Describe(new SampleMessage()), ModelFixtures.Describe(decoded));
        // An unsent payload or child stays null instead of becoming an empty array or an empty
        // message.
        Assert.Null(decoded.Payload);
        Assert.Null(decoded.Child);
    }

    [Fact]
    public void Empty_bytes_and_text_stay_present_while_none_is_not_written()
    {
        var decoded = ModelFixtures.Decode<SampleMessage>(_model,
            ModelFixtures.Encode(_model, new SampleMessage { Payload = [], Text = "" }));

        // Must be an empty array and not null, since null is what a payload that was never sent
        // decodes to.
        Assert.Equal(Array.Empty<byte>(), decoded.Payload);
        Assert.Equal("", decoded.Text);
    }

    [Fact]
    public void Encoding_matches_Google_generated_code_byte_for_byte()
    {
        var sample = ModelFixtures.Full();

        // Equality of bytes is stricter than equality of content: field order, packing and the
        // omission of defaults must match too.
        Assert.Equal(ModelFixtures.ToGenerated(sample).ToByteArray(), ModelFixtures.Encode(_model, sample));
    }

    [Fact]
    public void Decodes_bytes_written_by_Google_generated_code()
    {
        var generated = ModelFixtures.ToGenerated(ModelFixtures.Full());

        var decoded = ModelFixtures.Decode<SampleMessage>(_model, generated.ToByteArray());

        Assert.Equal(ModelFixtures.Describe(generated), ModelFixtures.Describe(decoded));
    }

    [Fact]
    public void Google_generated_code_reads_what_the_model_writes()
    {
        var sample = ModelFixtures.Full();

        var parsed = Generated.Sample.Parser.ParseFrom(ModelFixtures.Encode(_model, sample));

        Assert.Equal(ModelFixtures.Describe(sample), ModelFixtures.Describe(parsed));
    }

    [Fact]
    public void Repeated_elements_arrive_in_input_order()
    {
        var generated = new Generated.Sample();
        generated.Children.AddRange(Enumerable.Range(1, 5).Select(i => new Generated.Child { Id = i * 10 }));

        var decoded = ModelFixtures.Decode<SampleMessage>(_model, generated.ToByteArray());

        Assert.Equal([10, 20, 30, 40, 50], decoded.Children.Select(c => c.Id));
    }

    [Fact]
    public void A_message_field_sent_twice_is_merged_like_Google_does()
    {
        // Two encoded messages joined end to end read as one message whose Child field occurs
        // twice.
        var first = new Generated.Sample { Child = new Generated.Child { Id = 1 } }.ToByteArray();
        var second = new Generated.Sample { Child = new Generated.Child { Next = new Generated.Child { Id = 2 } } }.ToByteArray();
        var bytes = first.Concat(second).ToArray();

        var decoded = ModelFixtures.Decode<SampleMessage>(_model, bytes);

        Assert.Equal(ModelFixtures.Describe(Generated.Sample.Parser.ParseFrom(bytes)), ModelFixtures.Describe(decoded));
        // Id 1 comes from the first occurrence and Next.Id 2 from the second. Had the second child
        // replaced the first, Id would be 0.
        Assert.Equal((1, 2), (decoded.Child!.Id, decoded.Child.Next!.Id));
    }

    [Fact]
    public void Merges_into_an_existing_message()
    {
        var existing = new SampleMessage { Int32Value = 7, Text = "kept" };
        existing.Children.Add(new ChildMessage { Id = 1 });
        // Int32Value and Text are absent from these bytes, so decoding has to leave the 7 and
        // "kept" of the existing message alone.
        var bytes = new Generated.Sample { Int64Value = 9, Children = { new Generated.Child { Id = 2 } } }.ToByteArray();

        var result = _model.Deserialize(bytes, existing, typeof(SampleMessage));

        Assert.Same(existing, result);
        Assert.Equal((7, 9L, "kept"), (existing.Int32Value, existing.Int64Value, existing.Text));
        // A repeated field is appended to, not replaced: the 1 already there is followed by the 2
        // that was read.
        Assert.Equal([1, 2], existing.Children.Select(c => c.Id));
    }
}

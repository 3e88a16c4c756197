/*
 * Runs generated messages, mutated bytes and deeply nested input through the SDK's protobuf code
 * and uses Google.Protobuf's verdict as the reference in the decoding tests. Those tests require
 * both sides to accept or refuse the same input, with InvalidProtocolBufferException as the only
 * failure allowed on the SDK's side. The walking test instead compares the reader with the cursor,
 * skipping fields without building a message. Tag and Varint write the nested inputs by hand,
 * because their depth and field numbers have to be exact.
 */
using CsCheck;
using Google.Protobuf;
using Tavremond.Fuzzing;
using Tavremond.Sdk.Protobuf;
using Generated = Tavremond.Sdk.Tests.Protobuf.Generated;

namespace Tavremond.Sdk.Tests.Protobuf;

/// <summary>
/// Random messages and damaged bytes through the reader, the cursor and the decoder, with Google.Protobuf's
/// parser of the same schema as the reference.
/// </summary>
public class ProtoPropertyTests
{
    /// <summary>
    /// Passed to CsCheck as a time budget, so the number of samples depends on the machine, and the
    /// three sampling tests take about this long each.
    /// </summary>
    private const int Seconds = 3;

    /// <summary>
    /// Folding from the last id to the first lets each new node point at the one already built: ids
    /// 1, 2, 3 give 1 -&gt; 2 -&gt; 3. An empty array gives null, which stands for an unset child.
    /// </summary>
    private static readonly Gen<ChildMessage?> Chain = Gen.Int.Array[0, 4].Select(ids =>
        ids.Reverse().Aggregate((ChildMessage?)null, (next, id) => new ChildMessage { Id = id, Next = next }));

    private static readonly Gen<SampleMessage> Samples = Gen.Select(
        Gen.Select(Gen.Int, Gen.Long, Gen.UInt, Gen.ULong, Gen.Int, Gen.Long, Gen.Bool),
        Gen.Char["ab 战斗✓\n"].Array[0, 12].Select(c => new string(c)),
        Gen.Byte.Array[0, 40],
        Chain,
        Chain.Array[0, 3],
        Gen.Int,
        (numbers, text, payload, child, children, far) =>
        {
            var sample = new SampleMessage
            {
                Int32Value = numbers.Item1,
                Int64Value = numbers.Item2,
                UInt32Value = numbers.Item3,
                UInt64Value = numbers.Item4,
                SInt32Value = numbers.Item5,
                SInt64Value = numbers.Item6,
                BoolValue = numbers.Item7,
                Text = text,
                Payload = payload,
                Child = child,
                FarField = far,
            };
            // Chain may yield null, but a repeated field has no way to carry a missing element, so
            // an empty message takes its place.
            foreach (var c in children)
                sample.Children.Add(c ?? new ChildMessage());
            return sample;
        });

    private readonly ProtoTypeModel _model = new();

    [Fact]
    public void Messages_survive_both_encoders_and_both_decoders()
    {
        Samples.Sample(sample =>
        {
            var ours = ModelFixtures.Encode(_model, sample);
            var google = ModelFixtures.ToGenerated(sample).ToByteArray();
            // Each side decodes what the other encoded, so a mistake shared by the SDK's encoder
            // and decoder can't cancel itself out. The two message types differ, hence the
            // comparison through Describe.
            Assert.Equal(ModelFixtures.Describe(sample), ModelFixtures.Describe(Generated.Sample.Parser.ParseFrom(ours)));
            Assert.Equal(ModelFixtures.Describe(sample), ModelFixtures.Describe(ModelFixtures.Decode<SampleMessage>(_model, google)));
        }, time: Seconds);
    }

    [Fact]
    public void Damaged_bytes_decode_or_fail_as_Googles_parser_does_within_a_bounded_allocation()
    {
        var seeds = Samples.Array[6].Single().Select(s => ModelFixtures.ToGenerated(s).ToByteArray())
            .Append(ModelFixtures.ToGenerated(ModelFixtures.Full()).ToByteArray())
            // Fields the model does not know, to be skipped.
            .Append(new Generated.SampleV2 { ExtraFixed32 = 7, ExtraFixed64 = 9, ExtraText = "x", ExtraVarint = 300, ExtraChild = new() { Id = 4 }, ExtraPacked = { 1, 2, 300 } }.ToByteArray())
            .ToArray();

        InputMutations.Of(seeds).Sample(bytes =>
        {
            // The reference verdict is taken first, outside the allocation check, so this parse
            // doesn't count towards the bound.
            var google = Record.Exception(() => Generated.Sample.Parser.ParseFrom(bytes));
            InputMutations.WithinAllocation(bytes.Length, 64, () =>
            {
                SampleMessage? decoded = null;
                var ours = Record.Exception(() => decoded = ModelFixtures.Decode<SampleMessage>(_model, bytes));
                Assert.True(ours is null or InvalidProtocolBufferException, ours?.ToString());
                Assert.Equal(google is null, ours is null);
                // Reached only when both sides accepted the bytes, so parsing them again with
                // Google's parser won't throw here.
                if (decoded is not null)
                    Assert.Equal(ModelFixtures.Describe(Generated.Sample.Parser.ParseFrom(bytes)), ModelFixtures.Describe(decoded));
            });
        }, time: Seconds);
    }

    [Fact]
    public void Reader_and_cursor_walk_any_bytes_field_by_field_or_fail_with_the_protocol_error()
    {
        InputMutations.Of(ModelFixtures.ToGenerated(ModelFixtures.Full()).ToByteArray()).Sample(bytes =>
        {
            var viaReader = Record.Exception(() => WalkWithReader(bytes));
            var viaCursor = Record.Exception(() => WalkWithCursor(bytes));
            Assert.True(viaReader is null or InvalidProtocolBufferException, viaReader?.ToString());
            // Two successes compare as null with null. Since the reader's failure type was checked
            // just above, equality holds the cursor to the same rule.
            Assert.Equal(viaReader?.GetType(), viaCursor?.GetType());
        }, time: Seconds);
    }

    [Theory]
    [InlineData(10)]
    [InlineData(99)]
    [InlineData(100)]
    [InlineData(101)]
    [InlineData(100_000)]
    public void Nesting_is_refused_past_the_recursion_limit_as_Googles_parser_does(int depth)
    {
        // child { next { next { ... } } } written inside out, each level a length-delimited field.
        var inner = Array.Empty<byte>();
        // Each pass wraps the bytes so far in one more field, and the last pass writes field 10,
        // the outer `child`, instead of field 2, `next`. Depth 2 gives `12 00`, then `52 02 12
        // 00`.
        for (var i = 0; i < depth; i++)
            inner = [.. Tag(i == depth - 1 ? 10 : 2, 2), .. Varint((uint)inner.Length), .. inner];
        var google = Record.Exception(() => Generated.Sample.Parser.ParseFrom(inner));

        var ours = Record.Exception(() => ModelFixtures.Decode<SampleMessage>(_model, inner));

        Assert.True(ours is null or InvalidProtocolBufferException, ours?.ToString());
        Assert.Equal(google is null, ours is null);
    }

    // Exactly at the limit (100 levels) the two part ways: Google.Protobuf, which keeps unknown groups in its
    // unknown-field set, takes them, and this reader refuses them. Either way the depth stays bounded.
    [Theory]
    [InlineData(99)]
    [InlineData(101)]
    [InlineData(1_000_000)]
    public void Unknown_groups_nested_past_the_limit_are_refused_while_skipping(int depth)
    {
        byte[] start = Tag(20, 3);
        // Wire type 3 opens a group and 4 closes it. As many ends as starts keep the input well
        // formed, so depth alone can cause a refusal. A million levels would overflow the stack of
        // an unbounded recursive skipper, which ends the process instead of failing a test.
        var bytes = Enumerable.Range(0, depth).SelectMany(_ => start).Concat(Enumerable.Range(0, depth).SelectMany(_ => Tag(20, 4))).ToArray();
        var google = Record.Exception(() => Generated.Sample.Parser.ParseFrom(bytes));

        var ours = Record.Exception(() => ModelFixtures.Decode<SampleMessage>(_model, bytes));

        Assert.True(ours is null or InvalidProtocolBufferException, ours?.ToString());
        Assert.Equal(google is null, ours is null);
    }

    private static void WalkWithReader(byte[] bytes)
    {
        var reader = new ProtoReader(bytes);
        // Depth starts at 0 for each top-level field, with the model's default limit, so both
        // walkers work under the same bound.
        while (reader.Position < bytes.Length)
            reader.SkipField(reader.ReadTag(), 0, ProtoTypeModel.DefaultRecursionLimit);
    }

    private static void WalkWithCursor(byte[] bytes)
    {
        var position = 0;
        // The position is passed by reference and ReadTag runs while the arguments are evaluated,
        // so SkipField starts just after the tag.
        while (position < bytes.Length)
            ProtoCursor.SkipField(bytes, ref position, bytes.Length, ProtoCursor.ReadTag(bytes, ref position, bytes.Length), 0, ProtoTypeModel.DefaultRecursionLimit);
    }

    private static byte[] Tag(int field, int wireType) => Varint((uint)(field << 3 | wireType));

    /// <summary>
    /// Writes seven bits per byte, lowest first, with the high bit set on all but the last; the
    /// cast drops the higher bits. 300 becomes `AC 02`, and 0 still takes one byte.
    /// </summary>
    private static byte[] Varint(uint value)
    {
        var bytes = new List<byte>();
        while (value >= 0x80)
        {
            bytes.Add((byte)(value | 0x80));
            value >>= 7;
        }

        bytes.Add((byte)value);
        return bytes.ToArray();
    }
}

using Google.Protobuf;
using Tavremond.Sdk.Protobuf;
using Generated = Tavremond.Sdk.Tests.Protobuf.Generated;

namespace Tavremond.Sdk.Tests.Protobuf;

public class MalformedInputTests
{
    private readonly ProtoTypeModel _model = new();

    [Theory]
    [InlineData("08", "value missing after the tag")]
    [InlineData("0880", "varint cut short")]
    [InlineData("08FFFFFFFFFFFFFFFFFFFF01", "varint longer than ten bytes")]
    [InlineData("10FFFFFFFFFFFFFFFFFFFF01", "64-bit varint longer than ten bytes")]
    [InlineData("4A050102", "bytes shorter than their length")]
    [InlineData("4AFFFFFFFF0F", "negative length")]
    [InlineData("4AFFFFFFFF07", "length far beyond the input")]
    [InlineData("00", "tag zero")]
    [InlineData("07", "field number zero")]
    [InlineData("0E", "wire type 6")]
    [InlineData("0F", "wire type 7")]
    [InlineData("0C", "end of a group that never started")]
    [InlineData("1B", "group that never ends")]
    [InlineData("1B0C", "group ended with another field's tag")]
    [InlineData("520108", "varint cut short inside a nested message")]
    [InlineData("5203080108", "nested message longer than the input")]
    [InlineData("4202C328", "text that is not UTF-8")]
    [InlineData("0D0102", "fixed32 cut short while skipping")]
    [InlineData("09010203040506", "fixed64 cut short while skipping")]
    public void Both_parsers_reject_it(string hex, string why)
    {
        var bytes = Convert.FromHexString(hex);

        Assert.Throws<InvalidProtocolBufferException>(() => Generated.Sample.Parser.ParseFrom(bytes));
        var e = Record.Exception(() => ModelFixtures.Decode<SampleMessage>(_model, bytes));
        Assert.True(e is InvalidProtocolBufferException, $"{why}: {e?.GetType().Name ?? "no failure"}");
    }

    [Theory]
    [InlineData(100, true)]
    [InlineData(101, false)]
    public void Nesting_is_limited_as_in_Google_protobuf(int depth, bool accepted)
    {
        var chain = new Generated.Child { Id = depth };
        for (var i = depth - 1; i > 0; i--)
        {
            chain = new Generated.Child { Id = i, Next = chain };
        }
        var bytes = new Generated.Sample { Child = chain }.ToByteArray();

        var google = Record.Exception(() => Generated.Sample.Parser.ParseFrom(bytes));
        var ours = Record.Exception(() => ModelFixtures.Decode<SampleMessage>(_model, bytes));

        Assert.Equal(accepted, google is null);
        Assert.Equal(accepted, ours is null);
        if (!accepted)
        {
            Assert.IsType<InvalidProtocolBufferException>(ours);
        }
    }

    [Fact]
    public void Recursion_limit_can_be_lowered()
    {
        var model = new ProtoTypeModel { RecursionLimit = 2 };
        var two = new Generated.Sample { Child = new Generated.Child { Next = new Generated.Child() } }.ToByteArray();
        var three = new Generated.Sample { Child = new Generated.Child { Next = new Generated.Child { Next = new Generated.Child() } } }.ToByteArray();

        ModelFixtures.Decode<SampleMessage>(model, two);
        Assert.Throws<InvalidProtocolBufferException>(() => ModelFixtures.Decode<SampleMessage>(model, three));
    }

    [Fact]
    public void Deeply_nested_groups_are_refused()
    {
        const int depth = 200;
        var bytes = Enumerable.Repeat<byte>(0xF3, depth).SelectMany(b => new byte[] { b, 0x01 })
            .Concat(Enumerable.Repeat<byte>(0xF4, depth).SelectMany(b => new byte[] { b, 0x01 }))
            .ToArray();

        Assert.Throws<InvalidProtocolBufferException>(() => Generated.Sample.Parser.ParseFrom(bytes));
        Assert.Throws<InvalidProtocolBufferException>(() => ModelFixtures.Decode<SampleMessage>(_model, bytes));
    }

    [Fact]
    public void Every_cut_and_every_changed_byte_either_decodes_as_Google_does_or_fails_as_Google_does()
    {
        var valid = ModelFixtures.ToGenerated(ModelFixtures.Full()).ToByteArray();
        var inputs = Enumerable.Range(0, valid.Length).Select(n => valid[..n]).ToList();
        var random = new Random(20240611);
        for (var i = 0; i < 3000; i++)
        {
            var mutated = (byte[])valid.Clone();
            for (var k = random.Next(1, 4); k > 0; k--)
            {
                mutated[random.Next(mutated.Length)] = (byte)random.Next(256);
            }
            inputs.Add(mutated);
        }

        foreach (var input in inputs)
        {
            string? google;
            try
            {
                google = ModelFixtures.Describe(Generated.Sample.Parser.ParseFrom(input));
            }
            catch (InvalidProtocolBufferException)
            {
                google = null;
            }
            string? ours;
            try
            {
                ours = ModelFixtures.Describe(ModelFixtures.Decode<SampleMessage>(_model, input));
            }
            catch (InvalidProtocolBufferException)
            {
                ours = null;
            }
            Assert.True(google == ours, $"{Convert.ToHexString(input)}: Google {google ?? "failed"}, model {ours ?? "failed"}");
        }
    }
}

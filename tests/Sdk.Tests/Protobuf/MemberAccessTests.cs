using Tavremond.Sdk.Protobuf;

namespace Tavremond.Sdk.Tests.Protobuf;

public class MemberAccessTests
{
    [ProtoMessage("NoSetter")]
    public sealed class NoSetter
    {
        [ProtoField(1, "value")]
        public int Value { get; } = 1;
    }

    [ProtoMessage("Duplicate")]
    public sealed class Duplicate
    {
        [ProtoField(1, "a")]
        public int A { get; set; }

        [ProtoField(1, "b")]
        public int B { get; set; }
    }

    [ProtoMessage("Unsupported")]
    public sealed class Unsupported
    {
        [ProtoField(1, "when")]
        public DateTime When { get; set; }
    }

    [ProtoMessage("Reserved")]
    public sealed class Reserved
    {
        [ProtoField(19000, "value")]
        public int Value { get; set; }
    }

    [ProtoMessage("ZigZagText")]
    public sealed class ZigZagText
    {
        [ProtoField(1, "text", DataFormat = ProtoDataFormat.ZigZag)]
        public string? Text { get; set; }
    }

    [Theory]
    [InlineData(typeof(NoSetter))]
    [InlineData(typeof(Duplicate))]
    [InlineData(typeof(Unsupported))]
    [InlineData(typeof(Reserved))]
    [InlineData(typeof(ZigZagText))]
    [InlineData(typeof(string))]
    public void Schemas_the_model_cannot_honour_are_refused_with_a_reason(Type type)
    {
        var e = Assert.Throws<InvalidOperationException>(() => new ProtoTypeModel().Deserialize([], null, type));

        Assert.Contains(type.Name, e.Message);
    }

    [Fact]
    public void A_list_element_that_is_null_fails_the_encode()
    {
        var sample = new SampleMessage();
        sample.Children.Add(null!);

        Assert.Throws<InvalidOperationException>(() => ModelFixtures.Encode(new ProtoTypeModel(), sample));
    }

    [Fact]
    public void A_message_that_contains_itself_is_refused_instead_of_overflowing_the_stack()
    {
        var loop = new ChildMessage { Id = 1 };
        loop.Next = loop;

        Assert.Throws<InvalidOperationException>(() => ModelFixtures.Encode(new ProtoTypeModel(), new SampleMessage { Child = loop }));
    }

    [Theory]
    [InlineData(100, true)]
    [InlineData(101, false)]
    public void Encoding_is_limited_to_what_a_reader_accepts(int depth, bool accepted)
    {
        var chain = new ChildMessage();
        for (var i = 1; i < depth; i++)
        {
            chain = new ChildMessage { Next = chain };
        }

        var e = Record.Exception(() => ModelFixtures.Encode(new ProtoTypeModel(), new SampleMessage { Child = chain }));

        Assert.Equal(accepted, e is null);
    }
}


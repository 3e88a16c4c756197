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
    public void SchemasTheModelCannotHonourAreRefusedWithAReason(Type type)
    {
        var e = Assert.Throws<InvalidOperationException>(() => new ProtoTypeModel().Deserialize([], null, type));

        Assert.Contains(type.Name, e.Message);
    }

    [Fact]
    public void AListElementThatIsNullFailsTheEncode()
    {
        var sample = new SampleMessage();
        sample.Children.Add(null!);

        Assert.Throws<InvalidOperationException>(() => ModelFixtures.Encode(new ProtoTypeModel(), sample));
    }
}

using Google.Protobuf;
using Tavremond.Sdk.Protobuf;
using Generated = Tavremond.Sdk.Tests.Protobuf.Generated;

namespace Tavremond.Sdk.Tests.Protobuf;

[ProtoMessage("Sample")]
public sealed class SampleMessage
{
    [ProtoField(1, "int32_value")]
    public int Int32Value { get; set; }

    [ProtoField(2, "int64_value")]
    public long Int64Value { get; set; }

    [ProtoField(3, "uint32_value")]
    public uint UInt32Value { get; set; }

    [ProtoField(4, "uint64_value")]
    public ulong UInt64Value { get; set; }

    [ProtoField(5, "sint32_value", DataFormat = ProtoDataFormat.ZigZag)]
    public int SInt32Value { get; set; }

    [ProtoField(6, "sint64_value", DataFormat = ProtoDataFormat.ZigZag)]
    public long SInt64Value { get; set; }

    [ProtoField(7, "bool_value")]
    public bool BoolValue { get; set; }

    [ProtoField(8, "text")]
    public string? Text { get; set; }

    [ProtoField(9, "payload")]
    public byte[]? Payload { get; set; }

    [ProtoField(10, "child")]
    public ChildMessage? Child { get; set; }

    [ProtoField(11, "children")]
    public List<ChildMessage> Children { get; } = new();

    [ProtoField(1000, "far_field")]
    public int FarField { get; set; }
}

[ProtoMessage("Child")]
public sealed class ChildMessage
{
    [ProtoField(1, "id")]
    public int Id { get; set; }

    [ProtoField(2, "next")]
    public ChildMessage? Next { get; set; }
}

/// <summary>Builds samples and converts between the model's classes and Google's generated ones.</summary>
public static class ModelFixtures
{
    public static SampleMessage Full()
    {
        var sample = new SampleMessage
        {
            Int32Value = -42,
            Int64Value = long.MinValue + 7,
            UInt32Value = uint.MaxValue,
            UInt64Value = ulong.MaxValue - 1,
            SInt32Value = -300,
            SInt64Value = -5_000_000_000,
            BoolValue = true,
            Text = "战斗 frame ✓",
            Payload = [0, 1, 2, 0x80, 0xFF, 9, 8, 7, 6, 5, 4],
            Child = new ChildMessage { Id = 5, Next = new ChildMessage { Id = 6 } },
            FarField = 123456,
        };
        sample.Children.Add(new ChildMessage { Id = 1 });
        sample.Children.Add(new ChildMessage { Id = -2, Next = new ChildMessage { Id = 3 } });
        return sample;
    }

    public static byte[] Encode(ProtoTypeModel model, object message)
    {
        using var stream = new MemoryStream();
        model.Serialize(stream, message);
        return stream.ToArray();
    }

    public static T Decode<T>(ProtoTypeModel model, byte[] bytes) =>
        (T)model.Deserialize(bytes, null, typeof(T));

    public static Generated.Sample ToGenerated(SampleMessage m)
    {
        var g = new Generated.Sample
        {
            Int32Value = m.Int32Value,
            Int64Value = m.Int64Value,
            Uint32Value = m.UInt32Value,
            Uint64Value = m.UInt64Value,
            Sint32Value = m.SInt32Value,
            Sint64Value = m.SInt64Value,
            BoolValue = m.BoolValue,
            Text = m.Text ?? "",
            Payload = ByteString.CopyFrom(m.Payload ?? []),
            Child = ToGenerated(m.Child),
            FarField = m.FarField,
        };
        g.Children.AddRange(m.Children.Select(c => ToGenerated(c)!));
        return g;
    }

    public static Generated.Child? ToGenerated(ChildMessage? c) =>
        c is null ? null : new Generated.Child { Id = c.Id, Next = ToGenerated(c.Next) };

    /// <summary>The field values of a model message, in a form that compares equal to <see cref="Describe(Generated.Sample)"/>.</summary>
    public static string Describe(SampleMessage m) => string.Join("|",
        m.Int32Value, m.Int64Value, m.UInt32Value, m.UInt64Value, m.SInt32Value, m.SInt64Value, m.BoolValue,
        m.Text ?? "", Convert.ToHexString(m.Payload ?? []), Describe(m.Child),
        string.Join(",", m.Children.Select(Describe)), m.FarField);

    public static string Describe(Generated.Sample g) => string.Join("|",
        g.Int32Value, g.Int64Value, g.Uint32Value, g.Uint64Value, g.Sint32Value, g.Sint64Value, g.BoolValue,
        g.Text, Convert.ToHexString(g.Payload.Span), Describe(g.Child),
        string.Join(",", g.Children.Select(Describe)), g.FarField);

    private static string Describe(ChildMessage? c) => c is null ? "-" : $"({c.Id} {Describe(c.Next)})";

    private static string Describe(Generated.Child? c) => c is null ? "-" : $"({c.Id} {Describe(c.Next)})";
}

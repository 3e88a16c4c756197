using System.Reflection;
using Google.Protobuf;

namespace Tavremond.Sdk.Protobuf;

/// <summary>One field of a message: its number, its wire tag and how its value is typed.</summary>
internal sealed class FieldPlan
{
    private MessagePlan? _messagePlan;

    public FieldPlan(PropertyInfo property, ProtoFieldAttribute attribute, FieldKind kind, bool repeated, Type? messageType)
    {
        Property = property;
        Number = attribute.Number;
        Name = attribute.Name;
        Kind = kind;
        IsRepeated = repeated;
        MessageType = messageType;
        Tag = WireFormat.MakeTag(Number, WireTypeOf(kind));
        TagSize = ProtoWriter.VarintSize(Tag);
    }

    public PropertyInfo Property { get; }

    public int Number { get; }

    public string Name { get; }

    public FieldKind Kind { get; }

    public bool IsRepeated { get; }

    /// <summary>The message class of a message field or of a repeated field's elements.</summary>
    public Type? MessageType { get; }

    public uint Tag { get; }

    public int TagSize { get; }

    /// <summary>Resolved on first use so that a message may contain itself.</summary>
    public MessagePlan MessagePlan => _messagePlan ??= MessagePlan.For(MessageType!);

    private static WireFormat.WireType WireTypeOf(FieldKind kind) => kind switch
    {
        FieldKind.String or FieldKind.Bytes or FieldKind.Message => WireFormat.WireType.LengthDelimited,
        _ => WireFormat.WireType.Varint,
    };
}

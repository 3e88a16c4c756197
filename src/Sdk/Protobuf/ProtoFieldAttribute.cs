namespace Tavremond.Sdk.Protobuf;

/// <summary>
/// Marks a property as a message field. The property type gives the field type: int, long, uint, ulong, bool,
/// string, byte[], a protocol message class, or a get-only list of a protocol message class (repeated, one
/// length-delimited element per occurrence).
/// </summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class ProtoFieldAttribute(int number, string name) : Attribute
{
    public int Number { get; } = number;

    /// <summary>The field's name in the schema.</summary>
    public string Name { get; } = name;

    /// <summary>Layout of a signed integer field; ignored for other types.</summary>
    public ProtoDataFormat DataFormat { get; init; } = ProtoDataFormat.TwosComplement;
}

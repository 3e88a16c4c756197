namespace Tavremond.Sdk.Protobuf;

/// <summary>Marks a class as a protocol message; its fields are the properties marked with <see cref="ProtoFieldAttribute"/>.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ProtoMessageAttribute(string name) : Attribute
{
    /// <summary>The message's name in the schema.</summary>
    public string Name { get; } = name;
}

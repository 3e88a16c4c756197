namespace Tavremond.Sdk.Protobuf;

/// <summary>What a <see cref="ProtoValue"/> holds.</summary>
public enum ProtoValueKind
{
    None,
    Int32,
    UInt32,
    Int64,
    UInt64,
    Bool,
    Bytes,
    String,
    Message,
    List,
}

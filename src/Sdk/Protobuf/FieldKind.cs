namespace Tavremond.Sdk.Protobuf;

internal enum FieldKind
{
    Int32,
    Int64,
    UInt32,
    UInt64,
    SInt32,
    SInt64,
    Bool,
    String,
    Bytes,
    Message,
}

namespace Tavremond.Sdk.Protobuf;

/// <summary>How a signed integer field is laid out as a varint.</summary>
public enum ProtoDataFormat
{
    /// <summary>Two's complement (int32, int64): a negative number takes ten bytes.</summary>
    TwosComplement,

    /// <summary>Zig-zag (sint32, sint64): small negative numbers stay short.</summary>
    ZigZag,
}

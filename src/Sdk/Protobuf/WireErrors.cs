using System.Runtime.CompilerServices;
using Google.Protobuf;

namespace Tavremond.Sdk.Protobuf;

/// <summary>
/// The decoder's failures, raised as Google.Protobuf's own exception with its own texts so that callers see
/// one exception type whichever parser read the bytes. The type has no public constructor; its factories are
/// reached through the runtime's accessor mechanism.
/// </summary>
internal static class WireErrors
{
    public static InvalidProtocolBufferException Truncated() => TruncatedMessage(null);

    public static InvalidProtocolBufferException NegativeLength() => NegativeSize(null);

    public static InvalidProtocolBufferException BadVarint() => MalformedVarint(null);

    public static InvalidProtocolBufferException BadTag() => InvalidTag(null);

    public static InvalidProtocolBufferException BadWireType() => InvalidWireType(null);

    public static InvalidProtocolBufferException UnexpectedEndGroup() => InvalidEndTag(null);

    public static InvalidProtocolBufferException TooDeep() => RecursionLimitExceeded(null);

    public static InvalidProtocolBufferException TooLarge() => SizeLimitExceeded(null);

    public static InvalidProtocolBufferException BadUtf8(Exception inner) => InvalidUtf8(null, inner);

    public static InvalidProtocolBufferException MismatchedGroup(int startField, int endField) =>
        Create($"Mismatched end-group tag. Started with field {startField}; ended with field {endField}");

    [UnsafeAccessor(UnsafeAccessorKind.StaticMethod)]
    private static extern InvalidProtocolBufferException TruncatedMessage(InvalidProtocolBufferException? owner);

    [UnsafeAccessor(UnsafeAccessorKind.StaticMethod)]
    private static extern InvalidProtocolBufferException NegativeSize(InvalidProtocolBufferException? owner);

    [UnsafeAccessor(UnsafeAccessorKind.StaticMethod)]
    private static extern InvalidProtocolBufferException MalformedVarint(InvalidProtocolBufferException? owner);

    [UnsafeAccessor(UnsafeAccessorKind.StaticMethod)]
    private static extern InvalidProtocolBufferException InvalidTag(InvalidProtocolBufferException? owner);

    [UnsafeAccessor(UnsafeAccessorKind.StaticMethod)]
    private static extern InvalidProtocolBufferException InvalidWireType(InvalidProtocolBufferException? owner);

    [UnsafeAccessor(UnsafeAccessorKind.StaticMethod)]
    private static extern InvalidProtocolBufferException InvalidEndTag(InvalidProtocolBufferException? owner);

    [UnsafeAccessor(UnsafeAccessorKind.StaticMethod)]
    private static extern InvalidProtocolBufferException RecursionLimitExceeded(InvalidProtocolBufferException? owner);

    [UnsafeAccessor(UnsafeAccessorKind.StaticMethod)]
    private static extern InvalidProtocolBufferException SizeLimitExceeded(InvalidProtocolBufferException? owner);

    [UnsafeAccessor(UnsafeAccessorKind.StaticMethod)]
    private static extern InvalidProtocolBufferException InvalidUtf8(InvalidProtocolBufferException? owner, Exception inner);

    [UnsafeAccessor(UnsafeAccessorKind.Constructor)]
    private static extern InvalidProtocolBufferException Create(string message);
}

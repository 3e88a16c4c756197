using System.Collections;

namespace Tavremond.Sdk.Protobuf;

/// <summary>
/// One field value as it crosses <see cref="ICustomProtoSerializer"/>: numbers travel unboxed, so reading and
/// writing integer fields allocates nothing; byte arrays, strings, messages and lists travel as references.
/// The default value is <see cref="None"/>.
/// </summary>
public readonly struct ProtoValue
{
    private readonly ulong _bits;
    private readonly object? _reference;

    private ProtoValue(ProtoValueKind kind, ulong bits, object? reference)
    {
        Kind = kind;
        _bits = bits;
        _reference = reference;
    }

    public static ProtoValue None => default;

    public ProtoValueKind Kind { get; }

    public bool IsNone => Kind == ProtoValueKind.None;

    /// <summary>The byte array, string, message or list held, or none for numbers and <see cref="None"/>.</summary>
    public object? Reference => _reference;

    /// <summary>The run-time type of what the value holds, or none for <see cref="None"/>.</summary>
    public Type? ValueType => Kind switch
    {
        ProtoValueKind.None => null,
        ProtoValueKind.Int32 => typeof(int),
        ProtoValueKind.UInt32 => typeof(uint),
        ProtoValueKind.Int64 => typeof(long),
        ProtoValueKind.UInt64 => typeof(ulong),
        ProtoValueKind.Bool => typeof(bool),
        _ => _reference!.GetType(),
    };

    public static ProtoValue FromInt32(int value) => new(ProtoValueKind.Int32, unchecked((ulong)value), null);

    public static ProtoValue FromUInt32(uint value) => new(ProtoValueKind.UInt32, value, null);

    public static ProtoValue FromInt64(long value) => new(ProtoValueKind.Int64, unchecked((ulong)value), null);

    public static ProtoValue FromUInt64(ulong value) => new(ProtoValueKind.UInt64, value, null);

    public static ProtoValue FromBool(bool value) => new(ProtoValueKind.Bool, value ? 1UL : 0UL, null);

    public static ProtoValue FromBytes(byte[]? value) => value is null ? None : new(ProtoValueKind.Bytes, 0, value);

    public static ProtoValue FromString(string? value) => value is null ? None : new(ProtoValueKind.String, 0, value);

    public static ProtoValue FromMessage(object? value) => value is null ? None : new(ProtoValueKind.Message, 0, value);

    public static ProtoValue FromList(IList? value) => value is null ? None : new(ProtoValueKind.List, 0, value);

    public static implicit operator ProtoValue(int value) => FromInt32(value);

    public static implicit operator ProtoValue(uint value) => FromUInt32(value);

    public static implicit operator ProtoValue(long value) => FromInt64(value);

    public static implicit operator ProtoValue(ulong value) => FromUInt64(value);

    public static implicit operator ProtoValue(bool value) => FromBool(value);

    public static implicit operator ProtoValue(byte[]? value) => FromBytes(value);

    public static implicit operator ProtoValue(string? value) => FromString(value);

    public bool TryGetInt32(out int value)
    {
        value = unchecked((int)_bits);
        return Kind == ProtoValueKind.Int32;
    }

    public bool TryGetUInt32(out uint value)
    {
        value = unchecked((uint)_bits);
        return Kind == ProtoValueKind.UInt32;
    }

    public bool TryGetInt64(out long value)
    {
        value = unchecked((long)_bits);
        return Kind == ProtoValueKind.Int64;
    }

    public bool TryGetUInt64(out ulong value)
    {
        value = _bits;
        return Kind == ProtoValueKind.UInt64;
    }

    public bool TryGetBool(out bool value)
    {
        value = _bits != 0;
        return Kind == ProtoValueKind.Bool;
    }

    /// <summary>True when the value is <see cref="None"/> (giving null) or holds a <typeparamref name="T"/>.</summary>
    public bool TryGetObject<T>(out T? value) where T : class
    {
        value = _reference as T;
        return Kind == ProtoValueKind.None || value is not null;
    }

    public override string ToString() => Kind switch
    {
        ProtoValueKind.None => "None",
        ProtoValueKind.Int32 => $"Int32 {unchecked((int)_bits)}",
        ProtoValueKind.UInt32 => $"UInt32 {unchecked((uint)_bits)}",
        ProtoValueKind.Int64 => $"Int64 {unchecked((long)_bits)}",
        ProtoValueKind.UInt64 => $"UInt64 {_bits}",
        ProtoValueKind.Bool => $"Bool {_bits != 0}",
        _ => $"{Kind} {_reference}",
    };
}

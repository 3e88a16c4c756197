using System.Globalization;
using Tavremond.Sdk.Protobuf;

namespace battle;

/// <summary>Reads the values the serializer hands to the decorators; anything of the wrong kind is a conversion failure.</summary>
internal static class DecoratorValue
{
    private const string MismatchFormat = "ExceptedType = <{0}>, ObjectType = <{1}>";

    public static int ToInt32(ProtoValue value) =>
        value.TryGetInt32(out var v) ? v : throw Mismatch(typeof(int), value);

    public static uint ToUInt32(ProtoValue value) =>
        value.TryGetUInt32(out var v) ? v : throw Mismatch(typeof(uint), value);

    /// <summary>A <typeparamref name="T"/> or none.</summary>
    public static T? ToOptional<T>(ProtoValue value) where T : class =>
        value.TryGetObject<T>(out var v) ? v : throw Mismatch(typeof(T), value);

    /// <summary>A <typeparamref name="T"/>, never none (a list element).</summary>
    public static T ToRequired<T>(ProtoValue value) where T : class =>
        value.TryGetObject<T>(out var v) && v is not null ? v : throw Mismatch(typeof(T), value);

    private static InvalidCastException Mismatch(Type expected, ProtoValue value) =>
        new(string.Format(CultureInfo.InvariantCulture, MismatchFormat, expected, value.ValueType?.ToString() ?? "null"));
}

using System.Buffers;
using System.Collections;

namespace Tavremond.Sdk.Protobuf;

/// <summary>
/// Encodes a message tree into one span. A first pass asks the accessors for every field once and measures every
/// message once, recording both in pre-order; the writing pass consumes the records in the same order, so no
/// accessor is asked twice and no message is measured twice. A message whose accessor offers a codec is measured
/// and written by the codec instead. One encoder per thread is reused, so encoding allocates nothing.
/// </summary>
internal sealed class ProtoEncoder
{
    [ThreadStatic]
    private static ProtoEncoder? t_shared;

    private readonly ProtoSizes _sizes = new();
    private ProtoValue[] _values = new ProtoValue[64];
    private int _valueCount;
    private int _valueCursor;
    private bool _busy;
    private int _depthLimit;

    /// <summary>Writes <paramref name="instance"/>; nesting deeper than the model's recursion limit (a cycle, usually) is refused.</summary>
    public static void Serialize(ProtoTypeModel model, Stream dest, object instance)
    {
        var shared = t_shared ??= new ProtoEncoder();
        // An accessor that encodes while being encoded gets an encoder of its own.
        var encoder = shared._busy ? new ProtoEncoder() : shared;
        encoder._busy = true;
        byte[]? buffer = null;
        try
        {
            var plan = MessagePlan.For(instance.GetType());
            var codec = model.UsableCodec(plan);
            encoder._sizes.Clear();
            encoder._valueCount = 0;
            encoder._valueCursor = 0;
            encoder._depthLimit = model.RecursionLimit;
            var size = codec?.Measure(instance, encoder._sizes) ?? encoder.Measure(plan, instance, 0);
            buffer = ArrayPool<byte>.Shared.Rent(size);
            var writer = new ProtoWriter(buffer.AsSpan(0, size));
            if (codec is null)
            {
                encoder.WriteBody(ref writer, plan);
            }
            else
            {
                codec.Write(instance, ref writer, encoder._sizes);
            }
            if (writer.Position != size)
            {
                throw new InvalidOperationException($"{plan.Type} was measured at {size} bytes but {writer.Position} were written.");
            }
            dest.Write(buffer, 0, size);
        }
        finally
        {
            if (buffer is not null)
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
            Array.Clear(encoder._values, 0, encoder._valueCount);
            encoder._busy = false;
        }
    }

    private void WriteBody(ref ProtoWriter output, MessagePlan plan)
    {
        foreach (var field in plan.Fields)
        {
            var value = _values[_valueCursor++];
            if (value.IsNone)
            {
                continue;
            }
            if (field.IsRepeated)
            {
                var list = List(value, field);
                for (var i = 0; i < list.Count; i++)
                {
                    WriteMessage(ref output, field);
                }
                continue;
            }
            switch (field.Kind)
            {
                case FieldKind.Int32:
                    var int32 = Int32(value, field);
                    if (int32 != 0)
                    {
                        output.WriteTag(field.Tag);
                        output.WriteInt32(int32);
                    }
                    break;
                case FieldKind.SInt32:
                    var sint32 = Int32(value, field);
                    if (sint32 != 0)
                    {
                        output.WriteTag(field.Tag);
                        output.WriteSInt32(sint32);
                    }
                    break;
                case FieldKind.Int64:
                    var int64 = Int64(value, field);
                    if (int64 != 0)
                    {
                        output.WriteTag(field.Tag);
                        output.WriteInt64(int64);
                    }
                    break;
                case FieldKind.SInt64:
                    var sint64 = Int64(value, field);
                    if (sint64 != 0)
                    {
                        output.WriteTag(field.Tag);
                        output.WriteSInt64(sint64);
                    }
                    break;
                case FieldKind.UInt32:
                    var uint32 = UInt32(value, field);
                    if (uint32 != 0)
                    {
                        output.WriteTag(field.Tag);
                        output.WriteVarint32(uint32);
                    }
                    break;
                case FieldKind.UInt64:
                    var uint64 = UInt64(value, field);
                    if (uint64 != 0)
                    {
                        output.WriteTag(field.Tag);
                        output.WriteVarint64(uint64);
                    }
                    break;
                case FieldKind.Bool:
                    if (Bool(value, field))
                    {
                        output.WriteTag(field.Tag);
                        output.WriteVarint32(1);
                    }
                    break;
                case FieldKind.String:
                    output.WriteTag(field.Tag);
                    output.WriteString(Reference<string>(value, field));
                    break;
                case FieldKind.Bytes:
                    output.WriteTag(field.Tag);
                    output.WriteBytes(Reference<byte[]>(value, field));
                    break;
                default:
                    WriteMessage(ref output, field);
                    break;
            }
        }
    }

    // The child's field values and size were recorded when it was measured; only its plan is needed here.
    private void WriteMessage(ref ProtoWriter output, FieldPlan field)
    {
        output.WriteTag(field.Tag);
        output.WriteLength(_sizes.Next());
        WriteBody(ref output, field.MessagePlan);
    }

    private int Measure(MessagePlan plan, object target, int depth)
    {
        if (depth > _depthLimit)
        {
            throw new InvalidOperationException(
                $"{plan.Type} is nested more than {_depthLimit} deep, which no reader would accept; is a message part of itself?");
        }
        var accessor = plan.Accessor;
        var size = 0;
        foreach (var field in plan.Fields)
        {
            var value = accessor.GetValue(target, field.Number);
            if (_valueCount == _values.Length)
            {
                Array.Resize(ref _values, _values.Length * 2);
            }
            _values[_valueCount++] = value;
            if (value.IsNone)
            {
                continue;
            }
            if (field.IsRepeated)
            {
                var list = List(value, field);
                for (var i = 0; i < list.Count; i++)
                {
                    size += MeasureMessage(field, Element(list[i], field), depth);
                }
                continue;
            }
            size += field.Kind == FieldKind.Message
                ? MeasureMessage(field, Element(value.Reference, field), depth)
                : ScalarSize(value, field);
        }
        return size;
    }

    private static int ScalarSize(ProtoValue value, FieldPlan field)
    {
        var body = field.Kind switch
        {
            FieldKind.Int32 => Int32(value, field) is var v and not 0 ? ProtoWriter.Int32Size(v) : 0,
            FieldKind.SInt32 => Int32(value, field) is var v and not 0 ? ProtoWriter.SInt32Size(v) : 0,
            FieldKind.Int64 => Int64(value, field) is var v and not 0 ? ProtoWriter.VarintSize(unchecked((ulong)v)) : 0,
            FieldKind.SInt64 => Int64(value, field) is var v and not 0 ? ProtoWriter.SInt64Size(v) : 0,
            FieldKind.UInt32 => UInt32(value, field) is var v and not 0 ? ProtoWriter.VarintSize(v) : 0,
            FieldKind.UInt64 => UInt64(value, field) is var v and not 0 ? ProtoWriter.VarintSize(v) : 0,
            FieldKind.Bool => Bool(value, field) ? 1 : 0,
            FieldKind.String => ProtoWriter.StringSize(Reference<string>(value, field)),
            _ => ProtoWriter.LengthDelimitedSize(Reference<byte[]>(value, field).Length),
        };
        // Zero numbers and false are left out, as a reader treats them like absent fields. Strings and byte
        // arrays always have a length prefix, so an empty one is still written and stays distinct from none.
        return body == 0 ? 0 : field.TagSize + body;
    }

    private int MeasureMessage(FieldPlan field, object child, int depth)
    {
        var place = _sizes.Reserve();
        var size = Measure(field.MessagePlan, child, depth + 1);
        _sizes.Set(place, size);
        return field.TagSize + ProtoWriter.LengthDelimitedSize(size);
    }

    private static int Int32(ProtoValue value, FieldPlan field) =>
        value.TryGetInt32(out var v) ? v : throw Unexpected(value, field);

    private static long Int64(ProtoValue value, FieldPlan field) =>
        value.TryGetInt64(out var v) ? v : throw Unexpected(value, field);

    private static uint UInt32(ProtoValue value, FieldPlan field) =>
        value.TryGetUInt32(out var v) ? v : throw Unexpected(value, field);

    private static ulong UInt64(ProtoValue value, FieldPlan field) =>
        value.TryGetUInt64(out var v) ? v : throw Unexpected(value, field);

    private static bool Bool(ProtoValue value, FieldPlan field) =>
        value.TryGetBool(out var v) ? v : throw Unexpected(value, field);

    private static T Reference<T>(ProtoValue value, FieldPlan field) where T : class =>
        value.Reference as T ?? throw Unexpected(value, field);

    private static IList List(ProtoValue value, FieldPlan field) =>
        value.Reference as IList ?? throw Unexpected(value, field);

    private static object Element(object? element, FieldPlan field) =>
        element is not null && field.MessagePlan.Accepts(element)
            ? element
            : throw new InvalidOperationException(
                $"{field.Property.DeclaringType}.{field.Property.Name} holds {element?.GetType().ToString() ?? "a null element"} where a {field.MessageType} is expected.");

    private static InvalidOperationException Unexpected(ProtoValue value, FieldPlan field) =>
        new($"{field.Property.DeclaringType}.{field.Property.Name}: the accessor gave {value.Kind} for a {field.Kind} field.");
}

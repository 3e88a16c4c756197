using System.Buffers;
using System.Buffers.Binary;
using System.Collections;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Tavremond.Sdk.Protobuf;

/// <summary>
/// Encodes a message tree with Google.Protobuf's <see cref="WriteContext"/>. A first pass asks the accessors
/// for every field once and measures every message once, recording both in pre-order; the writing pass
/// consumes the records in the same order, so no accessor is asked twice and no message is measured twice.
/// This object is the message Google's span writer is started with. One encoder per thread is reused, so
/// encoding allocates nothing.
/// </summary>
internal sealed class ProtoEncoder : IBufferMessage
{
    [ThreadStatic]
    private static ProtoEncoder? t_shared;

    private int[] _sizes = new int[16];
    private ProtoValue[] _values = new ProtoValue[64];
    private int _count;
    private int _cursor;
    private int _valueCount;
    private int _valueCursor;
    private bool _busy;
    private int _depthLimit;
    private MessagePlan? _plan;

    MessageDescriptor IMessage.Descriptor => throw NotReadable();

    /// <summary>Writes <paramref name="instance"/>; nesting deeper than <paramref name="depthLimit"/> (a cycle, usually) is refused.</summary>
    public static void Serialize(Stream dest, object instance, int depthLimit)
    {
        var shared = t_shared ??= new ProtoEncoder();
        // An accessor that encodes while being encoded gets an encoder of its own.
        var encoder = shared._busy ? new ProtoEncoder() : shared;
        encoder._busy = true;
        byte[]? buffer = null;
        try
        {
            var plan = MessagePlan.For(instance.GetType());
            encoder._count = 0;
            encoder._valueCount = 0;
            encoder._depthLimit = depthLimit;
            var size = encoder.Measure(plan, instance, 0);
            buffer = ArrayPool<byte>.Shared.Rent(size);
            encoder._cursor = 1;
            encoder._valueCursor = 0;
            encoder._plan = plan;
            encoder.WriteTo(buffer.AsSpan(0, size));
            dest.Write(buffer, 0, size);
        }
        finally
        {
            if (buffer is not null)
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
            Array.Clear(encoder._values, 0, encoder._valueCount);
            encoder._plan = null;
            encoder._busy = false;
        }
    }

    int IMessage.CalculateSize() => _sizes[0];

    void IBufferMessage.InternalWriteTo(ref WriteContext output) => WriteBody(ref output, _plan!);

    private void WriteBody(ref WriteContext output, MessagePlan plan)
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
                        field.WriteTag(ref output);
                        output.WriteInt32(int32);
                    }
                    break;
                case FieldKind.SInt32:
                    var sint32 = Int32(value, field);
                    if (sint32 != 0)
                    {
                        field.WriteTag(ref output);
                        output.WriteSInt32(sint32);
                    }
                    break;
                case FieldKind.Int64:
                    var int64 = Int64(value, field);
                    if (int64 != 0)
                    {
                        field.WriteTag(ref output);
                        output.WriteInt64(int64);
                    }
                    break;
                case FieldKind.SInt64:
                    var sint64 = Int64(value, field);
                    if (sint64 != 0)
                    {
                        field.WriteTag(ref output);
                        output.WriteSInt64(sint64);
                    }
                    break;
                case FieldKind.UInt32:
                    var uint32 = UInt32(value, field);
                    if (uint32 != 0)
                    {
                        field.WriteTag(ref output);
                        output.WriteUInt32(uint32);
                    }
                    break;
                case FieldKind.UInt64:
                    var uint64 = UInt64(value, field);
                    if (uint64 != 0)
                    {
                        field.WriteTag(ref output);
                        output.WriteUInt64(uint64);
                    }
                    break;
                case FieldKind.Bool:
                    if (Bool(value, field))
                    {
                        field.WriteTag(ref output);
                        output.WriteBool(true);
                    }
                    break;
                case FieldKind.String:
                    field.WriteTag(ref output);
                    output.WriteString(Reference<string>(value, field));
                    break;
                case FieldKind.Bytes:
                    var bytes = Reference<byte[]>(value, field);
                    field.WriteTag(ref output);
                    output.WriteLength(bytes.Length);
                    WriteRaw(ref output, bytes);
                    break;
                default:
                    WriteMessage(ref output, field);
                    break;
            }
        }
    }

    void IBufferMessage.InternalMergeFrom(ref ParseContext ctx) => throw NotReadable();

    void IMessage.MergeFrom(CodedInputStream input) => throw NotReadable();

    void IMessage.WriteTo(CodedOutputStream output) => output.WriteRawMessage(this);

    private static NotSupportedException NotReadable() =>
        new("The encoder only writes; messages are decoded by the type model.");

    // WriteContext writes bytes only from a ByteString, which would allocate a wrapper per field; eight-byte
    // and raw-tag writes copy the payload unchanged instead.
    private static void WriteRaw(ref WriteContext output, ReadOnlySpan<byte> bytes)
    {
        while (bytes.Length >= 8)
        {
            output.WriteFixed64(BinaryPrimitives.ReadUInt64LittleEndian(bytes));
            bytes = bytes[8..];
        }
        if (bytes.Length >= 4)
        {
            output.WriteFixed32(BinaryPrimitives.ReadUInt32LittleEndian(bytes));
            bytes = bytes[4..];
        }
        switch (bytes.Length)
        {
            case 3:
                output.WriteRawTag(bytes[0], bytes[1], bytes[2]);
                break;
            case 2:
                output.WriteRawTag(bytes[0], bytes[1]);
                break;
            case 1:
                output.WriteRawTag(bytes[0]);
                break;
        }
    }

    // The child's field values and size were recorded when it was measured; only its plan is needed here.
    private void WriteMessage(ref WriteContext output, FieldPlan field)
    {
        field.WriteTag(ref output);
        output.WriteLength(_sizes[_cursor++]);
        WriteBody(ref output, field.MessagePlan);
    }

    private int Measure(MessagePlan plan, object target, int depth)
    {
        if (depth > _depthLimit)
        {
            throw new InvalidOperationException(
                $"{plan.Type} is nested more than {_depthLimit} deep, which no reader would accept; is a message part of itself?");
        }
        var index = _count++;
        if (index == _sizes.Length)
        {
            Array.Resize(ref _sizes, _sizes.Length * 2);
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
        _sizes[index] = size;
        return size;
    }

    private static int ScalarSize(ProtoValue value, FieldPlan field)
    {
        var body = field.Kind switch
        {
            FieldKind.Int32 => Int32(value, field) is var v and not 0 ? CodedOutputStream.ComputeInt32Size(v) : 0,
            FieldKind.SInt32 => Int32(value, field) is var v and not 0 ? CodedOutputStream.ComputeSInt32Size(v) : 0,
            FieldKind.Int64 => Int64(value, field) is var v and not 0 ? CodedOutputStream.ComputeInt64Size(v) : 0,
            FieldKind.SInt64 => Int64(value, field) is var v and not 0 ? CodedOutputStream.ComputeSInt64Size(v) : 0,
            FieldKind.UInt32 => UInt32(value, field) is var v and not 0 ? CodedOutputStream.ComputeUInt32Size(v) : 0,
            FieldKind.UInt64 => UInt64(value, field) is var v and not 0 ? CodedOutputStream.ComputeUInt64Size(v) : 0,
            FieldKind.Bool => Bool(value, field) ? 1 : 0,
            FieldKind.String => CodedOutputStream.ComputeStringSize(Reference<string>(value, field)),
            _ => BytesSize(Reference<byte[]>(value, field).Length),
        };
        // Zero numbers and false are left out, as a reader treats them like absent fields. Strings and byte
        // arrays always have a length prefix, so an empty one is still written and stays distinct from none.
        return body == 0 ? 0 : field.TagSize + body;
    }

    private static int BytesSize(int length) => CodedOutputStream.ComputeLengthSize(length) + length;

    private int MeasureMessage(FieldPlan field, object child, int depth)
    {
        return field.TagSize + BytesSize(Measure(field.MessagePlan, child, depth + 1));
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

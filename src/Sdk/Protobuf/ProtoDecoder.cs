using System.Text;
using Google.Protobuf;

namespace Tavremond.Sdk.Protobuf;

/// <summary>Decodes messages field by field into their accessors, taking objects and arrays from the model's providers.</summary>
internal static class ProtoDecoder
{
    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static void Merge(ProtoTypeModel model, ReadOnlySpan<byte> data, MessagePlan plan, object target, int depth)
    {
        var reader = new ProtoReader(data);
        var accessor = plan.Accessor;
        uint tag;
        while ((tag = reader.ReadTag()) != 0)
        {
            var field = plan.Find(WireFormat.GetTagFieldNumber(tag));
            if (field is null || field.Tag != tag)
            {
                // A field this side does not know, or one sent with another wire type, is skipped as unknown.
                reader.SkipField(tag, depth, model.RecursionLimit);
                continue;
            }
            accessor.SetValue(target, ReadValue(model, ref reader, field, accessor, target, depth), field.Number);
        }
    }

    private static ProtoValue ReadValue(
        ProtoTypeModel model, ref ProtoReader reader, FieldPlan field, MessagePlan.Binding accessor, object target, int depth)
    {
        switch (field.Kind)
        {
            case FieldKind.Int32:
                return ProtoValue.FromInt32(unchecked((int)reader.ReadVarint32()));
            case FieldKind.Int64:
                return ProtoValue.FromInt64(unchecked((long)reader.ReadVarint64()));
            case FieldKind.UInt32:
                return ProtoValue.FromUInt32(reader.ReadVarint32());
            case FieldKind.UInt64:
                return ProtoValue.FromUInt64(reader.ReadVarint64());
            case FieldKind.SInt32:
                var zig32 = reader.ReadVarint32();
                return ProtoValue.FromInt32(unchecked((int)(zig32 >> 1) ^ -(int)(zig32 & 1)));
            case FieldKind.SInt64:
                var zig64 = reader.ReadVarint64();
                return ProtoValue.FromInt64(unchecked((long)(zig64 >> 1) ^ -(long)(zig64 & 1)));
            case FieldKind.Bool:
                return ProtoValue.FromBool(reader.ReadVarint64() != 0);
            case FieldKind.String:
                return ProtoValue.FromString(ReadString(reader.ReadSlice(reader.ReadLength())));
            case FieldKind.Bytes:
                var length = reader.ReadLength();
                var bytes = length == 0 ? [] : model.TakeBuffer(length);
                reader.ReadSlice(length).CopyTo(bytes);
                return ProtoValue.FromBytes(bytes);
            default:
                var body = reader.ReadSlice(reader.ReadLength());
                if (depth >= model.RecursionLimit)
                {
                    throw WireErrors.TooDeep();
                }
                var child = field.IsRepeated ? null : Existing(accessor, target, field);
                child ??= model.TakeMessage(field.MessagePlan);
                Merge(model, body, field.MessagePlan, child, depth + 1);
                return ProtoValue.FromMessage(child);
        }
    }

    // A message field seen twice merges the second occurrence into the first, as the wire format requires.
    private static object? Existing(MessagePlan.Binding accessor, object target, FieldPlan field)
    {
        var current = accessor.GetValue(target, field.Number).Reference;
        return current is not null && field.MessagePlan.Accepts(current) ? current : null;
    }

    private static string ReadString(ReadOnlySpan<byte> utf8)
    {
        try
        {
            return s_strictUtf8.GetString(utf8);
        }
        catch (DecoderFallbackException e)
        {
            throw WireErrors.BadUtf8(e);
        }
    }
}

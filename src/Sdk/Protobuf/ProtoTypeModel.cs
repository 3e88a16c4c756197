using System.Buffers;

namespace Tavremond.Sdk.Protobuf;

/// <summary>
/// Encodes and decodes protocol messages (classes marked with <see cref="ProtoMessageAttribute"/>) in Google's
/// wire format. Fields go through the accessor registered in <see cref="CustomSetting"/> for their message
/// type, or through the type's properties when none is, or all at once by the codec such an accessor offers. Two hooks let the host supply what decoding creates:
/// <see cref="netDataPoolDelegate"/> for message objects and <see cref="bufferPoolDelegate"/> for the arrays
/// of bytes fields. Unknown fields are skipped. Malformed input fails with
/// <see cref="Google.Protobuf.InvalidProtocolBufferException"/>.
/// </summary>
public sealed class ProtoTypeModel
{
    /// <summary>Nesting depth allowed below the outermost message, as in Google.Protobuf.</summary>
    public const int DefaultRecursionLimit = 100;

    // Streams that cannot hand over their buffer are read in pieces of growing size, so a false length
    // costs no more memory than the bytes that really arrive.
    private const int FirstReadSize = 4096;

    public static ProtoTypeModel Default { get; } = new();

    /// <summary>Asked for every message object decoding needs; a null answer (or no hook) means construct one.</summary>
    public Func<Type, object?>? netDataPoolDelegate { get; set; }

    /// <summary>Asked for the array of every non-empty bytes field, with its exact length.</summary>
    public Func<int, byte[]>? bufferPoolDelegate { get; set; }

    public int RecursionLimit { get; init; } = DefaultRecursionLimit;

    /// <summary>The largest message, in bytes, that <c>Deserialize</c> accepts.</summary>
    public int SizeLimit { get; init; } = int.MaxValue;

    public void Serialize(Stream dest, object instance)
    {
        ArgumentNullException.ThrowIfNull(dest);
        ArgumentNullException.ThrowIfNull(instance);
        ProtoEncoder.Serialize(this, dest, instance);
    }

    /// <summary>
    /// Decodes one message of <paramref name="type"/> from the next <paramref name="length"/> bytes of
    /// <paramref name="source"/>, merging into <paramref name="value"/> when it is given.
    /// </summary>
    public object Deserialize(Stream source, object? value, Type type, int length)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        if (length > SizeLimit)
        {
            throw WireErrors.TooLarge();
        }
        if (source is MemoryStream memory && memory.TryGetBuffer(out var exposed))
        {
            var start = (int)memory.Position;
            var available = Math.Max(0, exposed.Count - start);
            memory.Position = start + Math.Min(length, available);
            if (length > available)
            {
                throw WireErrors.Truncated();
            }
            return Deserialize(exposed.AsSpan(start, length), value, type);
        }
        var buffer = ArrayPool<byte>.Shared.Rent(Math.Min(length, FirstReadSize));
        try
        {
            var read = 0;
            while (read < length)
            {
                if (read == buffer.Length)
                {
                    var larger = ArrayPool<byte>.Shared.Rent((int)Math.Min(length, 2L * buffer.Length));
                    buffer.AsSpan(0, read).CopyTo(larger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = larger;
                }
                var count = source.Read(buffer, read, Math.Min(buffer.Length, length) - read);
                if (count == 0)
                {
                    throw WireErrors.Truncated();
                }
                read += count;
            }
            return Deserialize(buffer.AsSpan(0, length), value, type);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Decodes one message of <paramref name="type"/> that fills <paramref name="data"/> exactly.</summary>
    public object Deserialize(ReadOnlySpan<byte> data, object? value, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (data.Length > SizeLimit)
        {
            throw WireErrors.TooLarge();
        }
        var plan = MessagePlan.For(type);
        if (value is not null && !type.IsInstanceOfType(value))
        {
            throw new ArgumentException($"A {value.GetType()} cannot receive a {type}.", nameof(value));
        }
        if (value is null && UsableCodec(plan) is { } codec && codec.TryDecode(this, data, out var decoded))
        {
            return decoded;
        }
        var target = value ?? TakeMessage(plan);
        ProtoDecoder.Merge(this, data, plan, target, 0);
        return target;
    }

    internal ProtoMessageCodec? UsableCodec(MessagePlan plan) =>
        plan.Accessor.Codec is { } codec && codec.Depth <= RecursionLimit ? codec : null;

    internal object TakeMessage(MessagePlan plan)
    {
        var provided = netDataPoolDelegate?.Invoke(plan.Type);
        if (provided is null)
        {
            return plan.Create();
        }
        if (!plan.Accepts(provided))
        {
            throw new InvalidOperationException($"The message provider gave a {provided.GetType()} for a {plan.Type}.");
        }
        return provided;
    }

    internal byte[] TakeBuffer(int length)
    {
        var provider = bufferPoolDelegate;
        if (provider is null)
        {
            return new byte[length];
        }
        var provided = provider(length);
        if (provided?.Length != length)
        {
            throw new InvalidOperationException($"The buffer provider gave {provided?.Length.ToString() ?? "no"} bytes for a field of {length}.");
        }
        return provided;
    }
}

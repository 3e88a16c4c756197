using System.Diagnostics.CodeAnalysis;

namespace Tavremond.Sdk.Protobuf;

/// <summary>
/// Typed code for one message type and the messages below it, which the model runs in place of the field-by-field
/// route through the accessors when the registered accessor offers it (<see cref="IProtoCodecProvider"/>). It must
/// give the bytes and the values that route gives. The model uses it for outermost messages only, and only when its
/// recursion limit allows <see cref="Depth"/>, so the codec never has to enforce that limit on its messages.
/// </summary>
public abstract class ProtoMessageCodec
{
    /// <summary>How deep the codec's messages nest below the outermost one, at most.</summary>
    public abstract int Depth { get; }

    /// <summary>
    /// Decodes a new message that fills <paramref name="data"/> exactly, or answers false to leave it to the
    /// field-by-field route (when the codec cannot stand in for <paramref name="model"/>'s providers, say).
    /// Unknown fields are skipped within <paramref name="model"/>'s recursion limit; malformed input fails with
    /// <see cref="Google.Protobuf.InvalidProtocolBufferException"/>.
    /// </summary>
    public abstract bool TryDecode(ProtoTypeModel model, ReadOnlySpan<byte> data, [NotNullWhen(true)] out object? message);

    /// <summary>The encoded size of <paramref name="message"/>; the sizes of its nested messages go to <paramref name="sizes"/>.</summary>
    public abstract int Measure(object message, ProtoSizes sizes);

    /// <summary>Writes <paramref name="message"/> as just measured, taking the nested sizes back from <paramref name="sizes"/>.</summary>
    public abstract void Write(object message, ref ProtoWriter writer, ProtoSizes sizes);
}

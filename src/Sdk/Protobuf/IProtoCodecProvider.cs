namespace Tavremond.Sdk.Protobuf;

/// <summary>
/// An accessor that can hand the model a <see cref="ProtoMessageCodec"/> for its message type. The model asks when
/// it first meets the type and again whenever the registrations in <see cref="CustomSetting"/> change.
/// </summary>
public interface IProtoCodecProvider
{
    /// <summary>
    /// The codec to use while <paramref name="registered"/> (the accessors in force, by message type) holds, or
    /// none to go field by field through the accessors.
    /// </summary>
    ProtoMessageCodec? GetCodec(Func<Type, ICustomProtoSerializer?> registered);
}

namespace Tavremond.Sdk.Protobuf;

/// <summary>
/// Field accessor for one message type, called by field number instead of reflection. Registered in
/// <see cref="CustomSetting"/>; a type without one is read and written through its properties.
/// </summary>
public interface ICustomProtoSerializer
{
    /// <summary>Stores one decoded value: a repeated field receives one element per call, in input order.</summary>
    void SetValue(object target, ProtoValue value, int fieldNumber);

    /// <summary>The value to encode (a repeated field gives its list), or <see cref="ProtoValue.None"/> to write nothing.</summary>
    ProtoValue GetValue(object target, int fieldNumber);
}

using Tavremond.Sdk.Protobuf;

namespace battle;

/// <summary>Field accessor of <see cref="one_cmd"/>.</summary>
public class OneCmdDecorator : ICustomProtoSerializer
{
    public void SetValue(object target, ProtoValue value, int fieldNumber)
    {
        if (target is not one_cmd data)
        {
            return;
        }
        switch (fieldNumber)
        {
            case 1:
                data.cmd_id = DecoratorValue.ToInt32(value);
                break;
            case 2:
                data.UID = DecoratorValue.ToUInt32(value);
                break;
            case 3:
                data.cmd_data = DecoratorValue.ToOptional<byte[]>(value);
                break;
        }
    }

    public ProtoValue GetValue(object target, int fieldNumber)
    {
        if (target is not one_cmd data)
        {
            return ProtoValue.None;
        }
        return fieldNumber switch
        {
            1 => data.cmd_id,
            2 => data.UID,
            3 => data.cmd_data,
            _ => ProtoValue.None,
        };
    }
}

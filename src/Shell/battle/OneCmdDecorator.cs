using Tavremond.Sdk.Protobuf;
using Fields = Tavremond.Formats.BattleFieldNumbers;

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
            case Fields.RecordCmdId:
                data.cmd_id = DecoratorValue.ToInt32(value);
                break;
            case Fields.RecordUid:
                data.UID = DecoratorValue.ToUInt32(value);
                break;
            case Fields.RecordCmdData:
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
            Fields.RecordCmdId => data.cmd_id,
            Fields.RecordUid => data.UID,
            Fields.RecordCmdData => data.cmd_data,
            _ => ProtoValue.None,
        };
    }
}

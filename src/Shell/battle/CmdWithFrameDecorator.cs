using Tavremond.Sdk.Protobuf;
using Fields = Tavremond.Formats.BattleFieldNumbers;

namespace battle;

/// <summary>Field accessor of <see cref="ntf_battle_frame_data.cmd_with_frame"/>.</summary>
public class CmdWithFrameDecorator : ICustomProtoSerializer
{
    public void SetValue(object target, ProtoValue value, int fieldNumber)
    {
        if (target is not ntf_battle_frame_data.cmd_with_frame data)
        {
            return;
        }
        switch (fieldNumber)
        {
            case Fields.CommandServerFrame:
                data.server_frame = DecoratorValue.ToInt32(value);
                break;
            case Fields.CommandCmd:
                data.cmd = DecoratorValue.ToOptional<one_cmd>(value);
                break;
        }
    }

    public ProtoValue GetValue(object target, int fieldNumber)
    {
        if (target is not ntf_battle_frame_data.cmd_with_frame data)
        {
            return ProtoValue.None;
        }
        return fieldNumber switch
        {
            Fields.CommandServerFrame => data.server_frame,
            Fields.CommandCmd => ProtoValue.FromMessage(data.cmd),
            _ => ProtoValue.None,
        };
    }
}

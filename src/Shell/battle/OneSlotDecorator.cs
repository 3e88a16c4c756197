using Tavremond.Sdk.Protobuf;
using Fields = Tavremond.Formats.BattleFieldNumbers;

namespace battle;

/// <summary>Field accessor of <see cref="ntf_battle_frame_data.one_slot"/>.</summary>
public class OneSlotDecorator : ICustomProtoSerializer
{
    public void SetValue(object target, ProtoValue value, int fieldNumber)
    {
        if (target is not ntf_battle_frame_data.one_slot data)
        {
            return;
        }
        switch (fieldNumber)
        {
            case Fields.SlotSlot:
                data.slot = DecoratorValue.ToInt32(value);
                break;
            case Fields.SlotCmdList:
                data.cmd_list.Add(DecoratorValue.ToRequired<ntf_battle_frame_data.cmd_with_frame>(value));
                break;
        }
    }

    public ProtoValue GetValue(object target, int fieldNumber)
    {
        if (target is not ntf_battle_frame_data.one_slot data)
        {
            return ProtoValue.None;
        }
        return fieldNumber switch
        {
            Fields.SlotSlot => data.slot,
            Fields.SlotCmdList => ProtoValue.FromList(data.cmd_list),
            _ => ProtoValue.None,
        };
    }
}

using Tavremond.Sdk.Protobuf;
using Fields = Tavremond.Formats.BattleFieldNumbers;

namespace battle;

/// <summary>Field accessor of <see cref="ntf_battle_frame_data"/>; with the other battle decorators, it offers typed code for whole frames.</summary>
public class NtfBattleFrameDataDecorator : ICustomProtoSerializer, IProtoCodecProvider
{
    public ProtoMessageCodec? GetCodec(Func<Type, ICustomProtoSerializer?> registered) => BattleFrameCodec.For(registered);

    public void SetValue(object target, ProtoValue value, int fieldNumber)
    {
        if (target is not ntf_battle_frame_data data)
        {
            return;
        }
        switch (fieldNumber)
        {
            case Fields.FrameTime:
                data.time = DecoratorValue.ToInt32(value);
                break;
            case Fields.FrameSlotList:
                data.slot_list.Add(DecoratorValue.ToRequired<ntf_battle_frame_data.one_slot>(value));
                break;
            case Fields.FrameServerFromSlot:
                data.server_from_slot = DecoratorValue.ToInt32(value);
                break;
            case Fields.FrameServerToSlot:
                data.server_to_slot = DecoratorValue.ToInt32(value);
                break;
            case Fields.FrameServerCurrFrame:
                data.server_curr_frame = DecoratorValue.ToInt32(value);
                break;
            case Fields.FrameIsCheckFrame:
                data.is_check_frame = DecoratorValue.ToInt32(value);
                break;
        }
    }

    public ProtoValue GetValue(object target, int fieldNumber)
    {
        if (target is not ntf_battle_frame_data data)
        {
            return ProtoValue.None;
        }
        return fieldNumber switch
        {
            Fields.FrameTime => data.time,
            Fields.FrameSlotList => ProtoValue.FromList(data.slot_list),
            Fields.FrameServerFromSlot => data.server_from_slot,
            Fields.FrameServerToSlot => data.server_to_slot,
            Fields.FrameServerCurrFrame => data.server_curr_frame,
            Fields.FrameIsCheckFrame => data.is_check_frame,
            _ => ProtoValue.None,
        };
    }
}

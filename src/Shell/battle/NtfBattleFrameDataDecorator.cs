using Tavremond.Sdk.Protobuf;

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
            case 1:
                data.time = DecoratorValue.ToInt32(value);
                break;
            case 3:
                data.slot_list.Add(DecoratorValue.ToRequired<ntf_battle_frame_data.one_slot>(value));
                break;
            case 5:
                data.server_from_slot = DecoratorValue.ToInt32(value);
                break;
            case 6:
                data.server_to_slot = DecoratorValue.ToInt32(value);
                break;
            case 7:
                data.server_curr_frame = DecoratorValue.ToInt32(value);
                break;
            case 8:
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
            1 => data.time,
            3 => ProtoValue.FromList(data.slot_list),
            5 => data.server_from_slot,
            6 => data.server_to_slot,
            7 => data.server_curr_frame,
            8 => data.is_check_frame,
            _ => ProtoValue.None,
        };
    }
}

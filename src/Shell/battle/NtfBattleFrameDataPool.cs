namespace battle;

public class NtfBattleFrameDataPool : ProtoPoolBase<ntf_battle_frame_data>
{
    public NtfBattleFrameDataPool()
        : base()
    {
    }

    protected override void RecycleChildren(ntf_battle_frame_data data)
    {
        foreach (var slot in data.slot_list)
        {
            ProtoFactory.Recycle(slot);
        }
    }

    protected override void ClearNetData(ntf_battle_frame_data data)
    {
        data.server_curr_frame = 0;
        data.server_from_slot = 0;
        data.server_to_slot = 0;
        data.slot_list.Clear();
        data.time = 0;
        data.is_check_frame = 0;
    }
}

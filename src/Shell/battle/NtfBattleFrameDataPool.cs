namespace battle;

public class NtfBattleFrameDataPool : ProtoPoolBase<ntf_battle_frame_data>
{
    public NtfBattleFrameDataPool()
        : base()
    {
    }

    /// <summary>A pool that shares <paramref name="mutex"/> with the other battle pools of its world.</summary>
    internal NtfBattleFrameDataPool(Lock mutex)
        : base(mutex)
    {
    }

    /// <summary>
    /// While this is the registered frame pool and the other battle pools are the shell's own too, a frame goes back
    /// with each pool's lock taken once rather than once per message; what ends up in the pools is the same.
    /// </summary>
    public override void Recycle(object? data)
    {
        if (data is ntf_battle_frame_data frame && BattlePools.Current is { } pools && ReferenceEquals(pools.Frames, this))
        {
            FrameRecycler.Recycle(frame, pools);
        }
        else
        {
            base.Recycle(data);
        }
    }

    protected override void RecycleChildren(ntf_battle_frame_data data)
    {
        foreach (var slot in data.slot_list)
        {
            ProtoFactory.Recycle(slot);
        }
    }

    protected override void ClearNetData(ntf_battle_frame_data data) => Clear(data);

    /// <summary>What this pool's <see cref="ClearNetData"/> does; also called directly when a whole frame is recycled.</summary>
    internal static void Clear(ntf_battle_frame_data data)
    {
        data.server_curr_frame = 0;
        data.server_from_slot = 0;
        data.server_to_slot = 0;
        data.slot_list.Clear();
        data.time = 0;
        data.is_check_frame = 0;
    }
}

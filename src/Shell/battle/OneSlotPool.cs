namespace battle;

public class OneSlotPool : ProtoPoolBase<ntf_battle_frame_data.one_slot>
{
    public OneSlotPool()
        : base()
    {
    }

    /// <summary>A pool that shares <paramref name="mutex"/> with the other battle pools of its world.</summary>
    internal OneSlotPool(Lock mutex)
        : base(mutex)
    {
    }

    protected override void RecycleChildren(ntf_battle_frame_data.one_slot data)
    {
        foreach (var cmd in data.cmd_list)
        {
            ProtoFactory.Recycle(cmd);
        }
    }

    protected override void ClearNetData(ntf_battle_frame_data.one_slot data) => Clear(data);

    /// <summary>What this pool's <see cref="ClearNetData"/> does; also called directly when a whole frame is recycled.</summary>
    internal static void Clear(ntf_battle_frame_data.one_slot data)
    {
        data.cmd_list.Clear();
        data.slot = 0;
    }
}

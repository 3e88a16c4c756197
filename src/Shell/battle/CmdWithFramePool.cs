namespace battle;

public class CmdWithFramePool : ProtoPoolBase<ntf_battle_frame_data.cmd_with_frame>
{
    public CmdWithFramePool()
        : base()
    {
    }

    /// <summary>A pool that shares <paramref name="mutex"/> with the other battle pools of its world.</summary>
    internal CmdWithFramePool(Lock mutex)
        : base(mutex)
    {
    }

    protected override void RecycleChildren(ntf_battle_frame_data.cmd_with_frame data)
    {
        if (data.cmd is not null)
        {
            ProtoFactory.Recycle(data.cmd);
        }
    }

    protected override void ClearNetData(ntf_battle_frame_data.cmd_with_frame data) => Clear(data);

    /// <summary>What this pool's <see cref="ClearNetData"/> does; also called directly when a whole frame is recycled.</summary>
    internal static void Clear(ntf_battle_frame_data.cmd_with_frame data)
    {
        data.cmd = null;
        data.server_frame = 0;
    }
}

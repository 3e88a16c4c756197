namespace battle;

public class CmdWithFramePool : ProtoPoolBase<ntf_battle_frame_data.cmd_with_frame>
{
    public CmdWithFramePool()
        : base()
    {
    }

    protected override void RecycleChildren(ntf_battle_frame_data.cmd_with_frame data)
    {
        if (data.cmd is not null)
        {
            ProtoFactory.Recycle(data.cmd);
        }
    }

    protected override void ClearNetData(ntf_battle_frame_data.cmd_with_frame data)
    {
        data.cmd = null;
        data.server_frame = 0;
    }
}

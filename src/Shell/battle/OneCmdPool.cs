using CustomDataStruct;

namespace battle;

public class OneCmdPool : ProtoPoolBase<one_cmd>
{
    public OneCmdPool()
        : base()
    {
    }

    /// <summary>A pool that shares <paramref name="mutex"/> with the other battle pools of its world.</summary>
    internal OneCmdPool(Lock mutex)
        : base(mutex)
    {
    }

    /// <summary>A copy that owns a pooled copy of the payload.</summary>
    public override object DeepCopy(object? data)
    {
        if (data is not one_cmd source)
        {
            throw new ArgumentNullException(nameof(data));
        }
        // A pool used on its own, before registration, still copies through itself.
        var copy = ProtoFactory.Get<one_cmd>() ?? (one_cmd)Get();
        copy.cmd_id = source.cmd_id;
        copy.UID = source.UID;
        copy.cmd_data = StreamBufferPool.DeepCopy(source.cmd_data);
        return copy;
    }

    protected override void RecycleChildren(one_cmd data) => StreamBufferPool.RecycleBuffer(data.cmd_data);

    protected override void ClearNetData(one_cmd data) => Clear(data);

    /// <summary>What this pool's <see cref="ClearNetData"/> does; also called directly when a whole frame is recycled.</summary>
    internal static void Clear(one_cmd data)
    {
        data.cmd_data = null;
        data.cmd_id = 0;
        data.UID = 0;
    }
}

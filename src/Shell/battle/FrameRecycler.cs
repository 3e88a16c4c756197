using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;
using CustomDataStruct;

namespace battle;

/// <summary>
/// Returns a whole frame to the battle pools as <see cref="ProtoFactory.Recycle"/> would, message by message, depth
/// first and in list order, but takes each pool's lock once: the walk hands every message's children over and clears
/// the message as its pool would, and at the end each pool keeps its share in that same order.
/// </summary>
internal sealed class FrameRecycler
{
    [ThreadStatic]
    private static FrameRecycler? t_shared;

    private readonly List<byte[]> _payloads = new();
    private readonly List<one_cmd> _records = new();
    private readonly List<ntf_battle_frame_data.cmd_with_frame> _commands = new();
    private readonly List<ntf_battle_frame_data.one_slot> _slots = new();
    private bool _busy;

    public static void Recycle(ntf_battle_frame_data frame, BattlePools pools)
    {
        var shared = t_shared ??= new FrameRecycler();
        // A message of a derived class goes to whatever pool its class has, which might recycle a frame in turn.
        var recycler = shared._busy ? new FrameRecycler() : shared;
        recycler._busy = true;
        try
        {
            recycler.Collect(frame, pools);
            StreamBufferPool.RecycleBuffers(CollectionsMarshal.AsSpan(recycler._payloads));
            pools.Records.Keep(CollectionsMarshal.AsSpan(recycler._records));
            pools.Commands.Keep(CollectionsMarshal.AsSpan(recycler._commands));
            pools.Slots.Keep(CollectionsMarshal.AsSpan(recycler._slots));
            pools.Frames.Keep(new ReadOnlySpan<ntf_battle_frame_data>(in frame));
        }
        finally
        {
            recycler._payloads.Clear();
            recycler._records.Clear();
            recycler._commands.Clear();
            recycler._slots.Clear();
            recycler._busy = false;
        }
    }

    private void Collect(ntf_battle_frame_data frame, BattlePools pools)
    {
        foreach (var slot in frame.slot_list)
        {
            if (IsExactly(slot))
            {
                Collect(slot, pools);
            }
        }
        pools.Frames.ClearData(frame);
    }

    private void Collect(ntf_battle_frame_data.one_slot slot, BattlePools pools)
    {
        foreach (var command in slot.cmd_list)
        {
            if (IsExactly(command))
            {
                Collect(command, pools);
            }
        }
        pools.Slots.ClearData(slot);
        _slots.Add(slot);
    }

    private void Collect(ntf_battle_frame_data.cmd_with_frame command, BattlePools pools)
    {
        if (IsExactly(command.cmd))
        {
            Collect(command.cmd, pools);
        }
        pools.Commands.ClearData(command);
        _commands.Add(command);
    }

    private void Collect(one_cmd record, BattlePools pools)
    {
        if (record.cmd_data is { } payload)
        {
            _payloads.Add(payload);
        }
        pools.Records.ClearData(record);
        _records.Add(record);
    }

    /// <summary>
    /// Whether <paramref name="message"/> belongs in this walk. None is skipped, as <see cref="ProtoFactory.Recycle"/>
    /// skips it; a message of a derived class is handed to <see cref="ProtoFactory.Recycle"/> right away.
    /// </summary>
    private static bool IsExactly<T>([NotNullWhen(true)] T? message) where T : class
    {
        if (message is null)
        {
            return false;
        }
        if (message.GetType() == typeof(T))
        {
            return true;
        }
        ProtoFactory.Recycle(message);
        return false;
    }
}

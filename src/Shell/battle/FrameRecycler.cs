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

    private readonly ScratchList<byte[]> _payloads = new();
    private readonly ScratchList<one_cmd> _records = new();
    private readonly ScratchList<ntf_battle_frame_data.cmd_with_frame> _commands = new();
    private readonly ScratchList<ntf_battle_frame_data.one_slot> _slots = new();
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
            StreamBufferPool.RecycleBuffers(recycler._payloads.Span);
            pools.Records.Keep(recycler._records.Span);
            pools.Commands.Keep(recycler._commands.Span);
            pools.Slots.Keep(recycler._slots.Span);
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
        foreach (var slot in CollectionsMarshal.AsSpan(frame.slot_list))
        {
            if (IsExactly(slot))
            {
                Collect(slot, pools);
            }
        }
        frame.server_curr_frame = 0; frame.server_from_slot = 0; frame.server_to_slot = 0; frame.slot_list.Clear(); frame.time = 0; frame.is_check_frame = 0;
    }

    private void Collect(ntf_battle_frame_data.one_slot slot, BattlePools pools)
    {
        foreach (var command in CollectionsMarshal.AsSpan(slot.cmd_list))
        {
            if (IsExactly(command))
            {
                Collect(command, pools);
            }
        }
        slot.cmd_list.Clear(); slot.slot = 0;
        _slots.Add() = slot;
    }

    private void Collect(ntf_battle_frame_data.cmd_with_frame command, BattlePools pools)
    {
        if (IsExactly(command.cmd))
        {
            Collect(command.cmd, pools);
        }
        command.cmd = null; command.server_frame = 0;
        _commands.Add() = command;
    }

    private void Collect(one_cmd record, BattlePools pools)
    {
        if (record.cmd_data is { } payload)
        {
            _payloads.Add() = payload;
        }
        record.cmd_data = null; record.cmd_id = 0; record.UID = 0;
        _records.Add() = record;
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

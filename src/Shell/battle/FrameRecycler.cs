using System.Runtime.InteropServices;
using CustomDataStruct;

namespace battle;

/// <summary>
/// Returns a whole frame to the battle pools as <see cref="ProtoFactory.Recycle"/> would, message by message, depth
/// first and in list order, but takes each pool's lock once: the walk hands every message's children over and clears
/// the message as its pool would, and at the end each pool keeps its share in that same order (under the pools' one
/// lock when they share one). The message classes
/// are sealed, so every message met is one of the four pools' own.
/// </summary>
internal sealed class FrameRecycler
{
    [ThreadStatic]
    private static FrameRecycler? t_shared;

    private ScratchList<byte[]> _payloads = new();
    private ScratchList<one_cmd> _records = new();
    private ScratchList<ntf_battle_frame_data.cmd_with_frame> _commands = new();
    private ScratchList<ntf_battle_frame_data.one_slot> _slots = new();

    public static void Recycle(ntf_battle_frame_data frame, BattlePools pools)
    {
        var recycler = t_shared ??= new FrameRecycler();
        try
        {
            recycler.Collect(frame);
            StreamBufferPool.RecycleBuffers(recycler._payloads.Span);
            if (pools.SharedMutex is { } mutex)
            {
                lock (mutex)
                {
                    pools.Records.KeepLocked(recycler._records.Span);
                    pools.Commands.KeepLocked(recycler._commands.Span);
                    pools.Slots.KeepLocked(recycler._slots.Span);
                    pools.Frames.KeepLocked(frame);
                }
            }
            else
            {
                pools.Records.Keep(recycler._records.Span);
                pools.Commands.Keep(recycler._commands.Span);
                pools.Slots.Keep(recycler._slots.Span);
                pools.Frames.Keep(frame);
            }
        }
        finally
        {
            // The pools hold these now: the lists forget them without clearing, which would cost as much as the walk.
            recycler._payloads.Forget();
            recycler._records.Forget();
            recycler._commands.Forget();
            recycler._slots.Forget();
        }
    }

    // A list may hold none, which ProtoFactory.Recycle would skip; the walk skips it too.
    private void Collect(ntf_battle_frame_data frame)
    {
        foreach (var slot in CollectionsMarshal.AsSpan(frame.slot_list))
        {
            if (slot is not null)
            {
                Collect(slot);
            }
        }
        NtfBattleFrameDataPool.Clear(frame);
    }

    private void Collect(ntf_battle_frame_data.one_slot slot)
    {
        foreach (var command in CollectionsMarshal.AsSpan(slot.cmd_list))
        {
            if (command is not null)
            {
                if (command.cmd is { } record)
                {
                    if (record.cmd_data is { } payload)
                    {
                        _payloads.Add() = payload;
                    }
                    OneCmdPool.Clear(record);
                    _records.Add() = record;
                }
                CmdWithFramePool.Clear(command);
                _commands.Add() = command;
            }
        }
        OneSlotPool.Clear(slot);
        _slots.Add() = slot;
    }
}

using System.Runtime.CompilerServices;
using CustomDataStruct;
using Tavremond.Sdk.Protobuf;

namespace battle;

/// <summary>
/// Decodes a frame straight from its bytes into pooled messages, message by message in input order as the model does
/// through the decorators, but with each pool's messages taken ahead for the whole frame (see
/// <see cref="MessageStash{T}"/>). Payload arrays are taken ahead as well, by the lengths of the previous frame's
/// payloads (see <see cref="PayloadStash"/>); those that do not match are taken all together at the end. Each record
/// receives an array of its payload's length, or the empty array, as the model would give it.
/// </summary>
/// <remarks>
/// Nested messages are read in place with <see cref="ProtoCursor"/>: each level gets the frame's bytes and the bounds
/// of its message, and keeps its position in a register. Input that fails gives back everything it took: what was
/// taken ahead and not used goes back to the front of its pool, and the messages and arrays already filled go back as
/// a recycled frame would.
/// </remarks>
internal sealed class FrameDecoder
{
    [ThreadStatic]
    private static FrameDecoder? t_shared;

    private MessageStash<ntf_battle_frame_data.one_slot> _slots = new();
    private MessageStash<ntf_battle_frame_data.cmd_with_frame> _commands = new();
    private MessageStash<one_cmd> _records = new();
    private PayloadStash _arraysAhead = new();
    private ScratchList<Payload> _payloads = new();
    private ScratchList<int> _payloadSizes = new();
    private ScratchList<byte[]> _arrays = new();
    private int _recursionLimit;

    /// <summary>A frame made of pooled messages and arrays; unknown fields are skipped within <paramref name="recursionLimit"/>.</summary>
    public static ntf_battle_frame_data Decode(ReadOnlySpan<byte> data, BattlePools pools, int recursionLimit)
    {
        // Nothing called from here decodes, so one decoder per thread is never needed twice at once.
        var decoder = t_shared ??= new FrameDecoder();
        decoder._recursionLimit = recursionLimit;
        var frame = decoder.Begin(pools);
        try
        {
            decoder.ReadFrame(data, frame);
        }
        catch
        {
            // The records waiting for their payloads hold none yet, and the frame takes back all the rest.
            decoder.End(pools);
            decoder._payloads.Forget();
            FrameRecycler.Recycle(frame, pools);
            throw;
        }
        decoder.End(pools);
        decoder.FillPayloads(data);
        return frame;
    }

    // The frame and each stash's share come from the pools under their one lock when they share one, or each pool's
    // lock in turn; what is left goes back the same way.
    private ntf_battle_frame_data Begin(BattlePools pools)
    {
        ntf_battle_frame_data? frame;
        if (pools.SharedMutex is { } mutex)
        {
            lock (mutex)
            {
                frame = pools.Frames.TakeOneLocked();
                _slots.BeginLocked(pools.Slots);
                _commands.BeginLocked(pools.Commands);
                _records.BeginLocked(pools.Records);
            }
            frame ??= new ntf_battle_frame_data();
        }
        else
        {
            frame = (ntf_battle_frame_data)pools.Frames.Get();
            _slots.Begin(pools.Slots);
            _commands.Begin(pools.Commands);
            _records.Begin(pools.Records);
        }
        _arraysAhead.Begin();
        return frame;
    }

    private void End(BattlePools pools)
    {
        _arraysAhead.End();
        if (pools.SharedMutex is not { } mutex)
        {
            _records.End();
            _commands.End();
            _slots.End();
        }
        else if (_records.HasUnused || _commands.HasUnused || _slots.HasUnused)
        {
            lock (mutex)
            {
                _records.EndLocked();
                _commands.EndLocked();
                _slots.EndLocked();
            }
        }
        else
        {
            // Nothing to give back: the stashes only note how many this frame needed.
            _records.EndLocked();
            _commands.EndLocked();
            _slots.EndLocked();
        }
    }

    private void ReadFrame(ReadOnlySpan<byte> data, ntf_battle_frame_data frame)
    {
        var position = 0;
        var end = data.Length;
        uint tag;
        while ((tag = ProtoCursor.ReadTag(data, ref position, end)) != 0)
        {
            switch (tag)
            {
                case BattleTags.FrameTime:
                    frame.time = (int)ProtoCursor.ReadVarint32(data, ref position, end);
                    break;
                case BattleTags.FrameSlotList:
                    var length = ProtoCursor.ReadLength(data, ref position, end);
                    var slot = _slots.Next();
                    // In the list before it is read, so that input failing inside it still returns it.
                    frame.slot_list.Add(slot);
                    ReadSlot(data, position, position + length, slot);
                    position += length;
                    break;
                case BattleTags.FrameServerFromSlot:
                    frame.server_from_slot = (int)ProtoCursor.ReadVarint32(data, ref position, end);
                    break;
                case BattleTags.FrameServerToSlot:
                    frame.server_to_slot = (int)ProtoCursor.ReadVarint32(data, ref position, end);
                    break;
                case BattleTags.FrameServerCurrFrame:
                    frame.server_curr_frame = (int)ProtoCursor.ReadVarint32(data, ref position, end);
                    break;
                case BattleTags.FrameIsCheckFrame:
                    frame.is_check_frame = (int)ProtoCursor.ReadVarint32(data, ref position, end);
                    break;
                default:
                    ProtoCursor.SkipField(data, ref position, end, tag, 0, _recursionLimit);
                    break;
            }
        }
    }

    // The levels are not inlined into one another, so that the cursor's operations are inlined into each.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ReadSlot(ReadOnlySpan<byte> data, int position, int end, ntf_battle_frame_data.one_slot slot)
    {
        var commands = slot.cmd_list;
        uint tag;
        while ((tag = ProtoCursor.ReadTag(data, ref position, end)) != 0)
        {
            switch (tag)
            {
                case BattleTags.SlotSlot:
                    slot.slot = (int)ProtoCursor.ReadVarint32(data, ref position, end);
                    break;
                case BattleTags.SlotCmdList:
                    var length = ProtoCursor.ReadLength(data, ref position, end);
                    var command = _commands.Next();
                    commands.Add(command);
                    ReadCommand(data, position, position + length, command);
                    position += length;
                    break;
                default:
                    ProtoCursor.SkipField(data, ref position, end, tag, 1, _recursionLimit);
                    break;
            }
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ReadCommand(ReadOnlySpan<byte> data, int position, int end, ntf_battle_frame_data.cmd_with_frame command)
    {
        uint tag;
        while ((tag = ProtoCursor.ReadTag(data, ref position, end)) != 0)
        {
            switch (tag)
            {
                case BattleTags.CommandServerFrame:
                    command.server_frame = (int)ProtoCursor.ReadVarint32(data, ref position, end);
                    break;
                case BattleTags.CommandCmd:
                    var length = ProtoCursor.ReadLength(data, ref position, end);
                    // A record sent twice is merged into the first one, as the model does.
                    var record = command.cmd;
                    if (record is null)
                    {
                        record = _records.Next();
                        command.cmd = record;
                    }
                    ReadRecord(data, position, position + length, record);
                    position += length;
                    break;
                default:
                    ProtoCursor.SkipField(data, ref position, end, tag, 2, _recursionLimit);
                    break;
            }
        }
    }

    private void ReadRecord(ReadOnlySpan<byte> data, int position, int end, one_cmd record)
    {
        uint tag;
        while ((tag = ProtoCursor.ReadTag(data, ref position, end)) != 0)
        {
            switch (tag)
            {
                case BattleTags.RecordCmdId:
                    record.cmd_id = (int)ProtoCursor.ReadVarint32(data, ref position, end);
                    break;
                case BattleTags.RecordUid:
                    record.UID = ProtoCursor.ReadVarint32(data, ref position, end);
                    break;
                case BattleTags.RecordCmdData:
                    var length = ProtoCursor.ReadLength(data, ref position, end);
                    if (_arraysAhead.Next(length) is { } array)
                    {
                        data.Slice(position, length).CopyTo(array);
                        record.cmd_data = array;
                    }
                    else
                    {
                        _payloads.Add() = new Payload(record, position, length);
                    }
                    position += length;
                    break;
                default:
                    ProtoCursor.SkipField(data, ref position, end, tag, 3, _recursionLimit);
                    break;
            }
        }
    }

    // The payloads that did not find their array taken ahead. A payload sent twice takes an array each time, as the
    // model does, and the last one stays.
    private void FillPayloads(ReadOnlySpan<byte> data)
    {
        var payloads = _payloads.Span;
        if (payloads.IsEmpty)
        {
            return;
        }
        // The records and arrays stay referenced until the next frame overwrites them; the pools own them anyway.
        _payloads.Forget();
        foreach (ref readonly var payload in payloads)
        {
            if (payload.Length > 0)
            {
                _payloadSizes.Add() = payload.Length;
            }
        }
        var arrays = _arrays.Resize(_payloadSizes.Count);
        StreamBufferPool.GetBuffers(_payloadSizes.Span, arrays);
        var next = 0;
        foreach (ref readonly var payload in payloads)
        {
            var array = payload.Length == 0 ? [] : arrays[next++];
            data.Slice(payload.Start, payload.Length).CopyTo(array);
            payload.Record.cmd_data = array;
        }
        _payloadSizes.Forget();
        _arrays.Forget();
    }

    /// <summary>Where the payload of <see cref="Record"/> lies in the frame's bytes.</summary>
    private readonly record struct Payload(one_cmd Record, int Start, int Length);
}

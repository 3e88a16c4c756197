using CustomDataStruct;
using Tavremond.Sdk.Protobuf;

namespace battle;

/// <summary>
/// Decodes a frame in one pass over its bytes into plain entries (the numbers, and where each payload lies), which
/// also counts the messages and arrays the frame needs; each pool then hands over its share in one lock acquisition,
/// and the messages are filled from the entries. The result is what the model builds field by field through the
/// decorators and the pools, down to which pooled object ends up where. Input that fails takes nothing from the pools.
/// </summary>
internal sealed class FrameDecoder
{
    private const int NoPayload = -1;
    private const int EmptyPayload = -2;

    [ThreadStatic]
    private static FrameDecoder? t_shared;

    private readonly ScratchList<SlotEntry> _slotEntries = new();
    private readonly ScratchList<CommandEntry> _commandEntries = new();
    private readonly ScratchList<RecordEntry> _recordEntries = new();
    private readonly ScratchList<int> _payloadSizes = new();
    private readonly ScratchList<int> _payloadOffsets = new();
    private readonly ScratchList<ntf_battle_frame_data.one_slot> _slots = new();
    private readonly ScratchList<ntf_battle_frame_data.cmd_with_frame> _commands = new();
    private readonly ScratchList<one_cmd> _records = new();
    private readonly ScratchList<byte[]> _payloads = new();
    private FrameEntry _frame;
    private int _recursionLimit;

    /// <summary>A frame made of pooled messages and arrays; unknown fields are skipped within <paramref name="recursionLimit"/>.</summary>
    public static ntf_battle_frame_data Decode(ReadOnlySpan<byte> data, BattlePools pools, int recursionLimit)
    {
        // Nothing called from here decodes, so one decoder per thread is never needed twice at once.
        var decoder = t_shared ??= new FrameDecoder();
        decoder._recursionLimit = recursionLimit;
        try
        {
            decoder.ReadFrame(data);
            var frame = (ntf_battle_frame_data)pools.Frames.Get();
            decoder.TakeParts(pools);
            decoder.Fill(frame, data);
            return frame;
        }
        finally
        {
            decoder.Reset();
        }
    }

    private void ReadFrame(ReadOnlySpan<byte> data)
    {
        var reader = new ProtoReader(data);
        uint tag;
        while ((tag = reader.ReadTag()) != 0)
        {
            switch (tag)
            {
                case BattleTags.FrameTime:
                    _frame.Time = (int)reader.ReadVarint32();
                    break;
                case BattleTags.FrameSlotList:
                    var length = reader.ReadLength();
                    var start = reader.Position;
                    ReadSlot(reader.ReadSlice(length), start);
                    break;
                case BattleTags.FrameServerFromSlot:
                    _frame.ServerFromSlot = (int)reader.ReadVarint32();
                    break;
                case BattleTags.FrameServerToSlot:
                    _frame.ServerToSlot = (int)reader.ReadVarint32();
                    break;
                case BattleTags.FrameServerCurrFrame:
                    _frame.ServerCurrFrame = (int)reader.ReadVarint32();
                    break;
                case BattleTags.FrameIsCheckFrame:
                    _frame.IsCheckFrame = (int)reader.ReadVarint32();
                    break;
                default:
                    reader.SkipField(tag, 0, _recursionLimit);
                    break;
            }
        }
    }

    private void ReadSlot(ReadOnlySpan<byte> data, int offset)
    {
        ref var slot = ref _slotEntries.Add();
        slot = default;
        var reader = new ProtoReader(data);
        uint tag;
        while ((tag = reader.ReadTag()) != 0)
        {
            switch (tag)
            {
                case BattleTags.SlotSlot:
                    slot.Slot = (int)reader.ReadVarint32();
                    break;
                case BattleTags.SlotCmdList:
                    var length = reader.ReadLength();
                    var start = offset + reader.Position;
                    slot.Commands++;
                    ReadCommand(reader.ReadSlice(length), start);
                    break;
                default:
                    reader.SkipField(tag, 1, _recursionLimit);
                    break;
            }
        }
    }

    private void ReadCommand(ReadOnlySpan<byte> data, int offset)
    {
        ref var command = ref _commandEntries.Add();
        command = new CommandEntry { Record = -1 };
        var reader = new ProtoReader(data);
        uint tag;
        while ((tag = reader.ReadTag()) != 0)
        {
            switch (tag)
            {
                case BattleTags.CommandServerFrame:
                    command.ServerFrame = (int)reader.ReadVarint32();
                    break;
                case BattleTags.CommandCmd:
                    var length = reader.ReadLength();
                    var start = offset + reader.Position;
                    // A record sent twice is merged into the first one.
                    if (command.Record < 0)
                    {
                        command.Record = _recordEntries.Count;
                        _recordEntries.Add() = new RecordEntry { Payload = NoPayload };
                    }
                    ReadRecord(reader.ReadSlice(length), start, ref _recordEntries[command.Record]);
                    break;
                default:
                    reader.SkipField(tag, 2, _recursionLimit);
                    break;
            }
        }
    }

    private void ReadRecord(ReadOnlySpan<byte> data, int offset, ref RecordEntry record)
    {
        var reader = new ProtoReader(data);
        uint tag;
        while ((tag = reader.ReadTag()) != 0)
        {
            switch (tag)
            {
                case BattleTags.RecordCmdId:
                    record.CmdId = (int)reader.ReadVarint32();
                    break;
                case BattleTags.RecordUid:
                    record.Uid = reader.ReadVarint32();
                    break;
                case BattleTags.RecordCmdData:
                    var length = reader.ReadLength();
                    if (length == 0)
                    {
                        record.Payload = EmptyPayload;
                    }
                    else
                    {
                        // A payload sent twice takes an array each time, as the model does; the last one stays.
                        record.Payload = _payloadSizes.Count;
                        _payloadSizes.Add() = length;
                        _payloadOffsets.Add() = offset + reader.Position;
                    }
                    reader.ReadSlice(length);
                    break;
                default:
                    reader.SkipField(tag, 3, _recursionLimit);
                    break;
            }
        }
    }

    private void TakeParts(BattlePools pools)
    {
        pools.Slots.Take(_slots.Resize(_slotEntries.Count));
        pools.Commands.Take(_commands.Resize(_commandEntries.Count));
        pools.Records.Take(_records.Resize(_recordEntries.Count));
        StreamBufferPool.GetBuffers(_payloadSizes.Span, _payloads.Resize(_payloadSizes.Count));
    }

    private void Fill(ntf_battle_frame_data frame, ReadOnlySpan<byte> data)
    {
        frame.time = _frame.Time;
        frame.server_from_slot = _frame.ServerFromSlot;
        frame.server_to_slot = _frame.ServerToSlot;
        frame.server_curr_frame = _frame.ServerCurrFrame;
        frame.is_check_frame = _frame.IsCheckFrame;
        var slots = _slots.Span;
        var commands = _commands.Span;
        var next = 0;
        for (var s = 0; s < slots.Length; s++)
        {
            var slot = slots[s];
            var entry = _slotEntries[s];
            slot.slot = entry.Slot;
            for (var end = next + entry.Commands; next < end; next++)
            {
                var command = commands[next];
                var commandEntry = _commandEntries[next];
                command.server_frame = commandEntry.ServerFrame;
                if (commandEntry.Record >= 0)
                {
                    command.cmd = Fill(commandEntry.Record, data);
                }
                slot.cmd_list.Add(command);
            }
            frame.slot_list.Add(slot);
        }
    }

    private one_cmd Fill(int index, ReadOnlySpan<byte> data)
    {
        var record = _records[index];
        var entry = _recordEntries[index];
        record.cmd_id = entry.CmdId;
        record.UID = entry.Uid;
        switch (entry.Payload)
        {
            case NoPayload:
                break;
            case EmptyPayload:
                record.cmd_data = [];
                break;
            default:
                var payload = _payloads[entry.Payload];
                data.Slice(_payloadOffsets[entry.Payload], payload.Length).CopyTo(payload);
                record.cmd_data = payload;
                break;
        }
        return record;
    }

    // The lists let go of the messages and arrays they handed out.
    private void Reset()
    {
        _slotEntries.Clear();
        _commandEntries.Clear();
        _recordEntries.Clear();
        _payloadSizes.Clear();
        _payloadOffsets.Clear();
        _slots.Clear();
        _commands.Clear();
        _records.Clear();
        _payloads.Clear();
        _frame = default;
    }

    private struct FrameEntry
    {
        public int Time;
        public int ServerFromSlot;
        public int ServerToSlot;
        public int ServerCurrFrame;
        public int IsCheckFrame;
    }

    private struct SlotEntry
    {
        public int Slot;
        public int Commands;
    }

    private struct CommandEntry
    {
        public int ServerFrame;
        public int Record;
    }

    private struct RecordEntry
    {
        public int CmdId;
        public uint Uid;
        public int Payload;
    }
}

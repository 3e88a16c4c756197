using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using CustomDataStruct;
using Tavremond.Sdk.Protobuf;

namespace battle;

/// <summary>
/// Decodes a frame in one pass over its bytes into plain entries (the numbers, and where each payload lies), which
/// also counts the messages and arrays the frame needs; each pool then hands over its share in one lock acquisition,
/// and the messages are filled from the entries. The result is what the model builds field by field through the
/// decorators and the pools, down to which pooled object ends up where. Input that fails takes nothing from the pools.
/// </summary>
/// <remarks>
/// A record or a payload sent twice for one command (which the model merges, or replaces taking a second array) is
/// left to the model: the decoder gives up before it takes anything.
/// </remarks>
internal sealed class FrameDecoder
{
    private const int NoPayload = -1;

    [ThreadStatic]
    private static FrameDecoder? t_shared;

    private readonly ScratchList<SlotEntry> _slotEntries = new();
    private readonly ScratchList<CommandEntry> _commandEntries = new();
    private readonly ScratchList<int> _payloadSizes = new();
    private readonly ScratchList<ntf_battle_frame_data.one_slot> _slots = new();
    private readonly ScratchList<ntf_battle_frame_data.cmd_with_frame> _commands = new();
    private readonly ScratchList<one_cmd> _records = new();
    private readonly ScratchList<byte[]> _payloads = new();
    private FrameEntry _frame;
    private int _recordCount;
    private bool _repeatedRecord;
    private int _recursionLimit;

    /// <summary>
    /// A frame made of pooled messages and arrays, or none when the model must decode it; unknown fields are skipped
    /// within <paramref name="recursionLimit"/>.
    /// </summary>
    public static ntf_battle_frame_data? Decode(ReadOnlySpan<byte> data, BattlePools pools, int recursionLimit)
    {
        // Nothing called from here decodes, so one decoder per thread is never needed twice at once.
        var decoder = t_shared ??= new FrameDecoder();
        decoder._recursionLimit = recursionLimit;
        try
        {
            decoder.ReadFrame(data);
            if (decoder._repeatedRecord)
            {
                return null;
            }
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

    // Each level reads into a local entry and stores it when done: an entry reached through a list while its fields
    // are read would be kept in memory rather than in registers. The levels are not inlined into one another, so
    // that the reader's operations are inlined into each.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ReadSlot(ReadOnlySpan<byte> data, int offset)
    {
        var slot = new SlotEntry();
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
        _slotEntries.Add() = slot;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ReadCommand(ReadOnlySpan<byte> data, int offset)
    {
        var command = new CommandEntry { PayloadLength = NoPayload };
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
                    _repeatedRecord |= command.HasRecord;
                    command.HasRecord = true;
                    ReadRecord(reader.ReadSlice(length), start, ref command);
                    break;
                default:
                    reader.SkipField(tag, 2, _recursionLimit);
                    break;
            }
        }
        if (command.HasRecord)
        {
            _recordCount++;
        }
        _commandEntries.Add() = command;
    }

    private void ReadRecord(ReadOnlySpan<byte> data, int offset, ref CommandEntry command)
    {
        var reader = new ProtoReader(data);
        uint tag;
        while ((tag = reader.ReadTag()) != 0)
        {
            switch (tag)
            {
                case BattleTags.RecordCmdId:
                    command.CmdId = (int)reader.ReadVarint32();
                    break;
                case BattleTags.RecordUid:
                    command.Uid = reader.ReadVarint32();
                    break;
                case BattleTags.RecordCmdData:
                    var length = reader.ReadLength();
                    _repeatedRecord |= command.PayloadLength != NoPayload;
                    command.PayloadStart = offset + reader.Position;
                    command.PayloadLength = length;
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
        pools.Records.Take(_records.Resize(_recordCount));
        foreach (ref readonly var command in _commandEntries.Span)
        {
            if (command.PayloadLength > 0)
            {
                _payloadSizes.Add() = command.PayloadLength;
            }
        }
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
        var commandEntries = _commandEntries.Span;
        var records = _records.Span;
        var payloads = _payloads.Span;
        var slotList = Append(frame.slot_list, slots.Length);
        var nextCommand = 0;
        var nextRecord = 0;
        var nextPayload = 0;
        for (var s = 0; s < slots.Length; s++)
        {
            var slot = slots[s];
            var entry = _slotEntries[s];
            slot.slot = entry.Slot;
            var commandList = Append(slot.cmd_list, entry.Commands);
            for (var c = 0; c < commandList.Length; c++)
            {
                var command = commands[nextCommand];
                ref readonly var commandEntry = ref commandEntries[nextCommand++];
                command.server_frame = commandEntry.ServerFrame;
                if (commandEntry.HasRecord)
                {
                    var record = records[nextRecord++];
                    record.cmd_id = commandEntry.CmdId;
                    record.UID = commandEntry.Uid;
                    if (commandEntry.PayloadLength >= 0)
                    {
                        var payload = commandEntry.PayloadLength == 0 ? [] : payloads[nextPayload++];
                        data.Slice(commandEntry.PayloadStart, payload.Length).CopyTo(payload);
                        record.cmd_data = payload;
                    }
                    command.cmd = record;
                }
                commandList[c] = command;
            }
            slotList[s] = slot;
        }
    }

    /// <summary>Lengthens <paramref name="list"/> by <paramref name="count"/> and gives the new places, to be filled in order.</summary>
    private static Span<T> Append<T>(List<T> list, int count)
    {
        var start = list.Count;
        CollectionsMarshal.SetCount(list, start + count);
        return CollectionsMarshal.AsSpan(list)[start..];
    }

    // The lists let go of the messages and arrays they handed out.
    private void Reset()
    {
        _slotEntries.Clear();
        _commandEntries.Clear();
        _payloadSizes.Clear();
        _slots.Clear();
        _commands.Clear();
        _records.Clear();
        _payloads.Clear();
        _recordCount = 0;
        _repeatedRecord = false;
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

    /// <summary>A timed command and the fields of its record, if it has one.</summary>
    private struct CommandEntry
    {
        public int ServerFrame;
        public bool HasRecord;
        public int CmdId;
        public uint Uid;
        public int PayloadStart;
        public int PayloadLength;
    }
}

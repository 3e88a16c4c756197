using Tavremond.Sdk.Protobuf;

namespace battle;

/// <summary>
/// Measures and writes a frame as the model does through the decorators: fields in number order, numbers that are
/// 0 and records or payloads that are none left out, a nested message's length taken from its measurement.
/// </summary>
internal static class FrameEncoder
{
    public static int Measure(ntf_battle_frame_data frame, ProtoSizes sizes)
    {
        var size = Int32Size(frame.time) + Int32Size(frame.server_from_slot) + Int32Size(frame.server_to_slot)
            + Int32Size(frame.server_curr_frame) + Int32Size(frame.is_check_frame);
        foreach (var slot in frame.slot_list)
        {
            var place = sizes.Reserve();
            var body = Measure(Element(slot, "ntf_battle_frame_data.slot_list"), sizes);
            sizes.Set(place, body);
            size += NestedSize(body);
        }
        return size;
    }

    public static void Write(ntf_battle_frame_data frame, ref ProtoWriter writer, ProtoSizes sizes)
    {
        WriteInt32(ref writer, BattleTags.FrameTime, frame.time);
        foreach (var slot in frame.slot_list)
        {
            WriteNested(ref writer, BattleTags.FrameSlotList, sizes);
            Write(slot, ref writer, sizes);
        }
        WriteInt32(ref writer, BattleTags.FrameServerFromSlot, frame.server_from_slot);
        WriteInt32(ref writer, BattleTags.FrameServerToSlot, frame.server_to_slot);
        WriteInt32(ref writer, BattleTags.FrameServerCurrFrame, frame.server_curr_frame);
        WriteInt32(ref writer, BattleTags.FrameIsCheckFrame, frame.is_check_frame);
    }

    private static int Measure(ntf_battle_frame_data.one_slot slot, ProtoSizes sizes)
    {
        var size = Int32Size(slot.slot);
        foreach (var command in slot.cmd_list)
        {
            var place = sizes.Reserve();
            var body = Measure(Element(command, "one_slot.cmd_list"), sizes);
            sizes.Set(place, body);
            size += NestedSize(body);
        }
        return size;
    }

    private static void Write(ntf_battle_frame_data.one_slot slot, ref ProtoWriter writer, ProtoSizes sizes)
    {
        WriteInt32(ref writer, BattleTags.SlotSlot, slot.slot);
        foreach (var command in slot.cmd_list)
        {
            WriteNested(ref writer, BattleTags.SlotCmdList, sizes);
            Write(command, ref writer, sizes);
        }
    }

    private static int Measure(ntf_battle_frame_data.cmd_with_frame command, ProtoSizes sizes)
    {
        var size = Int32Size(command.server_frame);
        if (command.cmd is { } record)
        {
            var place = sizes.Reserve();
            var body = Measure(record);
            sizes.Set(place, body);
            size += NestedSize(body);
        }
        return size;
    }

    private static void Write(ntf_battle_frame_data.cmd_with_frame command, ref ProtoWriter writer, ProtoSizes sizes)
    {
        WriteInt32(ref writer, BattleTags.CommandServerFrame, command.server_frame);
        if (command.cmd is { } record)
        {
            WriteNested(ref writer, BattleTags.CommandCmd, sizes);
            Write(record, ref writer);
        }
    }

    private static int Measure(one_cmd record)
    {
        var size = Int32Size(record.cmd_id) + (record.UID == 0 ? 0 : 1 + ProtoWriter.VarintSize(record.UID));
        if (record.cmd_data is { } payload)
        {
            size += NestedSize(payload.Length);
        }
        return size;
    }

    private static void Write(one_cmd record, ref ProtoWriter writer)
    {
        WriteInt32(ref writer, BattleTags.RecordCmdId, record.cmd_id);
        if (record.UID != 0)
        {
            writer.WriteTag(BattleTags.RecordUid);
            writer.WriteVarint32(record.UID);
        }
        if (record.cmd_data is { } payload)
        {
            writer.WriteTag(BattleTags.RecordCmdData);
            writer.WriteBytes(payload);
        }
    }

    // Every tag of these messages takes one byte.
    private static int Int32Size(int value) => value == 0 ? 0 : 1 + ProtoWriter.Int32Size(value);

    private static int NestedSize(int length) => 1 + ProtoWriter.LengthDelimitedSize(length);

    private static void WriteInt32(ref ProtoWriter writer, uint tag, int value)
    {
        if (value != 0)
        {
            writer.WriteTag(tag);
            writer.WriteInt32(value);
        }
    }

    private static void WriteNested(ref ProtoWriter writer, uint tag, ProtoSizes sizes)
    {
        writer.WriteTag(tag);
        writer.WriteLength(sizes.Next());
    }

    private static T Element<T>(T? element, string list) where T : class =>
        element ?? throw new InvalidOperationException($"{list} holds a null element where a {typeof(T)} is expected.");
}

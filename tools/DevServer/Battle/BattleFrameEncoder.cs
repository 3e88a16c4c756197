using System.Buffers.Binary;
using Google.Protobuf;
using Fields = Tavremond.Formats.BattleFieldNumbers;

namespace Tavremond.DevServer.Battle;

// Writes ntf_battle_frame_data by the field numbers it shares with the client (schemas/battle_frame.proto is their
// source), framed as the client expects: a 32-bit big-endian length that counts the whole frame, then the message.
// Fields equal to their default are left out; readers treat an absent field and an explicit 0 alike.
public static class BattleFrameEncoder
{
    public const int LengthFieldSize = 4;

    public static byte[] EncodeFrame(BattleFrame frame)
    {
        var bodyLength = FrameSize(frame);
        var bytes = new byte[LengthFieldSize + bodyLength];
        BinaryPrimitives.WriteInt32BigEndian(bytes, bytes.Length);
        using var output = new CodedOutputStream(new MemoryStream(bytes, LengthFieldSize, bodyLength, writable: true));
        WriteFrame(output, frame);
        output.Flush();
        return bytes;
    }

    // A valid frame of exactly totalLength bytes, length field included: one command's payload takes up the
    // bulk, and the width of the top-level time field the last few bytes, since nested length prefixes can make
    // the size jump by more than one as the payload grows.
    public static byte[] EncodePadded(int totalLength, int currFrame)
    {
        var wanted = totalLength - LengthFieldSize;
        var payload = Math.Max(0, wanted - FrameSize(Padded(0, currFrame, 0)));
        for (; payload >= 0; payload--)
        {
            var rest = wanted - FrameSize(Padded(0, currFrame, payload));
            var time = rest switch
            {
                0 => 0,
                2 => 1,
                3 => 1 << 7,
                4 => 1 << 14,
                5 => 1 << 21,
                6 => 1 << 28,
                _ => -1,
            };
            if (time >= 0)
            {
                return EncodeFrame(Padded(time, currFrame, payload));
            }
        }

        throw new ArgumentOutOfRangeException(nameof(totalLength), totalLength, "too short for a battle frame");
    }

    private static BattleFrame Padded(int time, int currFrame, int payload)
    {
        var command = new BattleCommand(0, 0, new byte[payload]);
        return new BattleFrame(time, [new BattleSlot(0, [command])], 0, 0, currFrame, false);
    }

    private static int FrameSize(BattleFrame frame)
    {
        var size = Int32FieldSize(Fields.FrameTime, frame.Time)
            + Int32FieldSize(Fields.FrameServerFromSlot, frame.FromSlot)
            + Int32FieldSize(Fields.FrameServerToSlot, frame.ToSlot)
            + Int32FieldSize(Fields.FrameServerCurrFrame, frame.CurrFrame)
            + Int32FieldSize(Fields.FrameIsCheckFrame, frame.IsCheckFrame ? 1 : 0);
        foreach (var slot in frame.Slots)
        {
            size += MessageFieldSize(Fields.FrameSlotList, SlotSize(slot, frame.CurrFrame));
        }

        return size;
    }

    private static int SlotSize(BattleSlot slot, int serverFrame)
    {
        var size = Int32FieldSize(Fields.SlotSlot, slot.Slot);
        foreach (var command in slot.Commands)
        {
            size += MessageFieldSize(Fields.SlotCmdList, CmdWithFrameSize(command, serverFrame));
        }

        return size;
    }

    private static int CmdWithFrameSize(BattleCommand command, int serverFrame) =>
        Int32FieldSize(Fields.CommandServerFrame, serverFrame) + MessageFieldSize(Fields.CommandCmd, CmdSize(command));

    private static int CmdSize(BattleCommand command)
    {
        var size = Int32FieldSize(Fields.RecordCmdId, command.CmdId);
        if (command.Uid != 0)
        {
            size += CodedOutputStream.ComputeTagSize(Fields.RecordUid) + CodedOutputStream.ComputeUInt32Size(command.Uid);
        }

        if (command.CmdData != null)
        {
            size += MessageFieldSize(Fields.RecordCmdData, command.CmdData.Length);
        }

        return size;
    }

    private static int Int32FieldSize(int field, int value) =>
        value == 0 ? 0 : CodedOutputStream.ComputeTagSize(field) + CodedOutputStream.ComputeInt32Size(value);

    private static int MessageFieldSize(int field, int length) =>
        CodedOutputStream.ComputeTagSize(field) + CodedOutputStream.ComputeLengthSize(length) + length;

    private static void WriteFrame(CodedOutputStream output, BattleFrame frame)
    {
        WriteInt32(output, Fields.FrameTime, frame.Time);
        foreach (var slot in frame.Slots)
        {
            output.WriteTag(Fields.FrameSlotList, WireFormat.WireType.LengthDelimited);
            output.WriteLength(SlotSize(slot, frame.CurrFrame));
            WriteSlot(output, slot, frame.CurrFrame);
        }

        WriteInt32(output, Fields.FrameServerFromSlot, frame.FromSlot);
        WriteInt32(output, Fields.FrameServerToSlot, frame.ToSlot);
        WriteInt32(output, Fields.FrameServerCurrFrame, frame.CurrFrame);
        WriteInt32(output, Fields.FrameIsCheckFrame, frame.IsCheckFrame ? 1 : 0);
    }

    private static void WriteSlot(CodedOutputStream output, BattleSlot slot, int serverFrame)
    {
        WriteInt32(output, Fields.SlotSlot, slot.Slot);
        foreach (var command in slot.Commands)
        {
            output.WriteTag(Fields.SlotCmdList, WireFormat.WireType.LengthDelimited);
            output.WriteLength(CmdWithFrameSize(command, serverFrame));
            WriteInt32(output, Fields.CommandServerFrame, serverFrame);
            output.WriteTag(Fields.CommandCmd, WireFormat.WireType.LengthDelimited);
            output.WriteLength(CmdSize(command));
            WriteCmd(output, command);
        }
    }

    private static void WriteCmd(CodedOutputStream output, BattleCommand command)
    {
        WriteInt32(output, Fields.RecordCmdId, command.CmdId);
        if (command.Uid != 0)
        {
            output.WriteTag(Fields.RecordUid, WireFormat.WireType.Varint);
            output.WriteUInt32(command.Uid);
        }

        if (command.CmdData != null)
        {
            output.WriteTag(Fields.RecordCmdData, WireFormat.WireType.LengthDelimited);
            output.WriteBytes(UnsafeByteOperations.UnsafeWrap(command.CmdData));
        }
    }

    private static void WriteInt32(CodedOutputStream output, int field, int value)
    {
        if (value != 0)
        {
            output.WriteTag(field, WireFormat.WireType.Varint);
            output.WriteInt32(value);
        }
    }
}

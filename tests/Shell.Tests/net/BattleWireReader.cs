using System.Buffers.Binary;
using Google.Protobuf;
using Tavremond.DevServer.Battle;

namespace Tavremond.Shell.Tests.Net;

internal sealed record DecodedCommand(int ServerFrame, BattleCommand? Cmd);

internal sealed record DecodedSlot(int Slot, List<DecodedCommand> Commands);

internal sealed record DecodedFrame(int Time, List<DecodedSlot> Slots, int FromSlot, int ToSlot, int CurrFrame, int IsCheckFrame);

// Reads ntf_battle_frame_data by field number, independently of the server's encoder, and writes the one_cmd
// frames a player sends.
internal static class BattleWireReader
{
    public static DecodedFrame DecodeFrame(byte[] frame)
    {
        Assert.Equal(frame.Length, BinaryPrimitives.ReadInt32BigEndian(frame));
        var input = new CodedInputStream(frame, 4, frame.Length - 4);
        int time = 0, from = 0, to = 0, curr = 0, check = 0;
        var slots = new List<DecodedSlot>();
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            switch (WireFormat.GetTagFieldNumber(tag))
            {
                case 1: time = input.ReadInt32(); break;
                case 3: slots.Add(DecodeSlot(input.ReadBytes())); break;
                case 5: from = input.ReadInt32(); break;
                case 6: to = input.ReadInt32(); break;
                case 7: curr = input.ReadInt32(); break;
                case 8: check = input.ReadInt32(); break;
                default: throw new InvalidDataException("unexpected field " + WireFormat.GetTagFieldNumber(tag));
            }
        }

        return new DecodedFrame(time, slots, from, to, curr, check);
    }

    public static byte[] CommandFrame(int cmdId, uint uid, byte[] cmdData)
    {
        using var body = new MemoryStream();
        var output = new CodedOutputStream(body);
        output.WriteTag(1, WireFormat.WireType.Varint);
        output.WriteInt32(cmdId);
        output.WriteTag(2, WireFormat.WireType.Varint);
        output.WriteUInt32(uid);
        output.WriteTag(3, WireFormat.WireType.LengthDelimited);
        output.WriteBytes(ByteString.CopyFrom(cmdData));
        output.Flush();
        return LoopbackPeer.Concat(LengthField((int)body.Length + 4), body.ToArray());
    }

    private static byte[] LengthField(int value)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(bytes, value);
        return bytes;
    }

    private static DecodedSlot DecodeSlot(ByteString bytes)
    {
        var input = bytes.CreateCodedInput();
        var slot = 0;
        var commands = new List<DecodedCommand>();
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            switch (WireFormat.GetTagFieldNumber(tag))
            {
                case 1: slot = input.ReadInt32(); break;
                case 3: commands.Add(DecodeCmdWithFrame(input.ReadBytes())); break;
                default: throw new InvalidDataException("unexpected one_slot field");
            }
        }

        return new DecodedSlot(slot, commands);
    }

    private static DecodedCommand DecodeCmdWithFrame(ByteString bytes)
    {
        var input = bytes.CreateCodedInput();
        var serverFrame = 0;
        BattleCommand? cmd = null;
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            switch (WireFormat.GetTagFieldNumber(tag))
            {
                case 1: serverFrame = input.ReadInt32(); break;
                case 2: cmd = DecodeCmd(input.ReadBytes()); break;
                default: throw new InvalidDataException("unexpected cmd_with_frame field");
            }
        }

        return new DecodedCommand(serverFrame, cmd);
    }

    private static BattleCommand DecodeCmd(ByteString bytes)
    {
        var input = bytes.CreateCodedInput();
        int cmdId = 0;
        uint uid = 0;
        byte[]? data = null;
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            switch (WireFormat.GetTagFieldNumber(tag))
            {
                case 1: cmdId = input.ReadInt32(); break;
                case 2: uid = input.ReadUInt32(); break;
                case 3: data = input.ReadBytes().ToByteArray(); break;
                default: throw new InvalidDataException("unexpected one_cmd field");
            }
        }

        return new BattleCommand(cmdId, uid, data);
    }
}

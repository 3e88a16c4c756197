using System.Buffers.Binary;
using Google.Protobuf;
using Tavremond.DevServer.Battle;
using Tavremond.Shell.Tests.Battle;
using Generated = Tavremond.Schemas.Battle;

namespace Tavremond.Shell.Tests.Net;

internal sealed record DecodedCommand(int ServerFrame, BattleCommand? Cmd);

internal sealed record DecodedSlot(int Slot, List<DecodedCommand> Commands);

internal sealed record DecodedFrame(int Time, List<DecodedSlot> Slots, int FromSlot, int ToSlot, int CurrFrame, int IsCheckFrame);

// Reads ntf_battle_frame_data with the code protoc generated from schemas/battle_frame.proto, independently of the
// server's encoder, and writes the one_cmd frames a player sends the same way.
internal static class BattleWireReader
{
    public static DecodedFrame DecodeFrame(byte[] frame)
    {
        Assert.Equal(frame.Length, BinaryPrimitives.ReadInt32BigEndian(frame));
        var body = frame.AsSpan(4);
        var read = Generated.ntf_battle_frame_data.Parser.ParseFrom(body);
        BattleSchema.AssertNone(BattleSchema.WireProblems("the battle server", BattleSchema.Frame, body), "a frame the schema does not allow");
        return new DecodedFrame(
            read.Time,
            read.SlotList.Select(s => new DecodedSlot(s.Slot, s.CmdList.Select(c => new DecodedCommand(c.ServerFrame, c.Cmd is null ? null : Command(c.Cmd))).ToList())).ToList(),
            read.ServerFromSlot,
            read.ServerToSlot,
            read.ServerCurrFrame,
            read.IsCheckFrame);
    }

    public static byte[] CommandFrame(int cmdId, uint uid, byte[] cmdData)
    {
        var body = new Generated.one_cmd { CmdId = cmdId, UID = uid, CmdData = ByteString.CopyFrom(cmdData) }.ToByteArray();
        var frame = new byte[4 + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, frame.Length);
        body.CopyTo(frame, 4);
        return frame;
    }

    // The wire cannot tell an empty payload from none: both read as none.
    private static BattleCommand Command(Generated.one_cmd record) =>
        new(record.CmdId, record.UID, record.CmdData.IsEmpty ? null : record.CmdData.ToByteArray());
}

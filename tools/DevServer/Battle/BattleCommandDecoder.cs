using Google.Protobuf;
using Fields = Tavremond.Formats.BattleFieldNumbers;

namespace Tavremond.DevServer.Battle;

// Reads the body of a client's command frame: one one_cmd message. Unknown fields are skipped.
public static class BattleCommandDecoder
{
    public static BattleCommand Decode(ReadOnlySpan<byte> body)
    {
        var input = new CodedInputStream(body.ToArray());
        var cmdId = 0;
        var uid = 0u;
        byte[]? cmdData = null;
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            switch (WireFormat.GetTagFieldNumber(tag))
            {
                case Fields.RecordCmdId when WireFormat.GetTagWireType(tag) == WireFormat.WireType.Varint:
                    cmdId = input.ReadInt32();
                    break;
                case Fields.RecordUid when WireFormat.GetTagWireType(tag) == WireFormat.WireType.Varint:
                    uid = input.ReadUInt32();
                    break;
                case Fields.RecordCmdData when WireFormat.GetTagWireType(tag) == WireFormat.WireType.LengthDelimited:
                    cmdData = input.ReadBytes().ToByteArray();
                    break;
                default:
                    input.SkipLastField();
                    break;
            }
        }

        return new BattleCommand(cmdId, uid, cmdData);
    }
}

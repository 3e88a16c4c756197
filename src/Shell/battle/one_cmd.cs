using Tavremond.Sdk.Protobuf;
using Fields = Tavremond.Formats.BattleFieldNumbers;

namespace battle;

/// <summary>One command record; <see cref="cmd_data"/> is an opaque payload that the scripts interpret.</summary>
[ProtoMessage("one_cmd")]
public sealed class one_cmd
{
    [ProtoField(Fields.RecordCmdId, "cmd_id")]
    public int cmd_id { get; set; }

    [ProtoField(Fields.RecordUid, "UID")]
    public uint UID { get; set; }

    [ProtoField(Fields.RecordCmdData, "cmd_data")]
    public byte[]? cmd_data { get; set; }
}

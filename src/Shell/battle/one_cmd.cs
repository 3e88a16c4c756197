using Tavremond.Sdk.Protobuf;

namespace battle;

/// <summary>One command record; <see cref="cmd_data"/> is an opaque payload that the scripts interpret.</summary>
[ProtoMessage("one_cmd")]
public sealed class one_cmd
{
    [ProtoField(1, "cmd_id")]
    public int cmd_id { get; set; }

    [ProtoField(2, "UID")]
    public uint UID { get; set; }

    [ProtoField(3, "cmd_data")]
    public byte[]? cmd_data { get; set; }
}

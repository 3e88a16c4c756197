using Fields = Tavremond.Formats.BattleFieldNumbers;

namespace battle;

/// <summary>The wire tags (field number and wire type) of the battle messages' fields, from the shared field numbers.</summary>
internal static class BattleTags
{
    private const int WireTypeBits = 3;
    private const uint Varint = 0;
    private const uint LengthDelimited = 2;

    public const uint FrameTime = ((uint)Fields.FrameTime << WireTypeBits) | Varint;
    public const uint FrameSlotList = ((uint)Fields.FrameSlotList << WireTypeBits) | LengthDelimited;
    public const uint FrameServerFromSlot = ((uint)Fields.FrameServerFromSlot << WireTypeBits) | Varint;
    public const uint FrameServerToSlot = ((uint)Fields.FrameServerToSlot << WireTypeBits) | Varint;
    public const uint FrameServerCurrFrame = ((uint)Fields.FrameServerCurrFrame << WireTypeBits) | Varint;
    public const uint FrameIsCheckFrame = ((uint)Fields.FrameIsCheckFrame << WireTypeBits) | Varint;

    public const uint SlotSlot = ((uint)Fields.SlotSlot << WireTypeBits) | Varint;
    public const uint SlotCmdList = ((uint)Fields.SlotCmdList << WireTypeBits) | LengthDelimited;

    public const uint CommandServerFrame = ((uint)Fields.CommandServerFrame << WireTypeBits) | Varint;
    public const uint CommandCmd = ((uint)Fields.CommandCmd << WireTypeBits) | LengthDelimited;

    public const uint RecordCmdId = ((uint)Fields.RecordCmdId << WireTypeBits) | Varint;
    public const uint RecordUid = ((uint)Fields.RecordUid << WireTypeBits) | Varint;
    public const uint RecordCmdData = ((uint)Fields.RecordCmdData << WireTypeBits) | LengthDelimited;
}

namespace battle;

/// <summary>The wire tags (field number and wire type) of the battle messages' fields, as their properties declare them.</summary>
internal static class BattleTags
{
    private const uint Varint = 0;
    private const uint LengthDelimited = 2;

    public const uint FrameTime = (1 << 3) | Varint;
    public const uint FrameSlotList = (3 << 3) | LengthDelimited;
    public const uint FrameServerFromSlot = (5 << 3) | Varint;
    public const uint FrameServerToSlot = (6 << 3) | Varint;
    public const uint FrameServerCurrFrame = (7 << 3) | Varint;
    public const uint FrameIsCheckFrame = (8 << 3) | Varint;

    public const uint SlotSlot = (1 << 3) | Varint;
    public const uint SlotCmdList = (3 << 3) | LengthDelimited;

    public const uint CommandServerFrame = (1 << 3) | Varint;
    public const uint CommandCmd = (2 << 3) | LengthDelimited;

    public const uint RecordCmdId = (1 << 3) | Varint;
    public const uint RecordUid = (2 << 3) | Varint;
    public const uint RecordCmdData = (3 << 3) | LengthDelimited;
}

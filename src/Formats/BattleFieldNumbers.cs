namespace Tavremond.Formats;

/// <summary>
/// The field numbers of the battle messages, from their source schemas/battle_frame.proto: the shell's message
/// classes, wire tags and decorators, and the development server's encoder and command decoder all take them from
/// here, so a number changes in one place. The shell's tests tie every one of them to the schema.
/// </summary>
public static class BattleFieldNumbers
{
    // ntf_battle_frame_data
    public const int FrameTime = 1;
    public const int FrameSlotList = 3;
    public const int FrameServerFromSlot = 5;
    public const int FrameServerToSlot = 6;
    public const int FrameServerCurrFrame = 7;
    public const int FrameIsCheckFrame = 8;

    // ntf_battle_frame_data.one_slot
    public const int SlotSlot = 1;
    public const int SlotCmdList = 3;

    // ntf_battle_frame_data.cmd_with_frame
    public const int CommandServerFrame = 1;
    public const int CommandCmd = 2;

    // one_cmd
    public const int RecordCmdId = 1;
    public const int RecordUid = 2;
    public const int RecordCmdData = 3;
}

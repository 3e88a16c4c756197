/*
 * Models a battle frame message as a tree: the frame holds slots, a slot holds commands stamped
 * with a server frame, and each stamp wraps a one_cmd; the attributes tie properties to the field
 * numbers in BattleFieldNumbers.
 */
using Tavremond.Sdk.Protobuf;
using Fields = Tavremond.Formats.BattleFieldNumbers;

namespace battle;

/// <summary>A battle frame notification: the commands of slots <see cref="server_from_slot"/> to <see cref="server_to_slot"/>.</summary>
[ProtoMessage("ntf_battle_frame_data")]
public sealed class ntf_battle_frame_data
{
    [ProtoField(Fields.FrameTime, "time")]
    public int time { get; set; }

    /// <summary>
    /// Has no setter, so it is filled in place; it starts empty, not null.
    /// </summary>
    [ProtoField(Fields.FrameSlotList, "slot_list")]
    public List<one_slot> slot_list { get; } = new();

    [ProtoField(Fields.FrameServerFromSlot, "server_from_slot")]
    public int server_from_slot { get; set; }

    [ProtoField(Fields.FrameServerToSlot, "server_to_slot")]
    public int server_to_slot { get; set; }

    [ProtoField(Fields.FrameServerCurrFrame, "server_curr_frame")]
    public int server_curr_frame { get; set; }

    [ProtoField(Fields.FrameIsCheckFrame, "is_check_frame")]
    public int is_check_frame { get; set; }

    /// <summary>The timed commands of one slot.</summary>
    [ProtoMessage("one_slot")]
    public sealed class one_slot
    {
        [ProtoField(Fields.SlotSlot, "slot")]
        public int slot { get; set; }

        [ProtoField(Fields.SlotCmdList, "cmd_list")]
        public List<cmd_with_frame> cmd_list { get; } = new();
    }

    /// <summary>One command stamped with the server frame it belongs to.</summary>
    [ProtoMessage("cmd_with_frame")]
    public sealed class cmd_with_frame
    {
        /// <summary>
        /// Kept per command, so commands of one slot can carry frames different from each other and
        /// from server_curr_frame.
        /// </summary>
        [ProtoField(Fields.CommandServerFrame, "server_frame")]
        public int server_frame { get; set; }

        /// <summary>
        /// Null until assigned, so check it before reading the id or payload.
        /// </summary>
        [ProtoField(Fields.CommandCmd, "cmd")]
        public one_cmd? cmd { get; set; }
    }
}

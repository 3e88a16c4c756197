using battle;
using Generated = Tavremond.Schemas.Battle;

namespace Tavremond.Shell.Tests.Battle;

/// <summary>Battle frames for tests, and conversions to and from Google's generated classes for the same schema.</summary>
internal static class BattleFixtures
{
    /// <summary>A frame of <paramref name="slots"/> slots holding <paramref name="commands"/> commands each.</summary>
    public static ntf_battle_frame_data Frame(int slots = 2, int commands = 3, int payload = 6)
    {
        var frame = new ntf_battle_frame_data
        {
            time = 1_700_000_123,
            server_from_slot = 40,
            server_to_slot = 40 + slots - 1,
            server_curr_frame = 4321,
            is_check_frame = 1,
        };
        for (var s = 0; s < slots; s++)
        {
            var slot = new ntf_battle_frame_data.one_slot { slot = 40 + s };
            for (var c = 0; c < commands; c++)
            {
                slot.cmd_list.Add(new ntf_battle_frame_data.cmd_with_frame
                {
                    server_frame = 4300 + c,
                    cmd = new one_cmd
                    {
                        cmd_id = c - 1,
                        UID = 0xF000_0000u + (uint)(s * 10 + c),
                        cmd_data = Enumerable.Range(0, payload).Select(i => (byte)(i * 37 + s + c)).ToArray(),
                    },
                });
            }
            frame.slot_list.Add(slot);
        }
        return frame;
    }

    /// <summary>The same frame as Google's generated class holds it; a payload that is none is empty there.</summary>
    public static Generated.ntf_battle_frame_data ToGenerated(ntf_battle_frame_data frame) =>
        (Generated.ntf_battle_frame_data)BattleSchema.ToGenerated(frame);

    public static string Describe(ntf_battle_frame_data f) =>
        $"{f.time} {f.server_from_slot}-{f.server_to_slot} @{f.server_curr_frame} check {f.is_check_frame} [" +
        string.Join(" ", f.slot_list.Select(s => $"{s.slot}:(" + string.Join(" ", s.cmd_list.Select(c =>
            $"{c.server_frame}/" + (c.cmd is null ? "-" : $"{c.cmd.cmd_id},{c.cmd.UID},{Convert.ToHexString(c.cmd.cmd_data ?? [])}"))) + ")")) + "]";

    public static string Describe(Generated.ntf_battle_frame_data f) =>
        $"{f.Time} {f.ServerFromSlot}-{f.ServerToSlot} @{f.ServerCurrFrame} check {f.IsCheckFrame} [" +
        string.Join(" ", f.SlotList.Select(s => $"{s.Slot}:(" + string.Join(" ", s.CmdList.Select(c =>
            $"{c.ServerFrame}/" + (c.Cmd is null ? "-" : $"{c.Cmd.CmdId},{c.Cmd.UID},{Convert.ToHexString(c.Cmd.CmdData.Span)}"))) + ")")) + "]";
}

/// <summary>Fresh pools of the four message types, registered in place of whatever was registered before.</summary>
internal sealed class InstalledPools
{
    private InstalledPools()
    {
        ProtoFactory.ClearProtoPool();
        ProtoFactory.AddProtoPool(typeof(ntf_battle_frame_data), Frames);
        ProtoFactory.AddProtoPool(typeof(ntf_battle_frame_data.one_slot), Slots);
        ProtoFactory.AddProtoPool(typeof(ntf_battle_frame_data.cmd_with_frame), Commands);
        ProtoFactory.AddProtoPool(typeof(one_cmd), Records);
    }

    public NtfBattleFrameDataPool Frames { get; } = new();

    public OneSlotPool Slots { get; } = new();

    public CmdWithFramePool Commands { get; } = new();

    public OneCmdPool Records { get; } = new();

    public static InstalledPools Install() => new();
}

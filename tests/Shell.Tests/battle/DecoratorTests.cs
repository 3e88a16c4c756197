using battle;
using Tavremond.Sdk.Protobuf;

namespace Tavremond.Shell.Tests.Battle;

public class DecoratorTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void Frame_integers_go_in_and_out(int field)
    {
        var decorator = new NtfBattleFrameDataDecorator();
        var frame = new ntf_battle_frame_data();

        decorator.SetValue(frame, -1234, field);

        Assert.True(decorator.GetValue(frame, field).TryGetInt32(out var value));
        Assert.Equal(-1234, value);
        Assert.Equal(1, new[] { frame.time, frame.server_from_slot, frame.server_to_slot, frame.server_curr_frame, frame.is_check_frame }.Count(v => v == -1234));
    }

    [Fact]
    public void List_fields_hand_out_the_list_and_append_one_element_per_call()
    {
        var frame = new ntf_battle_frame_data();
        var slot = new ntf_battle_frame_data.one_slot();
        var cmd = new ntf_battle_frame_data.cmd_with_frame();

        new NtfBattleFrameDataDecorator().SetValue(frame, ProtoValue.FromMessage(slot), 3);
        new NtfBattleFrameDataDecorator().SetValue(frame, ProtoValue.FromMessage(slot), 3);
        new OneSlotDecorator().SetValue(slot, ProtoValue.FromMessage(cmd), 3);

        Assert.Same(frame.slot_list, new NtfBattleFrameDataDecorator().GetValue(frame, 3).Reference);
        Assert.Same(slot.cmd_list, new OneSlotDecorator().GetValue(slot, 3).Reference);
        Assert.Equal([slot, slot], frame.slot_list);
        Assert.Equal([cmd], slot.cmd_list);
    }

    [Fact]
    public void Command_and_record_fields_go_in_and_out()
    {
        var cmd = new ntf_battle_frame_data.cmd_with_frame();
        var record = new one_cmd();
        byte[] payload = [1, 2];

        new CmdWithFrameDecorator().SetValue(cmd, 77, 1);
        new CmdWithFrameDecorator().SetValue(cmd, ProtoValue.FromMessage(record), 2);
        new OneCmdDecorator().SetValue(record, -3, 1);
        new OneCmdDecorator().SetValue(record, uint.MaxValue, 2);
        new OneCmdDecorator().SetValue(record, payload, 3);

        Assert.Equal((77, record), (cmd.server_frame, cmd.cmd));
        Assert.Equal((-3, uint.MaxValue, payload), (record.cmd_id, record.UID, record.cmd_data));
        Assert.True(new OneCmdDecorator().GetValue(record, 2).TryGetUInt32(out var uid));
        Assert.Equal(uint.MaxValue, uid);
        Assert.Same(payload, new OneCmdDecorator().GetValue(record, 3).Reference);
        Assert.Same(record, new CmdWithFrameDecorator().GetValue(cmd, 2).Reference);
    }

    [Fact]
    public void None_clears_message_and_bytes_fields_and_is_what_absent_ones_give()
    {
        var cmd = new ntf_battle_frame_data.cmd_with_frame { cmd = new one_cmd() };
        var record = new one_cmd { cmd_data = [1] };

        new CmdWithFrameDecorator().SetValue(cmd, ProtoValue.None, 2);
        new OneCmdDecorator().SetValue(record, ProtoValue.None, 3);

        Assert.Null(cmd.cmd);
        Assert.Null(record.cmd_data);
        Assert.True(new CmdWithFrameDecorator().GetValue(cmd, 2).IsNone);
        Assert.True(new OneCmdDecorator().GetValue(record, 3).IsNone);
    }

    public static TheoryData<ICustomProtoSerializer, object, int, ProtoValue, string> WrongValues => new()
    {
        { new NtfBattleFrameDataDecorator(), new ntf_battle_frame_data(), 1, 5u, "ExceptedType = <System.Int32>, ObjectType = <System.UInt32>" },
        { new NtfBattleFrameDataDecorator(), new ntf_battle_frame_data(), 3, "slot", "ExceptedType = <battle.ntf_battle_frame_data+one_slot>, ObjectType = <System.String>" },
        { new NtfBattleFrameDataDecorator(), new ntf_battle_frame_data(), 3, ProtoValue.None, "ExceptedType = <battle.ntf_battle_frame_data+one_slot>, ObjectType = <null>" },
        { new OneSlotDecorator(), new ntf_battle_frame_data.one_slot(), 3, ProtoValue.FromMessage(new one_cmd()), "ExceptedType = <battle.ntf_battle_frame_data+cmd_with_frame>, ObjectType = <battle.one_cmd>" },
        { new CmdWithFrameDecorator(), new ntf_battle_frame_data.cmd_with_frame(), 2, ProtoValue.FromMessage(new ntf_battle_frame_data()), "ExceptedType = <battle.one_cmd>, ObjectType = <battle.ntf_battle_frame_data>" },
        { new OneCmdDecorator(), new one_cmd(), 2, -1, "ExceptedType = <System.UInt32>, ObjectType = <System.Int32>" },
        { new OneCmdDecorator(), new one_cmd(), 3, 7L, "ExceptedType = <System.Byte[]>, ObjectType = <System.Int64>" },
    };

    [Theory]
    [MemberData(nameof(WrongValues))]
    public void A_value_of_the_wrong_kind_is_a_conversion_failure(ICustomProtoSerializer decorator, object target, int field, ProtoValue value, string message)
    {
        var e = Assert.Throws<InvalidCastException>(() => decorator.SetValue(target, value, field));

        Assert.Equal(message, e.Message);
    }

    public static TheoryData<ICustomProtoSerializer, object> Decorators => new()
    {
        { new NtfBattleFrameDataDecorator(), BattleFixtures.Frame() },
        { new OneSlotDecorator(), BattleFixtures.Frame().slot_list[0] },
        { new CmdWithFrameDecorator(), BattleFixtures.Frame().slot_list[0].cmd_list[0] },
        { new OneCmdDecorator(), BattleFixtures.Frame().slot_list[0].cmd_list[0].cmd! },
    };

    [Theory]
    [MemberData(nameof(Decorators))]
    public void Unlisted_fields_and_foreign_targets_are_ignored(ICustomProtoSerializer decorator, object target)
    {
        var before = Snapshot(decorator, target);

        decorator.SetValue(target, 99, 4);
        decorator.SetValue("not a message", 99, 1);

        Assert.True(decorator.GetValue(target, 4).IsNone);
        Assert.True(decorator.GetValue("not a message", 1).IsNone);
        Assert.Equal(before, Snapshot(decorator, target));
    }

    private static string Snapshot(ICustomProtoSerializer decorator, object target) =>
        string.Join(",", Enumerable.Range(1, 8).Select(n => decorator.GetValue(target, n).ToString()));
}

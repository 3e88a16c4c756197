using System.Reflection;
using battle;
using Tavremond.Sdk.Lua;
using Tavremond.Sdk.Protobuf;
using Tavremond.Shell.Tests.Battle;

namespace Tavremond.Shell.Tests;

public sealed class BattleBindingsTests : IDisposable
{
    private readonly LuaEnvironment _lua = new();

    public BattleBindingsTests() => ScriptExposure.Expose(_lua);

    public void Dispose() => _lua.Dispose();

    [Theory]
    [InlineData(typeof(ntf_battle_frame_data))]
    [InlineData(typeof(ntf_battle_frame_data.one_slot))]
    [InlineData(typeof(ntf_battle_frame_data.cmd_with_frame))]
    [InlineData(typeof(one_cmd))]
    public void Every_message_field_is_bound(Type message)
    {
        var fields = message.GetProperties().Where(p => p.GetCustomAttribute<ProtoFieldAttribute>() is not null).Select(p => p.Name).ToArray();

        Assert.NotEmpty(fields);
        Assert.All(fields, name => Assert.True(_lua.HasBinding(message, name), $"{message.Name}.{name} is not bound"));
    }

    [Fact]
    public void A_script_reads_a_whole_frame()
    {
        var frame = BattleFixtures.Frame(slots: 2, commands: 2, payload: 3);
        _lua.SetGlobal("frame", frame);

        var results = _lua.DoString(
            """
            local parts = { frame.time, frame.server_from_slot, frame.server_to_slot, frame.server_curr_frame, frame.is_check_frame }
            local slots = frame.slot_list
            for i = 0, #slots - 1 do
              local slot = slots[i]
              parts[#parts + 1] = slot.slot
              local cmds = slot.cmd_list
              for j = 0, #cmds - 1 do
                local c = cmds[j]
                local cmd = c.cmd
                local data = cmd.cmd_data
                parts[#parts + 1] = string.format("%d:%d:%d:%d:%d", c.server_frame, cmd.cmd_id, cmd.UID, #data, data[2])
              end
            end
            return table.concat(parts, " "), rawequal(frame.slot_list, slots), frame.slot_list[0].cmd_list[1].cmd.cmd_data
            """);

        var cmds = frame.slot_list.SelectMany(s => s.cmd_list).ToArray();
        var expected = string.Join(
            " ",
            new object[] { frame.time, frame.server_from_slot, frame.server_to_slot, frame.server_curr_frame, frame.is_check_frame, frame.slot_list[0].slot }
                .Concat(cmds.Take(2).Select(Describe))
                .Append(frame.slot_list[1].slot)
                .Concat(cmds.Skip(2).Select(Describe)));
        Assert.Equal(expected, results[0]);
        Assert.Equal(true, results[1]);
        Assert.Same(frame.slot_list[0].cmd_list[1].cmd!.cmd_data, results[2]);

        static string Describe(ntf_battle_frame_data.cmd_with_frame c) =>
            $"{c.server_frame}:{c.cmd!.cmd_id}:{c.cmd.UID}:{c.cmd.cmd_data!.Length}:{c.cmd.cmd_data[2]}";
    }

    [Fact]
    public void A_script_writes_every_writable_field()
    {
        var frame = BattleFixtures.Frame(slots: 1, commands: 2);
        var spare = new one_cmd();
        var firstCmd = frame.slot_list[0].cmd_list[0].cmd!;
        _lua.SetGlobal("frame", frame);
        _lua.SetGlobal("spare", spare);

        _lua.DoString(
            """
            frame.time = 5; frame.server_from_slot = 6; frame.server_to_slot = 7; frame.server_curr_frame = 8; frame.is_check_frame = 0
            local slot = frame.slot_list[0]
            slot.slot = 9
            local first, second = slot.cmd_list[0], slot.cmd_list[1]
            first.server_frame = 10
            first.cmd.cmd_id = -11
            first.cmd.UID = 4294967295
            first.cmd.cmd_data = "\1\2\0"
            second.cmd = spare
            spare.cmd_data = first.cmd.cmd_data
            first.cmd = nil
            """);

        var slot = frame.slot_list[0];
        Assert.Equal((5, 6, 7, 8, 0, 9), (frame.time, frame.server_from_slot, frame.server_to_slot, frame.server_curr_frame, frame.is_check_frame, slot.slot));
        Assert.Equal(10, slot.cmd_list[0].server_frame);
        Assert.Null(slot.cmd_list[0].cmd);
        Assert.Same(spare, slot.cmd_list[1].cmd);
        Assert.Equal((-11, uint.MaxValue), (firstCmd.cmd_id, firstCmd.UID));
        Assert.Equal(new byte[] { 1, 2, 0 }, firstCmd.cmd_data);
        Assert.Same(firstCmd.cmd_data, spare.cmd_data);
    }

    [Theory]
    [InlineData("frame.slot_list = {}", "battle.lua:1: 'slot_list' is read-only")]
    [InlineData("frame.slot_list[0].cmd_list = nil", "battle.lua:1: 'cmd_list' is read-only")]
    [InlineData("frame.time = 'now'", "battle.lua:1: cannot assign a string to 'time' (System.Int32)")]
    [InlineData("frame.is_check_frame = true", "battle.lua:1: cannot assign a boolean to 'is_check_frame' (System.Int32)")]
    [InlineData("frame.slot_list[0].cmd_list[0].cmd.UID = -1", "battle.lua:1: cannot assign a number to 'UID' (System.UInt32)")]
    [InlineData("frame.slot_list[0].cmd_list[0].cmd = frame", "battle.lua:1: cannot assign a userdata to 'cmd' (battle.one_cmd)")]
    [InlineData("frame.slot_list[0].cmd_list[0].cmd.cmd_data = 5", "battle.lua:1: cannot assign a number to 'cmd_data' (System.Byte[])")]
    public void Bad_writes_raise_clear_errors_and_change_nothing(string chunk, string message)
    {
        var frame = BattleFixtures.Frame(slots: 1, commands: 1);
        var before = BattleFixtures.ToGenerated(frame).ToString();
        _lua.SetGlobal("frame", frame);

        var error = Assert.Throws<LuaScriptException>(() => _lua.DoString(chunk, "battle.lua"));

        Assert.Equal(message, error.Message);
        Assert.Equal(before, BattleFixtures.ToGenerated(frame).ToString());
    }

    [Fact]
    public void The_network_pump_is_bound_for_the_client_class_and_its_subclasses()
    {
        var pumped = new List<PumpedClient>();
        BattleBindings.BindNetworkPump<PumpedClient>(_lua, client => pumped.Add(client));
        var client = new PumpedClient();
        var derived = new DerivedClient();
        _lua.SetGlobal("client", client);
        _lua.SetGlobal("derived", derived);

        _lua.DoString("for i = 1, 2 do client:UpdateNetwork() end derived:UpdateNetwork()");

        Assert.Equal([client, client, derived], pumped);
        Assert.Equal(0, client.Reflected + derived.Reflected);
        Assert.True(_lua.HasBinding(typeof(DerivedClient), BattleBindings.UpdateNetworkName));
        var error = Assert.Throws<LuaScriptException>(() => _lua.DoString("client.UpdateNetwork()", "net.lua"));
        Assert.Equal("net.lua:1: 'UpdateNetwork' needs its object: call it as obj:UpdateNetwork(...)", error.Message);
    }

    public class PumpedClient
    {
        public int Reflected { get; private set; }

        public void UpdateNetwork() => Reflected++;
    }

    public sealed class DerivedClient : PumpedClient
    {
    }

    [Fact]
    public void The_tcp_clients_pump_is_bound_for_the_scripts()
    {
        using var env = new Tavremond.Sdk.Lua.LuaEnvironment();
        ScriptExposure.Expose(env);
        Assert.True(env.HasBinding(typeof(Networks.KrTcpNetwork), BattleBindings.UpdateNetworkName));
    }

    [Fact]
    public void The_serializer_singleton_is_reached_through_its_own_class()
    {
        var results = _lua.DoString(
            """
            local S = CS.battle.ProtoBufSerializer
            return rawequal(S.instance, S.instance), S.instance.model ~= nil, select(2, pcall(function() return S.Instance end))
            """);

        Assert.Equal(true, results[0]);
        Assert.Equal(true, results[1]);
        Assert.EndsWith("'battle.ProtoBufSerializer' has no static member 'Instance' (names are case-sensitive: did you mean 'instance'?)", (string)results[2]!, StringComparison.Ordinal);
    }
}

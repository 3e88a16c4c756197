using Google.Protobuf;
using Google.Protobuf.Reflection;
using Tavremond.Sdk.Lua;
using Tavremond.Sdk.Lua.Modules;

namespace Tavremond.Sdk.Tests.Lua;

public sealed class PbModuleTests : IDisposable
{
    private readonly LuaEnvironment _env = new();

    public PbModuleTests()
    {
        _env.AddBuildin("pb", LuaModules.OpenPb);
        _env.SetGlobal("GAME", PbSchemas.Game());
        _env.SetGlobal("LEGACY", PbSchemas.Legacy());
        _env.SetGlobal("DESCRIPTOR", PbSchemas.Descriptor());
        _env.DoString(
            """
            pb = require('pb')
            assert(pb.load(GAME)) assert(pb.load(LEGACY)) assert(pb.load(DESCRIPTOR))
            function hex(s) return (s:gsub('.', function(c) return string.format('%02X', c:byte()) end)) end
            """);
    }

    public void Dispose() => _env.Dispose();

    [Fact]
    public void NestedRepeatedEnumAndMap_RoundTrip()
    {
        var results = _env.DoString(
            """
            local bytes = pb.encode("game.Unit", {
              id = 7, name = "弓手", pos = { x = 1.5, y = -2, z = 0 },
              tags = { 3, 1, 4 }, path = { { x = 1 }, { y = 2 } },
              color = "BLUE", colors = { 1, "BLUE", 0 }, stats = { hp = 10, mp = 0 },
              blob = "\0\1\255",
            })
            local u = pb.decode("game.Unit", bytes)
            return type(bytes), u.id, u.name, u.pos.x, u.pos.y, table.concat(u.tags, ","), #u.path, u.path[2].y,
                   u.color, table.concat(u.colors, ","), u.stats.hp, u.stats.mp, u.blob == "\0\1\255", u.alive
            """);

        Assert.Equal(["string", 7L, "弓手", 1.5, -2.0, "3,1,4", 2L, 2.0, 2L, "1,2,0", 10L, 0L, true, false], results);
    }

    [Fact]
    public void Scalars_MatchTheProtobufRuntimeOnTheWire()
    {
        var expected = new MemoryStream();
        var output = new CodedOutputStream(expected);
        output.WriteTag(9, WireFormat.WireType.Varint);
        output.WriteInt64(-5_000_000_000);
        output.WriteTag(10, WireFormat.WireType.Varint);
        output.WriteUInt64(ulong.MaxValue);
        output.WriteTag(11, WireFormat.WireType.Varint);
        output.WriteSInt32(-3);
        output.WriteTag(12, WireFormat.WireType.Varint);
        output.WriteSInt64(-4_000_000_000);
        output.WriteTag(13, WireFormat.WireType.Fixed32);
        output.WriteFixed32(4_000_000_000);
        output.WriteTag(14, WireFormat.WireType.Fixed64);
        output.WriteFixed64(123);
        output.WriteTag(15, WireFormat.WireType.Fixed32);
        output.WriteSFixed32(-9);
        output.WriteTag(16, WireFormat.WireType.Fixed64);
        output.WriteSFixed64(-10);
        output.WriteTag(17, WireFormat.WireType.Fixed64);
        output.WriteDouble(0.1);
        output.WriteTag(18, WireFormat.WireType.Varint);
        output.WriteBool(true);
        output.WriteTag(19, WireFormat.WireType.Varint);
        output.WriteUInt32(uint.MaxValue);
        output.Flush();

        var results = _env.DoString(
            """
            local fields = { big = -5000000000, ubig = -1, s32 = -3, s64 = -4000000000, f32 = 4000000000, f64 = 123,
                             sf32 = -9, sf64 = -10, ratio = 0.1, alive = true, u32 = 4294967295 }
            local bytes = pb.encode("game.Unit", fields)
            local back = pb.decode("game.Unit", bytes)
            for k, v in pairs(fields) do assert(back[k] == v, k) end
            return hex(bytes)
            """);

        Assert.Equal(Convert.ToHexString(expected.ToArray()), results[0]);
    }

    [Fact]
    public void RealDescriptorMessages_DecodeAndEncodeLikeGoogleProtobuf()
    {
        var original = PbSchemas.GameFile();
        original.SourceCodeInfo = new SourceCodeInfo { Location = { new SourceCodeInfo.Types.Location { Path = { 4, 1, 2, 0 }, Span = { 10, 2, 30 } } } };
        original.PublicDependency.Add(0);
        original.Dependency.Add("other.proto");
        _env.SetGlobal("FILE", original.ToByteArray());

        var results = _env.DoString(
            """
            local f = pb.decode("google.protobuf.FileDescriptorProto", FILE)
            local unit = f.message_type[2]
            local loc = f.source_code_info.location[1]
            function Reencoded() return pb.encode(".google.protobuf.FileDescriptorProto", f) end
            return f.name, f.syntax, unit.name, unit.field[3].type_name, unit.field[4].label, unit.nested_type[1].options.map_entry,
                   #f.enum_type[1].value, table.concat(loc.path, ","), table.concat(f.public_dependency, ",")
            """);
        var reencoded = _env.GetFunction("Reencoded")!.Invoke<byte[]>();

        Assert.Equal(["game.proto", "proto3", "Unit", ".game.Vec3", 3L, true, 3L, "4,1,2,0", "0"], results);
        Assert.Equal(original, FileDescriptorProto.Parser.ParseFrom(reencoded));
    }

    [Fact]
    public void RepeatedScalars_AcceptPackedAndUnpackedEncodings()
    {
        _env.SetGlobal("UNPACKED", new byte[] { 0x20, 0x05, 0x20, 0x06 });
        _env.SetGlobal("PACKED_FOR_PROTO2", new byte[] { 0x0A, 0x02, 0x07, 0x08, 0x12, 0x02, 0x01, 0x02 });

        var results = _env.DoString(
            """
            local u = pb.decode("game.Unit", UNPACKED)
            local o = pb.decode("legacy.Old", PACKED_FOR_PROTO2)
            local unpackedOut = pb.encode("legacy.Old", { values = { 7, 8 }, packed_values = { 1, 2 } })
            return table.concat(u.tags, ","), table.concat(o.values, ","), table.concat(o.packed_values, ","), hex(unpackedOut),
                   hex(pb.encode("game.Unit", { tags = { 5, 6 } }))
            """);

        Assert.Equal(["5,6", "7,8", "1,2"], results[..3]);
        Assert.Equal("0807080812020102", results[3]);
        Assert.Equal("22020506", results[4]);
    }

    [Fact]
    public void Proto3Defaults_AndProto2Presence_OnDecode()
    {
        var results = _env.DoString(
            """
            local u = pb.decode("game.Unit", "")
            local o = pb.decode("legacy.Old", pb.encode("legacy.Old", { count = 0, at = { seconds = 5 } }))
            return u.id, u.name, u.alive, u.color, #u.tags, next(u.stats), u.pos, o.count, o.at.seconds, pb.encode("game.Unit", { id = 0, name = "" })
            """);

        Assert.Equal([0L, "", false, 0L, 0L, null, null, 0L, 5L, ""], results);
    }

    [Theory]
    [InlineData("pb.encode('game.Nope', {})", "unknown message type 'game.Nope'")]
    [InlineData("pb.decode('game.Nope', '')", "unknown message type 'game.Nope'")]
    [InlineData("pb.decode('game.Unit', '\\255\\255\\255')", "pb.decode: malformed game.Unit")]
    [InlineData("pb.decode('game.Unit', '\\18\\10ab')", "pb.decode: malformed game.Unit")]
    [InlineData("pb.decode('game.Unit', '\\8\\128')", "pb.decode: malformed game.Unit")]
    [InlineData("pb.decode('game.Unit', '\\13\\0\\0\\0\\0')", "field 'game.Unit.id' has wire type Fixed32, expected Varint")]
    [InlineData("pb.encode('game.Unit', { id = 'seven' })", "field 'game.Unit.id' expects an integer, got string")]
    [InlineData("pb.encode('game.Unit', { id = 1.5 })", "field 'game.Unit.id' expects an integer, got number")]
    [InlineData("pb.encode('game.Unit', { id = 2^40 })", "is out of range for field 'game.Unit.id'")]
    [InlineData("pb.encode('game.Unit', { color = 'PURPLE' })", "'PURPLE' is not a value of game.Color")]
    [InlineData("pb.encode('game.Unit', { tags = 5 })", "field 'game.Unit.tags' expects a table, got number")]
    [InlineData("pb.encode('game.Unit', { pos = { x = 'far' } })", "field 'game.Vec3.x' expects a number, got string")]
    [InlineData("pb.encode('game.Unit', 5)", "game.Unit expects a table, got number")]
    [InlineData("pb.decode('game.Unit', {})", "bad argument #2 to 'pb.decode' (string or byte[] expected, got table)")]
    public void BadInput_GivesClearLuaErrors(string chunk, string message)
    {
        var error = Assert.Throws<LuaScriptException>(() => _env.DoString(chunk));

        Assert.Contains(message, error.Message);
        Assert.StartsWith("chunk:1:", error.Message);
    }

    [Fact]
    public void SelfContainingTable_IsRefusedInsteadOfOverflowing()
    {
        var error = Assert.Throws<LuaScriptException>(() => _env.DoString(
            "local d = { name = 'x' } d.nested_type = { d } pb.encode('google.protobuf.DescriptorProto', d)"));

        Assert.Contains("a table that contains itself", error.Message);
    }

    [Theory]
    [InlineData("return pb.load('garbage\\255')", "malformed FileDescriptorSet")]
    [InlineData("return pb.load('')", "holds no file")]
    [InlineData("return pb.load(ORPHAN)", "missing dependency 'missing.proto'")]
    [InlineData("return pb.load(BROKEN)", "invalid schema")]
    public void Load_ReportsFailureAsFalseAndReason(string chunk, string reason)
    {
        _env.SetGlobal("ORPHAN", PbSchemas.Set(new FileDescriptorProto { Name = "orphan.proto", Dependency = { "missing.proto" } }));
        var broken = new FileDescriptorProto { Name = "broken.proto", Package = "b" };
        broken.MessageType.Add(new DescriptorProto { Name = "M", Field = { new FieldDescriptorProto { Name = "x", Number = 1, Type = FieldDescriptorProto.Types.Type.Message, TypeName = ".b.Nowhere" } } });
        _env.SetGlobal("BROKEN", PbSchemas.Set(broken));

        var results = _env.DoString(chunk);

        Assert.Equal(false, results[0]);
        Assert.Contains(reason, (string)results[1]!);
        Assert.Equal(7L, _env.DoString("return pb.decode('game.Unit', pb.encode('game.Unit', { id = 7 })).id")[0]);
    }
}

using Google.Protobuf.Reflection;
using Tavremond.Sdk.Lua;
using Tavremond.Sdk.Lua.Modules;
using ProtoType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Tavremond.Sdk.Tests.Lua;

/// <summary>Schemas and tables made to hurt the "pb" module: each is refused with the module's own error.</summary>
public sealed class PbHostileInputTests : IDisposable
{
    private readonly LuaEnvironment _env = new();

    public PbHostileInputTests()
    {
        _env.AddBuildin("pb", LuaModules.OpenPb);
        _env.SetGlobal("DESCRIPTOR", PbSchemas.Descriptor());
        _env.DoString("pb = require('pb') assert(pb.load(DESCRIPTOR))");
    }

    public void Dispose() => _env.Dispose();

    [Theory]
    [InlineData(60, null)]
    [InlineData(65, "imports nested deeper than 64 files")]
    [InlineData(50_000, "imports nested deeper than 64 files")]
    public void LongImportChain_LoadsUpToTheLimit_AndIsRefusedBeyond(int length, string? reason)
    {
        var files = new FileDescriptorProto[length];
        for (var i = 0; i < length; i++)
        {
            files[i] = new FileDescriptorProto { Name = $"f{i}.proto", Package = "chain" };
            if (i + 1 < length)
            {
                files[i].Dependency.Add($"f{i + 1}.proto");
                files[i].PublicDependency.Add(0);
            }
        }

        files[^1].MessageType.Add(new DescriptorProto { Name = "Leaf", Field = { Field("v", 1, ProtoType.Int32) } });
        _env.SetGlobal("CHAIN", PbSchemas.Set(files));

        var results = _env.DoString("return pb.load(CHAIN)");

        if (reason is null)
        {
            Assert.Equal([true], results);
            Assert.Equal(5L, _env.DoString("return pb.decode('chain.Leaf', pb.encode('chain.Leaf', { v = 5 })).v")[0]);
        }
        else
        {
            Assert.Equal([false, "pb.load: " + reason], results);
        }
    }

    [Fact]
    public void ImportCycle_IsRefused()
    {
        _env.SetGlobal("CYCLE", PbSchemas.Set(
            new FileDescriptorProto { Name = "a.proto", Dependency = { "b.proto" } },
            new FileDescriptorProto { Name = "b.proto", Dependency = { "c.proto" } },
            new FileDescriptorProto { Name = "c.proto", Dependency = { "a.proto" } }));

        var results = _env.DoString("return pb.load(CYCLE)");

        Assert.Equal(false, results[0]);
        Assert.Contains("import cycle through", (string)results[1]!);
    }

    [Theory]
    [InlineData(ProtoType.Double, true)]
    [InlineData(ProtoType.Float, true)]
    [InlineData(ProtoType.Bytes, true)]
    [InlineData(ProtoType.Message, true)]
    [InlineData(ProtoType.Enum, true)]
    [InlineData(ProtoType.Bool, false)]
    [InlineData(ProtoType.Sint64, false)]
    [InlineData(ProtoType.String, false)]
    public void MapKeyType_OtherThanIntegerBooleanOrString_IsRefusedAtLoad(ProtoType keyType, bool refused)
    {
        _env.SetGlobal("MAPS", PbSchemas.Set(MapFile(keyType, withKey: true, withValue: true)));

        var results = _env.DoString("return pb.load(MAPS)");

        if (refused)
        {
            Assert.Equal(false, results[0]);
            Assert.Contains($"map field 'm.Holder.items' has a {keyType} key", (string)results[1]!);
        }
        else
        {
            Assert.Equal([true], results);
        }
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void MapEntryWithoutItsKeyOrValueField_IsRefusedAtLoad(bool withKey, bool withValue)
    {
        _env.SetGlobal("MAPS", PbSchemas.Set(MapFile(ProtoType.String, withKey, withValue)));

        var results = _env.DoString("return pb.load(MAPS)");

        Assert.Equal(false, results[0]);
        Assert.Contains("map entry 'm.Holder.ItemsEntry' of field 'm.Holder.items' lacks its key or value field", (string)results[1]!);
    }

    [Fact]
    public void BooleanMapKeys_RoundTrip()
    {
        _env.SetGlobal("MAPS", PbSchemas.Set(MapFile(ProtoType.Bool, withKey: true, withValue: true)));

        var results = _env.DoString(
            """
            assert(pb.load(MAPS))
            local h = pb.decode('m.Holder', pb.encode('m.Holder', { items = { [true] = 3, [false] = 4 } }))
            return h.items[true], h.items[false]
            """);

        Assert.Equal([3L, 4L], results);
    }

    [Theory]
    [InlineData("local d = {} d.nested_type = { d, d } return pb.encode('google.protobuf.DescriptorProto', d)", "a table that contains itself")]
    [InlineData("local d = { name = 'leaf' } for i = 1, 60 do d = { name = 'n', nested_type = { d, d } } end return pb.encode('google.protobuf.DescriptorProto', d)", "would take more than 16777216 bytes")]
    [InlineData("local big = string.rep('x', 1024 * 1024) local l = {} for i = 1, 40 do l[i] = big end return pb.encode('google.protobuf.DescriptorProto', { reserved_name = l })", "would take more than 16777216 bytes")]
    public void SharedTables_StandingForHugeOutput_AreRefusedQuickly(string chunk, string message)
    {
        var error = Assert.Throws<LuaScriptException>(() => _env.DoString(chunk));

        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void DecodingPastTheMemoryLimit_FailsWithNotEnoughMemory_AndTheStateGoesOn()
    {
        using var env = new LuaEnvironment(8L * 1024 * 1024);
        env.AddBuildin("pb", LuaModules.OpenPb);
        env.SetGlobal("DESCRIPTOR", PbSchemas.Descriptor());

        // A million empty nested messages: two bytes of input each, a table with every proto3 default each.
        var entry = new byte[] { 0x1A, 0x00 };
        var bytes = new byte[entry.Length * 1_000_000];
        for (var i = 0; i < bytes.Length; i += entry.Length)
        {
            entry.CopyTo(bytes, i);
        }

        env.SetGlobal("BYTES", bytes);

        var error = Assert.Throws<LuaScriptException>(() => env.DoString(
            "pb = require('pb') assert(pb.load(DESCRIPTOR)) return pb.decode('google.protobuf.DescriptorProto', BYTES)"));

        Assert.Contains("not enough memory", error.Message);
        env.FullGc();
        Assert.True(env.MemoryInUse < 8L * 1024 * 1024);
        Assert.Equal(["x"], env.DoString("return pb.decode('google.protobuf.DescriptorProto', pb.encode('google.protobuf.DescriptorProto', { name = 'x' })).name"));
    }

    private static FileDescriptorProto MapFile(ProtoType keyType, bool withKey, bool withValue)
    {
        var file = new FileDescriptorProto { Name = "maps.proto", Package = "m", Syntax = "proto3" };
        file.MessageType.Add(new DescriptorProto { Name = "Thing" });
        file.EnumType.Add(new EnumDescriptorProto { Name = "Kind", Value = { new EnumValueDescriptorProto { Name = "NONE", Number = 0 } } });
        var entry = new DescriptorProto { Name = "ItemsEntry", Options = new MessageOptions { MapEntry = true } };
        if (withKey)
        {
            entry.Field.Add(Field("key", 1, keyType, keyType switch
            {
                ProtoType.Message => ".m.Thing",
                ProtoType.Enum => ".m.Kind",
                _ => null,
            }));
        }

        if (withValue)
        {
            entry.Field.Add(Field("value", 2, ProtoType.Int32));
        }

        var holder = new DescriptorProto { Name = "Holder", NestedType = { entry } };
        var items = Field("items", 1, ProtoType.Message, ".m.Holder.ItemsEntry");
        items.Label = FieldDescriptorProto.Types.Label.Repeated;
        holder.Field.Add(items);
        file.MessageType.Add(holder);
        return file;
    }

    private static FieldDescriptorProto Field(string name, int number, ProtoType type, string? typeName = null)
    {
        var field = new FieldDescriptorProto { Name = name, Number = number, Type = type, Label = FieldDescriptorProto.Types.Label.Optional, JsonName = name };
        if (typeName is not null)
        {
            field.TypeName = typeName;
        }

        return field;
    }
}

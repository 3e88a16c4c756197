using Google.Protobuf;
using Google.Protobuf.Reflection;
using Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;
using ProtoType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Tavremond.Sdk.Tests.Lua;

/// <summary>Small schemas for the "pb" tests, built as descriptors (what protoc --descriptor_set_out writes).</summary>
internal static class PbSchemas
{
    public static byte[] Game() => Set(GameFile());

    public static FileDescriptorProto GameFile()
    {
        var file = new FileDescriptorProto { Name = "game.proto", Package = "game", Syntax = "proto3" };
        file.EnumType.Add(new EnumDescriptorProto
        {
            Name = "Color",
            Value =
            {
                new EnumValueDescriptorProto { Name = "RED", Number = 0 },
                new EnumValueDescriptorProto { Name = "GREEN", Number = 1 },
                new EnumValueDescriptorProto { Name = "BLUE", Number = 2 },
            },
        });
        file.MessageType.Add(new DescriptorProto { Name = "Vec3", Field = { Field("x", 1, ProtoType.Float), Field("y", 2, ProtoType.Float), Field("z", 3, ProtoType.Float) } });
        var unit = new DescriptorProto
        {
            Name = "Unit",
            Field =
            {
                Field("id", 1, ProtoType.Int32),
                Field("name", 2, ProtoType.String),
                Field("pos", 3, ProtoType.Message, ".game.Vec3"),
                Field("tags", 4, ProtoType.Int32, repeated: true),
                Field("path", 5, ProtoType.Message, ".game.Vec3", repeated: true),
                Field("color", 6, ProtoType.Enum, ".game.Color"),
                Field("blob", 7, ProtoType.Bytes),
                Field("stats", 8, ProtoType.Message, ".game.Unit.StatsEntry", repeated: true),
                Field("big", 9, ProtoType.Int64),
                Field("ubig", 10, ProtoType.Uint64),
                Field("s32", 11, ProtoType.Sint32),
                Field("s64", 12, ProtoType.Sint64),
                Field("f32", 13, ProtoType.Fixed32),
                Field("f64", 14, ProtoType.Fixed64),
                Field("sf32", 15, ProtoType.Sfixed32),
                Field("sf64", 16, ProtoType.Sfixed64),
                Field("ratio", 17, ProtoType.Double),
                Field("alive", 18, ProtoType.Bool),
                Field("u32", 19, ProtoType.Uint32),
                Field("colors", 20, ProtoType.Enum, ".game.Color", repeated: true),
            },
        };
        unit.NestedType.Add(new DescriptorProto
        {
            Name = "StatsEntry",
            Field = { Field("key", 1, ProtoType.String), Field("value", 2, ProtoType.Int32) },
            Options = new MessageOptions { MapEntry = true },
        });
        file.MessageType.Add(unit);
        return file;
    }

    /// <summary>A proto2 file: repeated scalars unpacked unless marked packed; it imports a well-known type.</summary>
    public static byte[] Legacy()
    {
        var file = new FileDescriptorProto { Name = "legacy.proto", Package = "legacy", Dependency = { "google/protobuf/timestamp.proto" } };
        var packed = Field("packed_values", 2, ProtoType.Int32, repeated: true);
        packed.Options = new FieldOptions { Packed = true };
        file.MessageType.Add(new DescriptorProto
        {
            Name = "Old",
            Field =
            {
                Field("values", 1, ProtoType.Int32, repeated: true, proto2: true),
                packed,
                Field("count", 3, ProtoType.Int32, proto2: true),
                Field("at", 4, ProtoType.Message, ".google.protobuf.Timestamp", proto2: true),
            },
        });
        return Set(file);
    }

    public static byte[] Descriptor() => Set(FileDescriptorProto.Parser.ParseFrom(DescriptorReflection.Descriptor.SerializedData));

    public static byte[] Set(params FileDescriptorProto[] files)
    {
        var set = new FileDescriptorSet();
        set.File.AddRange(files);
        return set.ToByteArray();
    }

    private static FieldDescriptorProto Field(string name, int number, ProtoType type, string? typeName = null, bool repeated = false, bool proto2 = false)
    {
        var field = new FieldDescriptorProto
        {
            Name = name,
            Number = number,
            Type = type,
            Label = repeated ? Label.Repeated : proto2 ? Label.Optional : Label.Optional,
            JsonName = name,
        };
        if (typeName is not null)
        {
            field.TypeName = typeName;
        }

        return field;
    }
}

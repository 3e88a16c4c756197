using System.Runtime.InteropServices;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Tavremond.Sdk.Lua.Native;

namespace Tavremond.Sdk.Lua.Modules;

/// <summary>
/// Protocol-buffer bytes to a Lua table keyed by proto field names. Repeated fields accept packed and unpacked
/// encodings alike; enums come back as numbers; 64-bit unsigned values above 2^63 come back as negative
/// integers (Lua integers are signed). Fields without presence (proto3) that are absent read as their
/// default, and absent repeated and map fields as empty tables; absent message fields stay nil.
/// </summary>
internal static class PbDecoder
{
    /// <summary>Decodes <paramref name="bytes"/> and pushes the table; malformed input throws a Lua-facing error.</summary>
    public static void Decode(IntPtr l, MessageDescriptor descriptor, byte[] bytes)
    {
        try
        {
            DecodeMessage(l, descriptor, new CodedInputStream(bytes), 0);
        }
        catch (InvalidProtocolBufferException e)
        {
            throw new LuaException($"pb.decode: malformed {descriptor.FullName}: {e.Message}");
        }
    }

    private static void DecodeMessage(IntPtr l, MessageDescriptor descriptor, CodedInputStream input, int depth)
    {
        if (depth > PbEncoder.MaxDepth)
        {
            throw new LuaException($"pb.decode: message nesting deeper than {PbEncoder.MaxDepth}");
        }

        // The tables are built by the host, where allocations cannot fail: stop once the state is full.
        LuaMemory.ThrowIfExhausted(l);
        LuaApi.EnsureStack(l, 8);
        LuaApi.lua_createtable(l, 0, descriptor.Fields.InFieldNumberOrder().Count);
        var table = LuaApi.lua_gettop(l);
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            var field = descriptor.FindFieldByNumber(WireFormat.GetTagFieldNumber(tag));
            if (field is null)
            {
                input.SkipLastField();
                continue;
            }

            var wireType = WireFormat.GetTagWireType(tag);
            if (field.IsMap)
            {
                ReadMapEntry(l, table, field, Nested(input), depth);
            }
            else if (field.IsRepeated)
            {
                PushList(l, table, field);
                var list = LuaApi.lua_gettop(l);
                if (wireType == WireFormat.WireType.LengthDelimited && IsScalar(field.FieldType))
                {
                    var packed = Nested(input);
                    while (!packed.IsAtEnd)
                    {
                        PushValue(l, field, packed, depth);
                        LuaApi.lua_rawseti(l, list, (long)LuaApi.lua_rawlen(l, list) + 1);
                        LuaMemory.ThrowIfExhausted(l);
                    }
                }
                else
                {
                    Expect(field, wireType);
                    PushValue(l, field, input, depth);
                    LuaApi.lua_rawseti(l, list, (long)LuaApi.lua_rawlen(l, list) + 1);
                }

                LuaApi.lua_settop(l, table);
            }
            else
            {
                Expect(field, wireType);
                PushName(l, field);
                PushValue(l, field, input, depth);
                LuaApi.lua_rawset(l, table);
            }
        }

        FillDefaults(l, table, descriptor);
        LuaMemory.ThrowIfExhausted(l);
    }

    private static void ReadMapEntry(IntPtr l, int table, FieldDescriptor field, CodedInputStream entry, int depth)
    {
        PushList(l, table, field);
        var map = LuaApi.lua_gettop(l);
        // Loading refused map entries without both fields, and keys that no Lua table can hold.
        var keyField = field.MessageType.FindFieldByNumber(1)!;
        var valueField = field.MessageType.FindFieldByNumber(2)!;
        var keyIndex = 0;
        var valueIndex = 0;
        uint tag;
        while ((tag = entry.ReadTag()) != 0)
        {
            var number = WireFormat.GetTagFieldNumber(tag);
            var target = number == 1 ? keyField : number == 2 ? valueField : null;
            if (target is null)
            {
                entry.SkipLastField();
                continue;
            }

            Expect(target, WireFormat.GetTagWireType(tag));
            PushValue(l, target, entry, depth);
            if (number == 1)
            {
                ReplaceSlot(l, ref keyIndex);
            }
            else
            {
                ReplaceSlot(l, ref valueIndex);
            }
        }

        if (keyIndex == 0)
        {
            PushDefault(l, keyField);
            keyIndex = LuaApi.lua_gettop(l);
        }

        if (valueIndex == 0)
        {
            if (valueField.FieldType == FieldType.Message)
            {
                LuaApi.lua_createtable(l, 0, 0);
            }
            else
            {
                PushDefault(l, valueField);
            }

            valueIndex = LuaApi.lua_gettop(l);
        }

        LuaApi.lua_pushvalue(l, keyIndex);
        LuaApi.lua_pushvalue(l, valueIndex);
        LuaApi.lua_rawset(l, map);
        LuaApi.lua_settop(l, table);
    }

    /// <summary>Keeps the value on top in a fixed slot; a repeated key or value in one entry replaces the earlier one.</summary>
    private static void ReplaceSlot(IntPtr l, ref int slot)
    {
        if (slot == 0)
        {
            slot = LuaApi.lua_gettop(l);
            return;
        }

        LuaApi.lua_rotate(l, slot, -1);
        LuaApi.lua_settop(l, -2);
        LuaApi.lua_rotate(l, slot, 1);
    }

    private static void PushValue(IntPtr l, FieldDescriptor field, CodedInputStream input, int depth)
    {
        switch (field.FieldType)
        {
            case FieldType.Double:
                LuaApi.lua_pushnumber(l, input.ReadDouble());
                break;
            case FieldType.Float:
                LuaApi.lua_pushnumber(l, input.ReadFloat());
                break;
            case FieldType.Int64:
                LuaApi.lua_pushinteger(l, input.ReadInt64());
                break;
            case FieldType.UInt64:
                LuaApi.lua_pushinteger(l, unchecked((long)input.ReadUInt64()));
                break;
            case FieldType.Int32:
                LuaApi.lua_pushinteger(l, input.ReadInt32());
                break;
            case FieldType.Fixed64:
                LuaApi.lua_pushinteger(l, unchecked((long)input.ReadFixed64()));
                break;
            case FieldType.Fixed32:
                LuaApi.lua_pushinteger(l, input.ReadFixed32());
                break;
            case FieldType.Bool:
                LuaApi.lua_pushboolean(l, input.ReadBool() ? 1 : 0);
                break;
            case FieldType.String:
            case FieldType.Bytes:
                LuaStrings.Push(l, input.ReadBytes().Span);
                break;
            case FieldType.UInt32:
                LuaApi.lua_pushinteger(l, input.ReadUInt32());
                break;
            case FieldType.SFixed32:
                LuaApi.lua_pushinteger(l, input.ReadSFixed32());
                break;
            case FieldType.SFixed64:
                LuaApi.lua_pushinteger(l, input.ReadSFixed64());
                break;
            case FieldType.SInt32:
                LuaApi.lua_pushinteger(l, input.ReadSInt32());
                break;
            case FieldType.SInt64:
                LuaApi.lua_pushinteger(l, input.ReadSInt64());
                break;
            case FieldType.Enum:
                LuaApi.lua_pushinteger(l, input.ReadEnum());
                break;
            case FieldType.Message:
                DecodeMessage(l, field.MessageType, Nested(input), depth + 1);
                break;
            default:
                throw new LuaException($"pb.decode: field '{field.FullName}' is a group, which is not supported");
        }
    }

    private static void FillDefaults(IntPtr l, int table, MessageDescriptor descriptor)
    {
        foreach (var field in descriptor.Fields.InFieldNumberOrder())
        {
            var wantsDefault = field.IsRepeated || (!field.HasPresence && field.FieldType != FieldType.Message);
            if (!wantsDefault)
            {
                continue;
            }

            PushName(l, field);
            if (LuaApi.lua_rawget(l, table) != (int)LuaValueType.Nil)
            {
                LuaApi.lua_settop(l, table);
                continue;
            }

            LuaApi.lua_settop(l, table);
            PushName(l, field);
            if (field.IsRepeated)
            {
                LuaApi.lua_createtable(l, 0, 0);
            }
            else
            {
                PushDefault(l, field);
            }

            LuaApi.lua_rawset(l, table);
        }
    }

    private static void PushDefault(IntPtr l, FieldDescriptor field)
    {
        switch (field.FieldType)
        {
            case FieldType.Double or FieldType.Float:
                LuaApi.lua_pushnumber(l, 0);
                break;
            case FieldType.Bool:
                LuaApi.lua_pushboolean(l, 0);
                break;
            case FieldType.String or FieldType.Bytes:
                LuaStrings.Push(l, ReadOnlySpan<byte>.Empty);
                break;
            case FieldType.Message:
                LuaApi.lua_pushnil(l);
                break;
            default:
                LuaApi.lua_pushinteger(l, 0);
                break;
        }
    }

    private static void PushList(IntPtr l, int table, FieldDescriptor field)
    {
        PushName(l, field);
        if (LuaApi.lua_rawget(l, table) == (int)LuaValueType.Table)
        {
            return;
        }

        LuaApi.lua_settop(l, -2);
        LuaApi.lua_createtable(l, 0, 0);
        PushName(l, field);
        LuaApi.lua_pushvalue(l, -2);
        LuaApi.lua_rawset(l, table);
    }

    private static void PushName(IntPtr l, FieldDescriptor field) => LuaStrings.Push(l, field.Name);

    private static CodedInputStream Nested(CodedInputStream input)
    {
        var bytes = input.ReadBytes();
        return MemoryMarshal.TryGetArray(bytes.Memory, out var segment)
            ? new CodedInputStream(segment.Array!, segment.Offset, segment.Count)
            : new CodedInputStream(bytes.ToByteArray());
    }

    private static bool IsScalar(FieldType type) =>
        type is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);

    private static void Expect(FieldDescriptor field, WireFormat.WireType actual)
    {
        var expected = field.FieldType switch
        {
            FieldType.Double or FieldType.Fixed64 or FieldType.SFixed64 => WireFormat.WireType.Fixed64,
            FieldType.Float or FieldType.Fixed32 or FieldType.SFixed32 => WireFormat.WireType.Fixed32,
            FieldType.String or FieldType.Bytes or FieldType.Message => WireFormat.WireType.LengthDelimited,
            FieldType.Group => WireFormat.WireType.StartGroup,
            _ => WireFormat.WireType.Varint,
        };
        if (actual != expected)
        {
            throw new LuaException($"pb.decode: field '{field.FullName}' has wire type {actual}, expected {expected}");
        }
    }
}

using System.Collections.Concurrent;
using System.Text;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Tavremond.Sdk.Lua.Native;

namespace Tavremond.Sdk.Lua.Modules;

/// <summary>
/// A Lua table to protocol-buffer bytes. Fields are read by their proto names with raw access; nil means
/// absent. Repeated fields are sequences, map fields are tables, enums are numbers or value names. In proto3,
/// fields without presence that hold their default value are not written, as the protobuf runtimes do.
/// </summary>
internal static unsafe class PbEncoder
{
    public const int MaxDepth = 100;

    /// <summary>
    /// The most bytes one <c>pb.encode</c> may write, nested messages counted at every level they are copied
    /// through and each message visited as <see cref="MessageCost"/> bytes more: tables shared many times
    /// over can stand for an output, and a walk, far larger than themselves.
    /// </summary>
    public const int MaxEncodedSize = 16 * 1024 * 1024;

    private const int MessageCost = 64;

    private static readonly ConcurrentDictionary<string, byte[]> s_names = new(StringComparer.Ordinal);

    /// <summary>The tables being encoded (the path from the outermost message) and the bytes written so far.</summary>
    private sealed class Budget
    {
        public HashSet<nint> Path { get; } = [];

        public long Written { get; set; }
    }

    public static byte[] Encode(IntPtr l, int table, MessageDescriptor descriptor) => Encode(l, table, descriptor, 0, new Budget());

    private static byte[] Encode(IntPtr l, int table, MessageDescriptor descriptor, int depth, Budget budget)
    {
        if (depth > MaxDepth)
        {
            throw new LuaException($"pb.encode: message nesting deeper than {MaxDepth}");
        }

        if (LuaApi.lua_type(l, table) != (int)LuaValueType.Table)
        {
            throw new LuaException($"pb.encode: {descriptor.FullName} expects a table, got {LuaStrings.TypeName(l, table)}");
        }

        var identity = (nint)LuaApi.lua_topointer(l, table);
        if (!budget.Path.Add(identity))
        {
            throw new LuaException($"pb.encode: a table that contains itself cannot be encoded ({descriptor.FullName})");
        }

        LuaApi.EnsureStack(l, 8);
        table = LuaApi.lua_absindex(l, table);
        using var buffer = new MemoryStream();
        var output = new CodedOutputStream(buffer);
        foreach (var field in descriptor.Fields.InFieldNumberOrder())
        {
            PushField(l, table, field.Name);
            var value = LuaApi.lua_gettop(l);
            if (LuaApi.lua_type(l, value) != (int)LuaValueType.Nil)
            {
                WriteField(l, value, field, output, depth, budget);
            }

            LuaApi.lua_settop(l, value - 1);
        }

        output.Flush();
        budget.Path.Remove(identity);
        budget.Written += buffer.Length + MessageCost;
        if (budget.Written > MaxEncodedSize)
        {
            throw new LuaException($"pb.encode: {descriptor.FullName} would take more than {MaxEncodedSize} bytes");
        }

        return buffer.ToArray();
    }

    private static void PushField(IntPtr l, int table, string name)
    {
        var bytes = s_names.GetOrAdd(name, static n => Encoding.UTF8.GetBytes(n));
        LuaStrings.Push(l, bytes);
        LuaApi.lua_rawget(l, table);
    }

    private static void WriteField(IntPtr l, int value, FieldDescriptor field, CodedOutputStream output, int depth, Budget budget)
    {
        if (field.IsMap)
        {
            WriteMap(l, value, field, output, depth, budget);
        }
        else if (field.IsRepeated)
        {
            RequireTable(l, value, field);
            var count = (int)LuaApi.lua_rawlen(l, value);
            if (count == 0)
            {
                return;
            }

            if (field.IsPacked && IsPackable(field.FieldType))
            {
                using var packed = new MemoryStream();
                var inner = new CodedOutputStream(packed);
                for (var i = 1; i <= count; i++)
                {
                    LuaApi.lua_rawgeti(l, value, i);
                    WriteValue(l, -1, field, inner, depth, budget);
                    LuaApi.lua_settop(l, -2);
                    Charge(budget, inner, output, field);
                }

                inner.Flush();
                output.WriteTag(field.FieldNumber, WireFormat.WireType.LengthDelimited);
                output.WriteBytes(UnsafeByteOperations.UnsafeWrap(packed.ToArray()));
                return;
            }

            for (var i = 1; i <= count; i++)
            {
                LuaApi.lua_rawgeti(l, value, i);
                output.WriteTag(field.FieldNumber, WireTypeOf(field.FieldType));
                WriteValue(l, -1, field, output, depth, budget);
                LuaApi.lua_settop(l, -2);
                Charge(budget, output, null, field);
            }
        }
        else
        {
            if (!field.HasPresence && IsDefault(l, value, field))
            {
                return;
            }

            output.WriteTag(field.FieldNumber, WireTypeOf(field.FieldType));
            WriteValue(l, value, field, output, depth, budget);
        }
    }

    private static void WriteMap(IntPtr l, int value, FieldDescriptor field, CodedOutputStream output, int depth, Budget budget)
    {
        RequireTable(l, value, field);
        var key = field.MessageType.FindFieldByNumber(1);
        var item = field.MessageType.FindFieldByNumber(2);
        LuaApi.lua_pushnil(l);
        while (LuaApi.lua_next(l, value) != 0)
        {
            using var entry = new MemoryStream();
            var inner = new CodedOutputStream(entry);
            inner.WriteTag(1, WireTypeOf(key.FieldType));
            WriteValue(l, -2, key, inner, depth, budget);
            inner.WriteTag(2, WireTypeOf(item.FieldType));
            WriteValue(l, -1, item, inner, depth, budget);
            inner.Flush();
            output.WriteTag(field.FieldNumber, WireFormat.WireType.LengthDelimited);
            output.WriteBytes(UnsafeByteOperations.UnsafeWrap(entry.ToArray()));
            LuaApi.lua_settop(l, -2);
            Charge(budget, output, null, field);
        }
    }

    /// <summary>Stops an encoding whose output, with what the enclosing messages hold, passes the limit.</summary>
    private static void Charge(Budget budget, CodedOutputStream output, CodedOutputStream? outer, FieldDescriptor field)
    {
        if (budget.Written + output.Position + (outer?.Position ?? 0) > MaxEncodedSize)
        {
            throw new LuaException($"pb.encode: field '{field.FullName}' would take more than {MaxEncodedSize} bytes");
        }
    }

    private static void WriteValue(IntPtr l, int idx, FieldDescriptor field, CodedOutputStream output, int depth, Budget budget)
    {
        switch (field.FieldType)
        {
            case FieldType.Double:
                output.WriteDouble(Number(l, idx, field));
                break;
            case FieldType.Float:
                output.WriteFloat((float)Number(l, idx, field));
                break;
            case FieldType.Int64:
                output.WriteInt64(Integer(l, idx, field));
                break;
            case FieldType.UInt64:
                output.WriteUInt64(unchecked((ulong)Integer(l, idx, field)));
                break;
            case FieldType.Int32:
                output.WriteInt32(Int32(l, idx, field));
                break;
            case FieldType.Fixed64:
                output.WriteFixed64(unchecked((ulong)Integer(l, idx, field)));
                break;
            case FieldType.Fixed32:
                output.WriteFixed32(UInt32(l, idx, field));
                break;
            case FieldType.Bool:
                if (LuaApi.lua_type(l, idx) != (int)LuaValueType.Boolean)
                {
                    throw Mismatch(l, idx, field, "a boolean");
                }

                output.WriteBool(LuaApi.lua_toboolean(l, idx) != 0);
                break;
            case FieldType.String:
            case FieldType.Bytes:
                if (LuaApi.lua_type(l, idx) != (int)LuaValueType.String)
                {
                    throw Mismatch(l, idx, field, "a string");
                }

                var text = LuaStrings.Bytes(l, idx);
                if (budget.Written + output.Position + text.Length > MaxEncodedSize)
                {
                    throw new LuaException($"pb.encode: field '{field.FullName}' would take more than {MaxEncodedSize} bytes");
                }

                output.WriteBytes(ByteString.CopyFrom(text));
                break;
            case FieldType.UInt32:
                output.WriteUInt32(UInt32(l, idx, field));
                break;
            case FieldType.SFixed32:
                output.WriteSFixed32(Int32(l, idx, field));
                break;
            case FieldType.SFixed64:
                output.WriteSFixed64(Integer(l, idx, field));
                break;
            case FieldType.SInt32:
                output.WriteSInt32(Int32(l, idx, field));
                break;
            case FieldType.SInt64:
                output.WriteSInt64(Integer(l, idx, field));
                break;
            case FieldType.Enum:
                output.WriteEnum(EnumNumber(l, idx, field));
                break;
            case FieldType.Message:
                output.WriteBytes(UnsafeByteOperations.UnsafeWrap(Encode(l, idx, field.MessageType, depth + 1, budget)));
                break;
            default:
                throw new LuaException($"pb.encode: field '{field.FullName}' is a group, which is not supported");
        }
    }

    private static bool IsDefault(IntPtr l, int idx, FieldDescriptor field) => field.FieldType switch
    {
        FieldType.Message => false,
        FieldType.Bool => LuaApi.lua_type(l, idx) == (int)LuaValueType.Boolean && LuaApi.lua_toboolean(l, idx) == 0,
        FieldType.String or FieldType.Bytes => LuaApi.lua_type(l, idx) == (int)LuaValueType.String && LuaApi.lua_rawlen(l, idx) == 0,
        FieldType.Enum when LuaApi.lua_type(l, idx) == (int)LuaValueType.String => false,
        _ => LuaApi.lua_type(l, idx) == (int)LuaValueType.Number && LuaApi.lua_tonumberx(l, idx, null) == 0 &&
             !double.IsNegative(LuaApi.lua_tonumberx(l, idx, null)),
    };

    private static bool IsPackable(FieldType type) =>
        type is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);

    private static WireFormat.WireType WireTypeOf(FieldType type) => type switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.SFixed64 => WireFormat.WireType.Fixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.SFixed32 => WireFormat.WireType.Fixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireFormat.WireType.LengthDelimited,
        FieldType.Group => WireFormat.WireType.StartGroup,
        _ => WireFormat.WireType.Varint,
    };

    private static void RequireTable(IntPtr l, int idx, FieldDescriptor field)
    {
        if (LuaApi.lua_type(l, idx) != (int)LuaValueType.Table)
        {
            throw Mismatch(l, idx, field, "a table");
        }
    }

    private static double Number(IntPtr l, int idx, FieldDescriptor field)
    {
        int isNumber;
        var value = LuaApi.lua_tonumberx(l, idx, &isNumber);
        return isNumber != 0 && LuaApi.lua_type(l, idx) == (int)LuaValueType.Number ? value : throw Mismatch(l, idx, field, "a number");
    }

    private static long Integer(IntPtr l, int idx, FieldDescriptor field)
    {
        int isInteger;
        var value = LuaApi.lua_tointegerx(l, idx, &isInteger);
        return isInteger != 0 && LuaApi.lua_type(l, idx) == (int)LuaValueType.Number ? value : throw Mismatch(l, idx, field, "an integer");
    }

    private static int Int32(IntPtr l, int idx, FieldDescriptor field)
    {
        var value = Integer(l, idx, field);
        return value is >= int.MinValue and <= int.MaxValue ? (int)value : throw OutOfRange(field, value);
    }

    private static uint UInt32(IntPtr l, int idx, FieldDescriptor field)
    {
        var value = Integer(l, idx, field);
        return value is >= 0 and <= uint.MaxValue ? (uint)value : throw OutOfRange(field, value);
    }

    private static int EnumNumber(IntPtr l, int idx, FieldDescriptor field)
    {
        if (LuaApi.lua_type(l, idx) == (int)LuaValueType.String)
        {
            var name = LuaStrings.Read(l, idx)!;
            return field.EnumType.FindValueByName(name)?.Number
                ?? throw new LuaException($"pb.encode: '{name}' is not a value of {field.EnumType.FullName} (field '{field.FullName}')");
        }

        return Int32(l, idx, field);
    }

    private static LuaException Mismatch(IntPtr l, int idx, FieldDescriptor field, string expected) =>
        new($"pb.encode: field '{field.FullName}' expects {expected}, got {LuaStrings.TypeName(l, idx)}");

    private static LuaException OutOfRange(FieldDescriptor field, long value) =>
        new($"pb.encode: {value} is out of range for field '{field.FullName}' ({field.FieldType})");
}

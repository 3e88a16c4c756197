using System.Buffers;
using System.Text;

namespace Tavremond.Sdk.Lua.Native;

/// <summary>UTF-8 text and raw bytes between the managed side and Lua strings, without intermediate copies.</summary>
internal static unsafe class LuaStrings
{
    private const int StackLimit = 512;

    public static void Push(IntPtr l, string s)
    {
        var max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= StackLimit)
        {
            byte* buffer = stackalloc byte[max];
            int written;
            fixed (char* chars = s)
            {
                written = Encoding.UTF8.GetBytes(chars, s.Length, buffer, max);
            }

            LuaApi.lua_pushlstring(l, buffer, (nuint)written);
            return;
        }

        var rented = ArrayPool<byte>.Shared.Rent(max);
        try
        {
            var count = Encoding.UTF8.GetBytes(s, rented);
            Push(l, rented.AsSpan(0, count));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public static void Push(IntPtr l, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
        {
            // A null pointer with length 0 is fine for Lua, but keep it valid for clarity.
            byte empty = 0;
            LuaApi.lua_pushlstring(l, p == null ? &empty : p, (nuint)bytes.Length);
        }
    }

    /// <summary>The bytes of the string at <paramref name="idx"/>; valid while that value stays on the stack.</summary>
    public static ReadOnlySpan<byte> Bytes(IntPtr l, int idx)
    {
        nuint len;
        var p = LuaApi.lua_tolstring(l, idx, &len);
        return p == null ? default : new ReadOnlySpan<byte>(p, checked((int)len));
    }

    /// <summary>The text of the string at <paramref name="idx"/>; null when the value is not a string.</summary>
    public static string? Read(IntPtr l, int idx)
    {
        if (LuaApi.lua_type(l, idx) != (int)LuaValueType.String)
        {
            return null;
        }

        var bytes = Bytes(l, idx);
        return Encoding.UTF8.GetString(bytes);
    }

    /// <summary>A name for error messages, built with null-terminated UTF-8 for the C API.</summary>
    public static byte[] ToCString(string s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }

    public static string TypeName(IntPtr l, int idx) => ((LuaValueType)LuaApi.lua_type(l, idx)) switch
    {
        LuaValueType.None => "no value",
        LuaValueType.Nil => "nil",
        LuaValueType.Boolean => "boolean",
        LuaValueType.LightUserData => "userdata",
        LuaValueType.Number => "number",
        LuaValueType.String => "string",
        LuaValueType.Table => "table",
        LuaValueType.Function => "function",
        LuaValueType.UserData => "userdata",
        LuaValueType.Thread => "thread",
        _ => "?",
    };
}

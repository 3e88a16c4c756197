using System.Runtime.CompilerServices;
using Tavremond.Sdk.Lua.Native;

namespace Tavremond.Sdk.Lua;

/// <summary>
/// The Lua stack seen by a direct function (<see cref="LuaCFunction"/>). Arguments are at 1..<see cref="Top"/>.
/// Reading and pushing numbers, integers and booleans allocates nothing.
/// </summary>
public readonly unsafe struct LuaState
{
    internal LuaState(IntPtr handle) => Handle = handle;

    internal IntPtr Handle { get; }

    /// <summary>The environment this stack belongs to.</summary>
    public LuaEnvironment Environment => LuaEnvironment.FromState(Handle);

    /// <summary>Number of values on the stack (for a direct function: the number of arguments).</summary>
    public int Top => LuaApi.lua_gettop(Handle);

    public LuaValueType TypeAt(int index) => (LuaValueType)LuaApi.lua_type(Handle, index);

    public bool IsNil(int index) => LuaApi.lua_type(Handle, index) <= 0;

    /// <summary>The number at <paramref name="index"/>, or 0 when it is not a number.</summary>
    public double ToNumber(int index) => LuaApi.lua_tonumberx(Handle, index, null);

    /// <summary>The integer at <paramref name="index"/>, or 0 when it is not an integral number.</summary>
    public long ToInteger(int index) => LuaApi.lua_tointegerx(Handle, index, null);

    /// <summary>False for nil and false, true for anything else.</summary>
    public bool ToBoolean(int index) => LuaApi.lua_toboolean(Handle, index) != 0;

    /// <summary>The text of a string value, or null when the value is not a string.</summary>
    public string? GetString(int index) => LuaStrings.Read(Handle, index);

    /// <summary>The raw bytes of a string value (empty when it is not a string); valid while the value stays on the stack.</summary>
    public ReadOnlySpan<byte> GetBytes(int index) =>
        LuaApi.lua_type(Handle, index) == (int)LuaValueType.String ? LuaStrings.Bytes(Handle, index) : default;

    /// <summary>The value seen from the CLR: null, bool, long, double, string, a CLR object, LuaTable or LuaFunction.</summary>
    public object? GetObject(int index) => Environment.Bridge.ToObject(Handle, index);

    public double CheckNumber(int index)
    {
        int isNumber;
        var value = LuaApi.lua_tonumberx(Handle, index, &isNumber);
        if (isNumber == 0)
        {
            throw ArgumentError(index, "number");
        }

        return value;
    }

    public long CheckInteger(int index)
    {
        int isInteger;
        var value = LuaApi.lua_tointegerx(Handle, index, &isInteger);
        if (isInteger == 0)
        {
            throw ArgumentError(index, LuaApi.lua_type(Handle, index) == (int)LuaValueType.Number ? "number has no integer representation" : "number");
        }

        return value;
    }

    public string CheckString(int index) => GetString(index) ?? throw ArgumentError(index, "string");

    /// <summary>The argument at <paramref name="index"/> converted to <typeparamref name="T"/>; raises a "bad argument" error otherwise.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T Check<T>(int index) => LuaValues.Check<T>(Handle, index);

    public void PushNil() => LuaApi.lua_pushnil(Handle);

    public void PushNumber(double value) => LuaApi.lua_pushnumber(Handle, value);

    public void PushInteger(long value) => LuaApi.lua_pushinteger(Handle, value);

    public void PushBoolean(bool value) => LuaApi.lua_pushboolean(Handle, value ? 1 : 0);

    public void PushString(string? value)
    {
        if (value is null)
        {
            LuaApi.lua_pushnil(Handle);
        }
        else
        {
            LuaStrings.Push(Handle, value);
        }
    }

    /// <summary>Pushes raw bytes as a Lua string (one copy into Lua; no text decoding).</summary>
    public void PushBytes(ReadOnlySpan<byte> value) => LuaStrings.Push(Handle, value);

    /// <summary>Pushes any CLR value the way the bridge hands it to scripts.</summary>
    public void PushObject(object? value) => Environment.Bridge.Push(Handle, value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push<T>(T value) => LuaValues.Push(Handle, value);

    /// <summary>Makes sure <paramref name="extra"/> more values fit on the stack.</summary>
    public bool EnsureStack(int extra) => LuaApi.lua_checkstack(Handle, extra) != 0;

    internal LuaArgumentException ArgumentError(int index, string expected) =>
        new(index, $"{expected} expected, got {LuaStrings.TypeName(Handle, index)}");
}

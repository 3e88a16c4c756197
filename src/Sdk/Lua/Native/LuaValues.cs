using System.Runtime.CompilerServices;
using Tavremond.Sdk.Lua.Bridge;

namespace Tavremond.Sdk.Lua.Native;

/// <summary>
/// Typed pushes and reads. The type tests fold away when the JIT specialises for a value type, so numbers,
/// integers and booleans move without boxing.
/// </summary>
internal static unsafe class LuaValues
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(IntPtr l, T value)
    {
        if (typeof(T) == typeof(float))
        {
            LuaApi.lua_pushnumber(l, Unsafe.As<T, float>(ref value));
        }
        else if (typeof(T) == typeof(double))
        {
            LuaApi.lua_pushnumber(l, Unsafe.As<T, double>(ref value));
        }
        else if (typeof(T) == typeof(int))
        {
            LuaApi.lua_pushinteger(l, Unsafe.As<T, int>(ref value));
        }
        else if (typeof(T) == typeof(long))
        {
            LuaApi.lua_pushinteger(l, Unsafe.As<T, long>(ref value));
        }
        else if (typeof(T) == typeof(uint))
        {
            LuaApi.lua_pushinteger(l, Unsafe.As<T, uint>(ref value));
        }
        else if (typeof(T) == typeof(short))
        {
            LuaApi.lua_pushinteger(l, Unsafe.As<T, short>(ref value));
        }
        else if (typeof(T) == typeof(ushort))
        {
            LuaApi.lua_pushinteger(l, Unsafe.As<T, ushort>(ref value));
        }
        else if (typeof(T) == typeof(byte))
        {
            LuaApi.lua_pushinteger(l, Unsafe.As<T, byte>(ref value));
        }
        else if (typeof(T) == typeof(sbyte))
        {
            LuaApi.lua_pushinteger(l, Unsafe.As<T, sbyte>(ref value));
        }
        else if (typeof(T) == typeof(bool))
        {
            LuaApi.lua_pushboolean(l, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        }
        else
        {
            LuaEnvironment.FromState(l).Bridge.Push(l, value);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Check<T>(IntPtr l, int idx)
    {
        if (typeof(T) == typeof(float))
        {
            var v = (float)Number(l, idx);
            return Unsafe.As<float, T>(ref v);
        }

        if (typeof(T) == typeof(double))
        {
            var v = Number(l, idx);
            return Unsafe.As<double, T>(ref v);
        }

        if (typeof(T) == typeof(int))
        {
            var v = checked((int)Integer(l, idx));
            return Unsafe.As<int, T>(ref v);
        }

        if (typeof(T) == typeof(long))
        {
            var v = Integer(l, idx);
            return Unsafe.As<long, T>(ref v);
        }

        if (typeof(T) == typeof(bool))
        {
            var v = LuaApi.lua_toboolean(l, idx) != 0;
            return Unsafe.As<bool, T>(ref v);
        }

        return CheckObject<T>(l, idx);
    }

    /// <summary>A result of a call made by the host: like an argument, but a mismatch is an invalid cast.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Result<T>(IntPtr l, int idx)
    {
        if (typeof(T) == typeof(object))
        {
            var o = LuaEnvironment.FromState(l).Bridge.ToObject(l, idx);
            return Unsafe.As<object?, T>(ref o);
        }

        try
        {
            return Check<T>(l, idx);
        }
        catch (LuaArgumentException e)
        {
            throw new InvalidCastException($"The Lua function returned a {LuaStrings.TypeName(l, idx)}, not a value of {ClrNames.Of(typeof(T))}.", e);
        }
    }

    private static double Number(IntPtr l, int idx)
    {
        int isNumber;
        var value = LuaApi.lua_tonumberx(l, idx, &isNumber);
        if (isNumber == 0)
        {
            throw new LuaState(l).ArgumentError(idx, "number");
        }

        return value;
    }

    private static long Integer(IntPtr l, int idx)
    {
        int isInteger;
        var value = LuaApi.lua_tointegerx(l, idx, &isInteger);
        if (isInteger == 0)
        {
            throw new LuaState(l).ArgumentError(idx, "integer");
        }

        return value;
    }

    private static T CheckObject<T>(IntPtr l, int idx)
    {
        var bridge = LuaEnvironment.FromState(l).Bridge;
        if (!bridge.Converter.TryConvert(l, idx, typeof(T), out var value))
        {
            throw new LuaState(l).ArgumentError(idx, ClrNames.Of(typeof(T)));
        }

        return (T)value!;
    }
}

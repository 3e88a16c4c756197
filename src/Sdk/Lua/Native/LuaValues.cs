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
        else if (typeof(T) == typeof(ulong))
        {
            LuaApi.lua_pushinteger(l, unchecked((long)Unsafe.As<T, ulong>(ref value)));
        }
        else if (typeof(T) == typeof(char))
        {
            LuaApi.lua_pushinteger(l, Unsafe.As<T, char>(ref value));
        }
        else if (typeof(T).IsEnum)
        {
            LuaApi.lua_pushinteger(l, EnumToInteger(value));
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

    /// <summary>
    /// The value at <paramref name="idx"/> as a <typeparamref name="T"/>, by the rules of the reflected members:
    /// integer types take integral numbers in their range, floating types any number, <c>bool</c> a boolean, an
    /// enum an integer or a value name, other types what the bridge converts. False when it does not convert.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryRead<T>(IntPtr l, int idx, out T value)
    {
        if (typeof(T) == typeof(float) || typeof(T) == typeof(double))
        {
            value = default!;
            if (LuaApi.lua_type(l, idx) != (int)LuaValueType.Number)
            {
                return false;
            }

            var d = LuaApi.lua_tonumberx(l, idx, null);
            if (typeof(T) == typeof(float))
            {
                var f = (float)d;
                value = Unsafe.As<float, T>(ref f);
            }
            else
            {
                value = Unsafe.As<double, T>(ref d);
            }

            return true;
        }

        if (typeof(T) == typeof(bool))
        {
            var isBoolean = LuaApi.lua_type(l, idx) == (int)LuaValueType.Boolean;
            var b = isBoolean && LuaApi.lua_toboolean(l, idx) != 0;
            value = Unsafe.As<bool, T>(ref b);
            return isBoolean;
        }

        if (typeof(T) == typeof(int) || typeof(T) == typeof(long) || typeof(T) == typeof(uint) || typeof(T) == typeof(ulong) ||
            typeof(T) == typeof(short) || typeof(T) == typeof(ushort) || typeof(T) == typeof(byte) || typeof(T) == typeof(sbyte) ||
            typeof(T) == typeof(char))
        {
            value = default!;
            return TryIntegral(l, idx, out var n) && FromInteger(n, out value);
        }

        if (typeof(T).IsEnum && TryIntegral(l, idx, out var e))
        {
            value = EnumFromInteger<T>(e);
            return true;
        }

        return TryObject(l, idx, out value);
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

    private static bool TryIntegral(IntPtr l, int idx, out long value)
    {
        value = 0;
        if (LuaApi.lua_type(l, idx) != (int)LuaValueType.Number)
        {
            return false;
        }

        int isInteger;
        value = LuaApi.lua_tointegerx(l, idx, &isInteger);
        return isInteger != 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool FromInteger<T>(long n, out T value)
    {
        if (typeof(T) == typeof(int))
        {
            return Narrowed(n is >= int.MinValue and <= int.MaxValue, (int)n, out value);
        }

        if (typeof(T) == typeof(long))
        {
            return Narrowed(true, n, out value);
        }

        if (typeof(T) == typeof(uint))
        {
            return Narrowed(n is >= 0 and <= uint.MaxValue, (uint)n, out value);
        }

        if (typeof(T) == typeof(ulong))
        {
            return Narrowed(n >= 0, (ulong)n, out value);
        }

        if (typeof(T) == typeof(short))
        {
            return Narrowed(n is >= short.MinValue and <= short.MaxValue, (short)n, out value);
        }

        if (typeof(T) == typeof(ushort))
        {
            return Narrowed(n is >= 0 and <= ushort.MaxValue, (ushort)n, out value);
        }

        if (typeof(T) == typeof(char))
        {
            return Narrowed(n is >= 0 and <= char.MaxValue, (char)n, out value);
        }

        if (typeof(T) == typeof(byte))
        {
            return Narrowed(n is >= 0 and <= byte.MaxValue, (byte)n, out value);
        }

        return Narrowed(n is >= sbyte.MinValue and <= sbyte.MaxValue, (sbyte)n, out value);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Narrowed<TFrom, T>(bool fits, TFrom from, out T value)
    {
        value = fits ? Unsafe.As<TFrom, T>(ref from) : default!;
        return fits;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long EnumToInteger<T>(T value) => Unsafe.SizeOf<T>() switch
    {
        1 => EnumKind<T>.IsUnsigned ? Unsafe.As<T, byte>(ref value) : Unsafe.As<T, sbyte>(ref value),
        2 => EnumKind<T>.IsUnsigned ? Unsafe.As<T, ushort>(ref value) : Unsafe.As<T, short>(ref value),
        4 => EnumKind<T>.IsUnsigned ? Unsafe.As<T, uint>(ref value) : Unsafe.As<T, int>(ref value),
        _ => Unsafe.As<T, long>(ref value),
    };

    /// <summary>Like <see cref="Enum.ToObject(Type, long)"/>: the integer truncated to the enum's size, unchecked.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static T EnumFromInteger<T>(long n)
    {
        switch (Unsafe.SizeOf<T>())
        {
            case 1:
                var b = (byte)n;
                return Unsafe.As<byte, T>(ref b);
            case 2:
                var s = (ushort)n;
                return Unsafe.As<ushort, T>(ref s);
            case 4:
                var i = (uint)n;
                return Unsafe.As<uint, T>(ref i);
            default:
                return Unsafe.As<long, T>(ref n);
        }
    }

    private static bool TryObject<T>(IntPtr l, int idx, out T value)
    {
        if (LuaEnvironment.FromState(l).Bridge.Converter.TryConvert(l, idx, typeof(T), out var converted))
        {
            value = (T)converted!;
            return true;
        }

        value = default!;
        return false;
    }

    private static class EnumKind<T>
    {
        public static readonly bool IsUnsigned =
            Type.GetTypeCode(typeof(T)) is TypeCode.Byte or TypeCode.UInt16 or TypeCode.UInt32 or TypeCode.UInt64;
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

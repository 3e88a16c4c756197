using Tavremond.Sdk.Lua.Native;

namespace Tavremond.Sdk.Lua.Bridge;

/// <summary>
/// Lua values to CLR values of a wanted type. <see cref="Score"/> ranks how well a value fits a parameter
/// (0: not at all, 3: exactly) for overload resolution; <see cref="TryConvert"/> does the conversion.
/// </summary>
internal sealed unsafe class ClrConverter(ClrBridge bridge)
{
    public int Score(IntPtr l, int idx, Type type)
    {
        if (type.IsByRef)
        {
            type = type.GetElementType()!;
        }

        var luaType = (LuaValueType)LuaApi.lua_type(l, idx);
        var underlying = Nullable.GetUnderlyingType(type);
        if (luaType <= LuaValueType.Nil)
        {
            return !type.IsValueType || underlying is not null ? 1 : 0;
        }

        type = underlying ?? type;
        var isObject = type == typeof(object);
        switch (luaType)
        {
            case LuaValueType.Boolean:
                return type == typeof(bool) ? 3 : isObject ? 1 : 0;
            case LuaValueType.Number:
                return NumberScore(l, idx, type);
            case LuaValueType.String:
                if (type == typeof(string))
                {
                    return 3;
                }

                if (type == typeof(byte[]))
                {
                    return 2;
                }

                if (type == typeof(char))
                {
                    return LuaStrings.Read(l, idx)?.Length == 1 ? 2 : 0;
                }

                if (type.IsEnum)
                {
                    return Enum.TryParse(type, LuaStrings.Read(l, idx), false, out _) ? 2 : 0;
                }

                return isObject ? 1 : 0;
            case LuaValueType.Table:
                if (bridge.TryGetProxyType(l, idx, out _))
                {
                    return type == typeof(Type) ? 3 : isObject ? 1 : 0;
                }

                if (type == typeof(LuaTable))
                {
                    return 3;
                }

                return SequenceElement(type) is not null || isObject ? 1 : 0;
            case LuaValueType.Function:
                if (type == typeof(LuaFunction))
                {
                    return 3;
                }

                return IsConcreteDelegate(type) ? 2 : isObject ? 1 : 0;
            case LuaValueType.UserData:
                if (!bridge.TryGetObject(l, idx, out var value) || value is null)
                {
                    return 0;
                }

                if (value.GetType() == type)
                {
                    return 3;
                }

                return type.IsInstanceOfType(value) ? (isObject ? 1 : 2) : 0;
            case LuaValueType.LightUserData:
                return type == typeof(IntPtr) ? 3 : isObject ? 1 : 0;
            default:
                return 0;
        }
    }

    public bool TryConvert(IntPtr l, int idx, Type type, out object? value)
    {
        value = null;
        if (type.IsByRef)
        {
            type = type.GetElementType()!;
        }

        var luaType = (LuaValueType)LuaApi.lua_type(l, idx);
        var underlying = Nullable.GetUnderlyingType(type);
        if (luaType <= LuaValueType.Nil)
        {
            return !type.IsValueType || underlying is not null;
        }

        type = underlying ?? type;
        switch (luaType)
        {
            case LuaValueType.Boolean when type == typeof(bool) || type == typeof(object):
                value = LuaApi.lua_toboolean(l, idx) != 0;
                return true;
            case LuaValueType.Number:
                return TryNumber(l, idx, type, out value);
            case LuaValueType.String:
                return TryString(l, idx, type, out value);
            case LuaValueType.Table:
                return TryTable(l, idx, type, out value);
            case LuaValueType.Function when type == typeof(LuaFunction) || type == typeof(object) || IsConcreteDelegate(type):
                LuaApi.lua_pushvalue(l, idx);
                var function = new LuaFunction(bridge.Environment, bridge.Environment.Reference(l));
                value = type == typeof(LuaFunction) || type == typeof(object) ? function : DelegateFactory.Create(type, function);
                return true;
            case LuaValueType.UserData:
                return bridge.TryGetObject(l, idx, out value) && value is not null && type.IsInstanceOfType(value);
            case LuaValueType.LightUserData when type == typeof(IntPtr) || type == typeof(object):
                value = (IntPtr)LuaApi.lua_touserdata(l, idx);
                return true;
            default:
                return false;
        }
    }

    private static int NumberScore(IntPtr l, int idx, Type type)
    {
        var isInteger = LuaApi.lua_isinteger(l, idx) != 0;
        var code = Type.GetTypeCode(type);
        if (type.IsEnum)
        {
            return isInteger ? 2 : 0;
        }

        switch (code)
        {
            case TypeCode.SByte or TypeCode.Byte or TypeCode.Int16 or TypeCode.UInt16 or TypeCode.Int32 or
                TypeCode.UInt32 or TypeCode.Int64 or TypeCode.UInt64 or TypeCode.Char:
                if (!TryIntegral(l, idx, out var integral))
                {
                    return 0;
                }

                return FitsInteger(integral, code) ? (isInteger ? 3 : 1) : 0;
            case TypeCode.Double or TypeCode.Single:
                return isInteger ? 2 : 3;
            case TypeCode.Decimal:
                return 2;
            default:
                return type == typeof(object) || type == typeof(ValueType) ? 1 : 0;
        }
    }

    private static bool TryNumber(IntPtr l, int idx, Type type, out object? value)
    {
        value = null;
        var code = Type.GetTypeCode(type);
        if (type.IsEnum)
        {
            if (LuaApi.lua_isinteger(l, idx) == 0)
            {
                return false;
            }

            value = Enum.ToObject(type, LuaApi.lua_tointegerx(l, idx, null));
            return true;
        }

        if (type == typeof(object) || type == typeof(ValueType))
        {
            value = LuaApi.lua_isinteger(l, idx) != 0 ? (object)LuaApi.lua_tointegerx(l, idx, null) : LuaApi.lua_tonumberx(l, idx, null);
            return true;
        }

        switch (code)
        {
            case TypeCode.Double:
                value = LuaApi.lua_tonumberx(l, idx, null);
                return true;
            case TypeCode.Single:
                value = (float)LuaApi.lua_tonumberx(l, idx, null);
                return true;
            case TypeCode.Decimal:
                value = LuaApi.lua_isinteger(l, idx) != 0
                    ? LuaApi.lua_tointegerx(l, idx, null)
                    : (decimal)LuaApi.lua_tonumberx(l, idx, null);
                return true;
        }

        if (!TryIntegral(l, idx, out var integral) || !FitsInteger(integral, code))
        {
            return false;
        }

        value = code switch
        {
            TypeCode.SByte => (sbyte)integral,
            TypeCode.Byte => (byte)integral,
            TypeCode.Int16 => (short)integral,
            TypeCode.UInt16 => (ushort)integral,
            TypeCode.Int32 => (int)integral,
            TypeCode.UInt32 => (uint)integral,
            TypeCode.Int64 => integral,
            TypeCode.UInt64 => (ulong)integral,
            TypeCode.Char => (char)integral,
            _ => null,
        };
        return value is not null;
    }

    private static bool TryIntegral(IntPtr l, int idx, out long value)
    {
        int ok;
        value = LuaApi.lua_tointegerx(l, idx, &ok);
        return ok != 0;
    }

    private static bool FitsInteger(long value, TypeCode code) => code switch
    {
        TypeCode.SByte => value is >= sbyte.MinValue and <= sbyte.MaxValue,
        TypeCode.Byte => value is >= byte.MinValue and <= byte.MaxValue,
        TypeCode.Int16 => value is >= short.MinValue and <= short.MaxValue,
        TypeCode.UInt16 or TypeCode.Char => value is >= ushort.MinValue and <= ushort.MaxValue,
        TypeCode.Int32 => value is >= int.MinValue and <= int.MaxValue,
        TypeCode.UInt32 => value is >= uint.MinValue and <= uint.MaxValue,
        TypeCode.UInt64 => value >= 0,
        _ => true,
    };

    private static bool TryString(IntPtr l, int idx, Type type, out object? value)
    {
        value = null;
        if (type == typeof(byte[]))
        {
            value = LuaStrings.Bytes(l, idx).ToArray();
            return true;
        }

        var text = LuaStrings.Read(l, idx)!;
        if (type == typeof(string) || type == typeof(object))
        {
            value = text;
            return true;
        }

        if (type == typeof(char) && text.Length == 1)
        {
            value = text[0];
            return true;
        }

        if (type.IsEnum && Enum.TryParse(type, text, false, out var parsed))
        {
            value = parsed;
            return true;
        }

        return false;
    }

    private bool TryTable(IntPtr l, int idx, Type type, out object? value)
    {
        value = null;
        if (bridge.TryGetProxyType(l, idx, out var proxied))
        {
            if (type == typeof(Type) || type == typeof(object))
            {
                value = proxied;
                return true;
            }

            return false;
        }

        if (type == typeof(LuaTable) || type == typeof(object))
        {
            LuaApi.lua_pushvalue(l, idx);
            value = new LuaTable(bridge.Environment, bridge.Environment.Reference(l));
            return true;
        }

        var element = SequenceElement(type);
        if (element is null)
        {
            return false;
        }

        var absolute = LuaApi.lua_absindex(l, idx);
        var border = LuaApi.lua_rawlen(l, absolute);
        if (border > int.MaxValue || (border > SparseCheckLength && EntryCount(l, absolute, border) < border))
        {
            // A few keys far apart can give a table a length in the millions: such a table is no sequence.
            return false;
        }

        var length = (int)border;
        var array = Array.CreateInstance(element, length);
        for (var i = 0; i < length; i++)
        {
            LuaApi.lua_rawgeti(l, absolute, i + 1);
            var ok = TryConvert(l, -1, element, out var item);
            LuaApi.lua_settop(l, -2);
            if (!ok)
            {
                return false;
            }

            array.SetValue(item, i);
        }

        value = type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)
            ? Activator.CreateInstance(type, array)
            : array;
        return true;
    }

    /// <summary>Above this length a table must hold as many entries as its length says to pass for a sequence.</summary>
    private const int SparseCheckLength = 1024;

    /// <summary>The number of entries of the table at <paramref name="table"/>, counted up to <paramref name="enough"/>.</summary>
    private static nuint EntryCount(IntPtr l, int table, nuint enough)
    {
        nuint count = 0;
        LuaApi.lua_pushnil(l);
        while (LuaApi.lua_next(l, table) != 0)
        {
            LuaApi.lua_settop(l, -2);
            if (++count >= enough)
            {
                LuaApi.lua_settop(l, -2);
                break;
            }
        }

        return count;
    }

    /// <summary>The element type when a Lua sequence can stand for <paramref name="type"/>: arrays, List and the interfaces arrays implement.</summary>
    private static Type? SequenceElement(Type type)
    {
        if (type.IsSZArray)
        {
            return type.GetElementType();
        }

        if (!type.IsGenericType)
        {
            return null;
        }

        var definition = type.GetGenericTypeDefinition();
        var element = type.GetGenericArguments()[0];
        return definition == typeof(List<>) || (definition.IsInterface && type.IsAssignableFrom(element.MakeArrayType()))
            ? element
            : null;
    }

    private static bool IsConcreteDelegate(Type type) =>
        typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate) && type != typeof(MulticastDelegate);

    public static string Describe(IntPtr l, int first, int last)
    {
        var names = new List<string>();
        for (var i = first; i <= last; i++)
        {
            names.Add(LuaStrings.TypeName(l, i));
        }

        return string.Join(", ", names);
    }
}

using System.Buffers;
using System.Text;
using Tavremond.Sdk.Lua.Native;

namespace Tavremond.Sdk.Lua;

public sealed unsafe partial class LuaEnvironment
{
    /// <summary>
    /// Runs a text chunk under <paramref name="chunkName"/> (messages read "chunkName:line: ..."); returns the
    /// chunk's results seen from the CLR. Precompiled chunks are refused. A Lua error throws
    /// <see cref="LuaScriptException"/> with the Lua message and traceback.
    /// </summary>
    public object?[] DoString(string chunk, string chunkName = "chunk")
    {
        ArgumentNullException.ThrowIfNull(chunk);
        var rented = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(chunk.Length));
        try
        {
            var count = Encoding.UTF8.GetBytes(chunk, rented);
            return DoString(rented.AsSpan(0, count), chunkName);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <inheritdoc cref="DoString(string, string)"/>
    public object?[] DoString(ReadOnlySpan<byte> chunk, string chunkName = "chunk")
    {
        ArgumentNullException.ThrowIfNull(chunkName);
        var l = CurrentState;
        var top = LuaApi.lua_gettop(l);
        try
        {
            Load(l, chunk, chunkName);
            ProtectedCall(l, 0, LuaApi.MultipleResults);
            var count = LuaApi.lua_gettop(l) - top;
            var results = count == 0 ? [] : new object?[count];
            for (var i = 0; i < count; i++)
            {
                results[i] = Bridge.ToObject(l, top + 1 + i);
            }

            LuaApi.lua_settop(l, top);
            return results;
        }
        finally
        {
            EndHostCall();
        }
    }

    /// <summary>
    /// The function at a global name or dotted path ("Update", "GameMain.Start") as a typed callable, or null
    /// when the path leads to nothing or to a value that is not a function.
    /// </summary>
    public TDelegate? GetFunction<TDelegate>(string path)
        where TDelegate : Delegate
    {
        var function = GetFunction(path);
        return function?.ToDelegate<TDelegate>();
    }

    /// <summary>The function at a global name or dotted path, or null when there is none.</summary>
    public LuaFunction? GetFunction(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var l = CurrentState;
        try
        {
            PushResolved(l, path);
            if (LuaApi.lua_type(l, -1) != (int)LuaValueType.Function)
            {
                LuaApi.lua_settop(l, -2);
                return null;
            }

            return new LuaFunction(this, Reference(l));
        }
        finally
        {
            EndHostCall();
        }
    }

    /// <summary>The value at a global name or dotted path, seen from the CLR.</summary>
    public object? GetGlobal(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var l = CurrentState;
        try
        {
            PushResolved(l, path);
            var value = Bridge.ToObject(l, -1);
            LuaApi.lua_settop(l, -2);
            return value;
        }
        finally
        {
            EndHostCall();
        }
    }

    /// <summary>Sets a global variable to a CLR value, handed over the way the bridge hands values to scripts.</summary>
    public void SetGlobal(string name, object? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        var l = CurrentState;
        var top = LuaApi.lua_gettop(l);
        try
        {
            LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, LuaApi.RidxGlobals);
            LuaStrings.Push(l, name);
            Bridge.Push(l, value);
            LuaApi.lua_rawset(l, -3);
        }
        finally
        {
            LuaApi.lua_settop(l, top);
        }
    }

    /// <summary>A new empty Lua table.</summary>
    public LuaTable NewTable()
    {
        var l = CurrentState;
        LuaApi.lua_createtable(l, 0, 0);
        return new LuaTable(this, Reference(l));
    }
}

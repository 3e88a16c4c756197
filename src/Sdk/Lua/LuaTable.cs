using Tavremond.Sdk.Lua.Native;

namespace Tavremond.Sdk.Lua;

/// <summary>A Lua table held by the host. Reads and writes are raw (metatables are not consulted).</summary>
public sealed class LuaTable : IDisposable
{
    private readonly LuaEnvironment _env;
    private int _reference;

    internal LuaTable(LuaEnvironment env, int reference)
    {
        _env = env;
        _reference = reference;
    }

    ~LuaTable() => _env.Release(_reference, fromFinalizer: true);

    internal LuaEnvironment Environment => _env;

    internal int Reference => _reference;

    /// <summary>The value under <paramref name="key"/>, seen from the CLR (null for nil).</summary>
    public object? this[object key]
    {
        get
        {
            var l = Push(out var top);
            try
            {
                _env.Bridge.Push(l, key);
                LuaApi.lua_rawget(l, -2);
                return _env.Bridge.ToObject(l, -1);
            }
            finally
            {
                LuaApi.lua_settop(l, top);
            }
        }

        set
        {
            // Lua raises an error for a nil or NaN key, which must never happen in host code.
            ArgumentNullException.ThrowIfNull(key);
            if (key is double d && double.IsNaN(d) || key is float f && float.IsNaN(f))
            {
                throw new ArgumentException("A Lua table key cannot be NaN.", nameof(key));
            }

            var l = Push(out var top);
            try
            {
                _env.Bridge.Push(l, key);
                _env.Bridge.Push(l, value);
                LuaApi.lua_rawset(l, -3);
            }
            finally
            {
                LuaApi.lua_settop(l, top);
            }
        }
    }

    /// <summary>The length of the table's sequence part (the raw <c>#</c>).</summary>
    public long Length
    {
        get
        {
            var l = Push(out var top);
            var length = (long)LuaApi.lua_rawlen(l, -1);
            LuaApi.lua_settop(l, top);
            return length;
        }
    }

    /// <summary>All keys and values, seen from the CLR, in Lua's traversal order.</summary>
    public IReadOnlyList<KeyValuePair<object, object?>> Pairs()
    {
        var l = Push(out var top);
        var pairs = new List<KeyValuePair<object, object?>>();
        LuaApi.lua_pushnil(l);
        while (LuaApi.lua_next(l, top + 1) != 0)
        {
            var key = _env.Bridge.ToObject(l, -2)!;
            pairs.Add(new(key, _env.Bridge.ToObject(l, -1)));
            LuaApi.lua_settop(l, -2);
        }

        LuaApi.lua_settop(l, top);
        return pairs;
    }

    public void Dispose()
    {
        var reference = _reference;
        _reference = LuaApi.NoRef;
        if (reference >= 0)
        {
            _env.Release(reference, fromFinalizer: false);
        }

        GC.SuppressFinalize(this);
    }

    private IntPtr Push(out int top)
    {
        if (_reference < 0)
        {
            throw new ObjectDisposedException(nameof(LuaTable));
        }

        var l = _env.CurrentState;
        top = LuaApi.lua_gettop(l);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _reference);
        return l;
    }
}

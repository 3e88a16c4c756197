using Tavremond.Sdk.Lua.Native;

namespace Tavremond.Sdk.Lua;

public sealed unsafe partial class LuaEnvironment
{
    /// <summary>
    /// Compiles a text chunk under <paramref name="chunkName"/> without running it: the chunk as a function, or
    /// null with Lua's own message in <paramref name="error"/> ("Game/Tuning.lua:3: 'end' expected near
    /// &lt;eof&gt;"). Precompiled chunks are refused like everywhere else.
    /// </summary>
    public LuaFunction? Compile(ReadOnlySpan<byte> chunk, string chunkName, out string? error)
    {
        ArgumentNullException.ThrowIfNull(chunkName);
        var l = CurrentState;
        var top = LuaApi.lua_gettop(l);
        try
        {
            if (TryLoad(l, chunk, chunkName) != 0)
            {
                error = LuaStrings.Read(l, -1) ?? "the chunk could not be compiled";
                LuaApi.lua_settop(l, top);
                return null;
            }

            error = null;
            return new LuaFunction(this, Reference(l));
        }
        finally
        {
            EndHostCall();
        }
    }

    /// <summary>
    /// Where the script that is calling the host now stands, with up to <paramref name="depth"/> script lines
    /// of its callers ("Game/Assets.lua:12 < Game/Screens/Menu.lua:40"), or null when no script is calling (the
    /// host itself is running). The host's own wrappers are passed over.
    /// </summary>
    public string? ScriptLocation(int depth = 1)
    {
        if (_disposed || _callbackDepth == 0)
        {
            return null;
        }

        var l = _current;
        string? found = null;
        var taken = 0;
        for (var level = 1; level < 24 && taken < depth; level++)
        {
            LuaApi.luaL_where(l, level);
            var where = LuaStrings.Read(l, -1);
            LuaApi.lua_settop(l, -2);
            if (!string.IsNullOrEmpty(where) && !where.StartsWith('['))
            {
                where = where.TrimEnd(':', ' ');
                found = found is null ? where : found + " < " + where;
                taken++;
            }
        }

        return found;
    }
}

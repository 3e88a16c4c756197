using Tavremond.Sdk.Lua.Native;

namespace Tavremond.Sdk.Lua;

public sealed unsafe partial class LuaEnvironment
{
    private readonly List<LuaLoader> _loaders = [];

    /// <summary>Adds a script loader; <c>require</c> asks the loaders in the order they were added.</summary>
    public void AddLoader(LuaLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        ObjectDisposedException.ThrowIf(_disposed, this);
        _loaders.Add(loader);
    }

    /// <summary>
    /// Adds a built-in module: <c>require(name)</c> calls <paramref name="opener"/>, which pushes the module
    /// (usually a table) and returns 1. The module is opened once and cached like any other.
    /// </summary>
    public void AddBuildin(string name, LuaCFunction opener)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(opener);
        var l = CurrentState;
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, LuaApi.RidxGlobals);
        PushRawField(l, -1, "package");
        PushRawField(l, -1, "preload");
        LuaStrings.Push(l, name);
        PushFunction(l, opener, LuaCallProtocol.Vararg, 0, name);
        LuaApi.lua_rawset(l, -3);
        LuaApi.lua_settop(l, -4);
    }

    private void InstallSearcher()
    {
        var l = _main;
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, LuaApi.RidxGlobals);
        PushRawField(l, -1, "package");
        PushRawField(l, -1, "searchers");
        PushFunction(l, SearchLoaders, LuaCallProtocol.Vararg, 1, "require");
        LuaApi.lua_rawseti(l, -2, 2);
        LuaApi.lua_settop(l, -4);
    }

    private int SearchLoaders(LuaState state)
    {
        var l = state.Handle;
        var name = state.CheckString(1);
        foreach (var loader in _loaders)
        {
            var path = name;
            var bytes = loader(ref path);
            if (bytes is null)
            {
                continue;
            }

            if (TryLoad(l, bytes, path) != 0)
            {
                var message = LuaStrings.Read(l, -1);
                throw new LuaException($"error loading module '{name}' from '{path}':\n\t{message}");
            }

            LuaStrings.Push(l, path);
            return 2;
        }

        LuaStrings.Push(l, $"no script loader knows '{name}'");
        return 1;
    }

    private static void PushRawField(IntPtr l, int table, string name)
    {
        var t = LuaApi.lua_absindex(l, table);
        LuaStrings.Push(l, name);
        LuaApi.lua_rawget(l, t);
    }
}

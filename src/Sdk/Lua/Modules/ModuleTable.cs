using Tavremond.Sdk.Lua.Native;

namespace Tavremond.Sdk.Lua.Modules;

/// <summary>Builds a module table of host functions; each function raises its errors in the calling script.</summary>
internal static class ModuleTable
{
    public static void Push(LuaState state, string module, params (string Name, LuaCFunction Function)[] functions)
    {
        var l = state.Handle;
        var env = state.Environment;
        LuaApi.lua_createtable(l, 0, functions.Length);
        foreach (var (name, function) in functions)
        {
            LuaStrings.Push(l, name);
            env.PushFunction(l, function, LuaCallProtocol.Vararg, 0, module + "." + name);
            LuaApi.lua_rawset(l, -3);
        }
    }
}

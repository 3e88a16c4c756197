using KeraLua;

namespace Tavremond.Pack.Scripts;

/// <summary>
/// Compiles a script with Lua 5.4's own parser (luaL_loadbufferx) and throws the compiled chunk away: the
/// script is never run, and no library is opened. Tools use it to refuse a broken script before it ships.
/// </summary>
public static class LuaSyntax
{
    /// <summary>Null when the script compiles, else Lua's message ("Lua/x.lua:3: 'end' expected near ...").</summary>
    public static string? Check(byte[] source, string chunkName)
    {
        using var lua = new KeraLua.Lua(openLibs: false);
        var status = lua.LoadBuffer(source, "@" + chunkName, "t");
        return status == LuaStatus.OK ? null : lua.ToString(-1) ?? status.ToString();
    }
}

using Tavremond.PackageLayout;

namespace Tavremond.Pack.Scripts;

/// <summary>How a script file is named inside the Lua bundle, as the shell's loader looks it up.</summary>
public static class ScriptNames
{
    /// <summary>The loader's chunk name of a script: its path below the scripts' folder, ending ".lua".
    /// require("Common.Main") asks for "Common/Main.lua".</summary>
    public static string ChunkName(string pathInScriptsFolder) =>
        pathInScriptsFolder[..^Path.GetExtension(pathInScriptsFolder).Length] + ".lua";

    /// <summary>The module name scripts require it by.</summary>
    public static string ModuleName(string chunkName) => chunkName[..^".lua".Length].Replace('/', '.');

    /// <summary>The stored package path: "Lua/" + the mapped name + ".bytes".</summary>
    public static string PackagePath(string chunkName, string nameSalt) => $"Lua/{MappedName(chunkName, nameSalt)}.bytes";

    /// <summary>The name the shell's loader looks the script up by, with the salt that shell is built with.</summary>
    public static string MappedName(string chunkName, string nameSalt) => ScriptProtection.MappedName(chunkName, nameSalt);
}

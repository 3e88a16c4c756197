using System.Security.Cryptography;
using System.Text;
using CoreLib;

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

    /// <summary>The shell's own mapping with its salt; the same digest of name and salt when another salt is
    /// configured for a build whose shell uses that salt.</summary>
    public static string MappedName(string chunkName, string nameSalt) =>
        nameSalt == CoreUtility.NameSalt
            ? CoreUtility.pathMapper(chunkName)
            : Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(chunkName + nameSalt)));
}

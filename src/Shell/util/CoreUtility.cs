using Tavremond.Engine;
using Tavremond.PackageLayout;

namespace CoreLib;

/// <summary>What the script loader applies to every script: deciphering its bytes and mapping its name. The key
/// and the salt are settings of the world that runs the game, like the other settings of the shell.</summary>
public class CoreUtility
{
    private static Settings S => WorldServices.Of<Settings>();

    /// <summary>The XXTEA key text of the scripts. The pack tool enciphers scripts with the same value.</summary>
    public static string ScriptKey
    {
        get => S.ScriptKey;
        set => S.ScriptKey = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Appended to a script name before hashing. The pack tool names stored scripts with the same value.</summary>
    public static string NameSalt
    {
        get => S.NameSalt;
        set => S.NameSalt = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The plain bytes of an enciphered script, or null when the length check fails.</summary>
    public static byte[]? coreDecode(byte[] data) => Xxtea.XXTEA.Decrypt(data, S.ScriptKey);

    /// <summary>The stored name of a script: MD5 of its name followed by the salt, as 32 lower-case hex digits.</summary>
    public static string pathMapper(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        return ScriptProtection.MappedName(str, S.NameSalt);
    }

    private sealed class Settings
    {
        public string ScriptKey = ScriptProtection.DefaultScriptKey;
        public string NameSalt = ScriptProtection.DefaultNameSalt;
    }
}

using Tavremond.PackageLayout;

namespace CoreLib;

/// <summary>What the script loader applies to every script: deciphering its bytes and mapping its name.</summary>
public class CoreUtility
{
    private static string s_scriptKey = ScriptProtection.DefaultScriptKey;
    private static string s_nameSalt = ScriptProtection.DefaultNameSalt;

    /// <summary>The XXTEA key text of the scripts. The pack tool enciphers scripts with the same value.</summary>
    public static string ScriptKey
    {
        get => s_scriptKey;
        set => s_scriptKey = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Appended to a script name before hashing. The pack tool names stored scripts with the same value.</summary>
    public static string NameSalt
    {
        get => s_nameSalt;
        set => s_nameSalt = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The plain bytes of an enciphered script, or null when the length check fails.</summary>
    public static byte[]? coreDecode(byte[] data) => Xxtea.XXTEA.Decrypt(data, s_scriptKey);

    /// <summary>The stored name of a script: MD5 of its name followed by the salt, as 32 lower-case hex digits.</summary>
    public static string pathMapper(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        return ScriptProtection.MappedName(str, s_nameSalt);
    }
}

using System.Security.Cryptography;
using System.Text;

namespace Tavremond.PackageLayout;

/// <summary>
/// How scripts are stored: enciphered with XXTEA under a key text, under a name that is the MD5 digest of the
/// script's name and a salt. The shell's defaults are the values below; a build that changes them changes
/// both the shell's settings and the pack tool's options.
/// </summary>
public static class ScriptProtection
{
    public const string DefaultScriptKey = "Qw7RtZpB2mXkLn9D";
    public const string DefaultNameSalt = "Hs3KvWq8NcPzEu6T";

    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The stored name of a script: MD5 of its UTF-8 name followed by the salt, as 32 lower-case hex digits.</summary>
    public static string MappedName(string name, string nameSalt)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(nameSalt);
        return Convert.ToHexStringLower(MD5.HashData(s_utf8.GetBytes(name + nameSalt)));
    }

    public static byte[] Encipher(byte[] source, string scriptKey)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(scriptKey);
        return XxteaCipher.Encrypt(source, s_utf8.GetBytes(scriptKey));
    }
}

using Tavremond.PackageLayout;

namespace Tavremond.Pack.Scripts;

/// <summary>Enciphers a script the way the shell's loader deciphers it (XXTEA with the script key).</summary>
public static class ScriptCipher
{
    public static byte[] Encipher(byte[] source, string scriptKey) => ScriptProtection.Encipher(source, scriptKey);
}

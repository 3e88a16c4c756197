using System.Text;
using Tavremond.PackageLayout;

namespace Xxtea;

/// <summary>The decrypting half of XXTEA, as the script loader's module carries it.</summary>
public class XXTEA
{
    private static readonly UTF8Encoding utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The plain bytes, or null when the length check fails (wrong key or damaged data).</summary>
    public static byte[]? Decrypt(byte[] data, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(key);
        return XxteaCipher.Decrypt(data, key);
    }

    public static byte[]? Decrypt(byte[] data, string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Decrypt(data, utf8.GetBytes(key));
    }
}

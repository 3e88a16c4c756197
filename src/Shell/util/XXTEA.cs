using System.Text;
using Tavremond.PackageLayout;

namespace XXTEA;

/// <summary>
/// XXTEA over bytes and texts, with Base64 forms. Texts are UTF-8; a key is normalised to 16 bytes; the
/// cipher text carries the data's length as its last word.
/// </summary>
public class XXTEA
{
    private static readonly UTF8Encoding utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public static byte[] Encrypt(byte[] data, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(key);
        return XxteaCipher.Encrypt(data, key);
    }

    public static byte[] Encrypt(string data, byte[] key) => Encrypt(Bytes(data), key);

    public static byte[] Encrypt(byte[] data, string key) => Encrypt(data, Bytes(key));

    public static byte[] Encrypt(string data, string key) => Encrypt(Bytes(data), Bytes(key));

    public static string EncryptToBase64String(byte[] data, byte[] key) => Convert.ToBase64String(Encrypt(data, key));

    public static string EncryptToBase64String(string data, byte[] key) => Convert.ToBase64String(Encrypt(data, key));

    public static string EncryptToBase64String(byte[] data, string key) => Convert.ToBase64String(Encrypt(data, key));

    public static string EncryptToBase64String(string data, string key) => Convert.ToBase64String(Encrypt(data, key));

    /// <summary>The plain bytes, or null when the length check fails (wrong key or damaged data).</summary>
    public static byte[]? Decrypt(byte[] data, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(key);
        return XxteaCipher.Decrypt(data, key);
    }

    public static byte[]? Decrypt(byte[] data, string key) => Decrypt(data, Bytes(key));

    public static byte[]? DecryptBase64String(string data, byte[] key) => Decrypt(FromBase64(data), key);

    public static byte[]? DecryptBase64String(string data, string key) => Decrypt(FromBase64(data), key);

    public static string DecryptToString(byte[] data, byte[] key) => Text(Decrypt(data, key));

    public static string DecryptToString(byte[] data, string key) => Text(Decrypt(data, key));

    public static string DecryptBase64StringToString(string data, byte[] key) => Text(DecryptBase64String(data, key));

    public static string DecryptBase64StringToString(string data, string key) => Text(DecryptBase64String(data, key));

    private static byte[] Bytes(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return utf8.GetBytes(text);
    }

    private static byte[] FromBase64(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Convert.FromBase64String(text);
    }

    // A failed length check leaves no bytes to turn into text.
    private static string Text(byte[]? plain) =>
        plain is null
            ? throw new System.Security.Cryptography.CryptographicException("XXTEA decryption failed: the length check did not pass.")
            : utf8.GetString(plain);
}

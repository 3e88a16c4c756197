using System.Security.Cryptography;
using System.Text;
using Tavremond.Engine;

namespace CRYPTO;

/// <summary>The scripts' cipher and digest calls: XXTEA to Base64, MD5 hex, AES-CBC with zero padding.</summary>
public class Crypto
{
    private const int AesBlockBytes = 16;

    private static Settings S => WorldServices.Of<Settings>();

    /// <summary>
    /// The AES initialisation vector as a text of 16 UTF-8 bytes. It has to match the peer that decrypts or
    /// produced the data, so it is a setting (of the world that runs the game) rather than a constant of the routines.
    /// </summary>
    public static string AesIV
    {
        get => S.AesIV;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (Encoding.UTF8.GetByteCount(value) != AesBlockBytes)
            {
                throw new ArgumentException("The AES initialisation vector must be 16 UTF-8 bytes.", nameof(value));
            }

            S.AesIV = value;
        }
    }

    public static string encryptXXTEA(byte[] data, byte[] key) => XXTEA.XXTEA.EncryptToBase64String(data, key);

    public static string encryptXXTEA(string data, byte[] key) => XXTEA.XXTEA.EncryptToBase64String(data, key);

    public static string encryptXXTEA(byte[] data, string key) => XXTEA.XXTEA.EncryptToBase64String(data, key);

    public static string encryptXXTEA(string data, string key) => XXTEA.XXTEA.EncryptToBase64String(data, key);

    /// <summary>MD5 of the UTF-8 bytes of <paramref name="msg"/>, as 32 lower-case hexadecimal digits.</summary>
    public static string md5(string msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(msg)));
    }

    /// <summary>
    /// AES-CBC of the UTF-8 text under a 16, 24 or 32 byte UTF-8 key, zero-padded to whole blocks, as Base64.
    /// </summary>
    public static string aesEncode(string cInputString, string cKey)
    {
        ArgumentNullException.ThrowIfNull(cInputString);
        using var aes = CreateAes(cKey);
        var cipher = aes.EncryptCbc(Encoding.UTF8.GetBytes(cInputString), IV(), PaddingMode.Zeros);
        return Convert.ToBase64String(cipher);
    }

    /// <summary>
    /// Reverses <see cref="aesEncode"/>. The padding is not removed: each zero byte becomes a U+0000 character.
    /// </summary>
    public static string aesDecode(string cInputString, string cKey)
    {
        ArgumentNullException.ThrowIfNull(cInputString);
        var cipher = Convert.FromBase64String(cInputString);
        using var aes = CreateAes(cKey);
        return Encoding.UTF8.GetString(aes.DecryptCbc(cipher, IV(), PaddingMode.Zeros));
    }

    // The key's byte length picks AES-128, -192 or -256; any other length is rejected by the key setter.
    private static Aes CreateAes(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var aes = Aes.Create();
        try
        {
            aes.KeySize = 256;
            aes.BlockSize = 128;
            aes.Key = Encoding.UTF8.GetBytes(key);
            return aes;
        }
        catch
        {
            aes.Dispose();
            throw;
        }
    }

    private static byte[] IV() => Encoding.UTF8.GetBytes(S.AesIV);

    private sealed class Settings
    {
        public string AesIV = "mmmmnnnnoooopppp";
    }
}

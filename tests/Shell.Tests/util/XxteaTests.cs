using System.Security.Cryptography;
using System.Text;
using Tavremond.PackageLayout;
using Cipher = XXTEA.XXTEA;
using DecryptOnly = Xxtea.XXTEA;

namespace Tavremond.Shell.Tests.Util;

public class XxteaTests
{
    private static readonly byte[] Key = Encoding.UTF8.GetBytes("0123456789abcdef");

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 8)]
    [InlineData(4, 8)]
    [InlineData(5, 12)]
    [InlineData(8, 12)]
    [InlineData(9, 16)]
    [InlineData(1000, 1004)]
    public void Cipher_text_is_the_data_words_plus_a_length_word(int dataLength, int cipherLength)
    {
        Assert.Equal(cipherLength, Cipher.Encrypt(new byte[dataLength], Key).Length);
    }

    [Fact]
    public void Empty_input_comes_back_as_it_is()
    {
        var empty = Array.Empty<byte>();
        Assert.Same(empty, Cipher.Encrypt(empty, Key));
        Assert.Same(empty, Cipher.Decrypt(empty, Key));
        Assert.Same(empty, DecryptOnly.Decrypt(empty, Key));
        Assert.Equal("", Cipher.EncryptToBase64String("", "k"));
        Assert.Equal("", Cipher.DecryptBase64StringToString("", "k"));
    }

    // Worked out with an independent script implementation of the algorithm and the byte rules.
    [Fact]
    public void Encrypt_packs_bytes_and_length_as_documented()
    {
        Assert.Equal("v2mf0I1LtHtXJTGh", Cipher.EncryptToBase64String("ABCDE", "key"));

        uint[] words = [0x44434241, 0x45, 5];
        uint[] key = [0x0079656B, 0, 0, 0];
        XxteaCipher.Encrypt(words, key);
        Assert.Equal(XxteaCipher.ToByteArray(words, includeLength: false), Cipher.Encrypt("ABCDE", "key"));
    }

    // 1020 and 1021 bytes sit either side of the switch from a stack block to a pooled one.
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(8)]
    [InlineData(100)]
    [InlineData(1020)]
    [InlineData(1021)]
    [InlineData(1024)]
    [InlineData(70001)]
    public void Decrypt_returns_exactly_what_was_encrypted(int length)
    {
        var data = new byte[length];
        new Random(length).NextBytes(data);
        var cipher = Cipher.Encrypt(data, Key);
        Assert.Equal(data, Cipher.Decrypt(cipher, Key));
        Assert.Equal(data, DecryptOnly.Decrypt(cipher, Key));
    }

    [Theory]
    [InlineData("0123456789abcdef", "0123456789abcdefWXYZ")]
    [InlineData("0123456789", "0123456789\0\0\0\0\0\0")]
    [InlineData("", "\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0")]
    public void Keys_that_normalise_alike_decrypt_alike(string encryptKey, string decryptKey)
    {
        var cipher = Cipher.Encrypt("秘密 message", encryptKey);
        Assert.Equal("秘密 message", Cipher.DecryptToString(cipher, decryptKey));
        Assert.Equal("秘密 message", Cipher.DecryptToString(cipher, Encoding.UTF8.GetBytes(decryptKey)));
    }

    [Fact]
    public void Text_and_byte_overloads_agree()
    {
        var data = Encoding.UTF8.GetBytes("数据 data");
        var expected = Cipher.Encrypt(data, Key);
        Assert.Equal(expected, Cipher.Encrypt("数据 data", Key));
        Assert.Equal(expected, Cipher.Encrypt(data, "0123456789abcdef"));
        Assert.Equal(expected, Cipher.Encrypt("数据 data", "0123456789abcdef"));

        var base64 = Convert.ToBase64String(expected);
        Assert.Equal(base64, Cipher.EncryptToBase64String(data, Key));
        Assert.Equal(base64, Cipher.EncryptToBase64String("数据 data", Key));
        Assert.Equal(base64, Cipher.EncryptToBase64String(data, "0123456789abcdef"));
        Assert.Equal(base64, Cipher.EncryptToBase64String("数据 data", "0123456789abcdef"));

        Assert.Equal(data, Cipher.DecryptBase64String(base64, Key));
        Assert.Equal(data, Cipher.DecryptBase64String(base64, "0123456789abcdef"));
        Assert.Equal("数据 data", Cipher.DecryptToString(expected, Key));
        Assert.Equal("数据 data", Cipher.DecryptBase64StringToString(base64, Key));
        Assert.Equal("数据 data", Cipher.DecryptBase64StringToString(base64, "0123456789abcdef"));
        Assert.Equal(data, DecryptOnly.Decrypt(expected, "0123456789abcdef"));
    }

    // Two data words give n = 8: only a length word of 5 to 8 is accepted.
    [Theory]
    [InlineData(4u, false)]
    [InlineData(5u, true)]
    [InlineData(8u, true)]
    [InlineData(9u, false)]
    [InlineData(0x80000005u, false)]
    public void Decrypt_checks_the_deciphered_length_word(uint lengthWord, bool accepted)
    {
        uint[] words = [0x64636261, 0x68676665, lengthWord];
        uint[] key = [0x33323130, 0x37363534, 0x62613938, 0x66656463];
        XxteaCipher.Encrypt(words, key);
        var cipher = XxteaCipher.ToByteArray(words, includeLength: false)!;

        var plain = Cipher.Decrypt(cipher, Key);
        Assert.Equal(accepted ? "abcdefgh"[..(int)lengthWord] : null, plain is null ? null : Encoding.ASCII.GetString(plain));
        Assert.Equal(plain, DecryptOnly.Decrypt(cipher, Key));
    }

    // One word is not enciphered, so it is read directly as the length.
    [Theory]
    [InlineData("00", "")]
    [InlineData("00000000", "")]
    [InlineData("01", null)]
    [InlineData("000001", null)]
    [InlineData("04000000", null)]
    [InlineData("ffffffff", null)]
    public void Decrypting_one_to_four_bytes_reads_them_as_the_length(string cipher, string? expected)
    {
        var plain = Cipher.Decrypt(Convert.FromHexString(cipher), Key);
        Assert.Equal(expected, plain is null ? null : Convert.ToHexStringLower(plain));
        Assert.Equal(plain, DecryptOnly.Decrypt(Convert.FromHexString(cipher), Key));
    }

    [Fact]
    public void Blocks_never_produced_by_Encrypt_fail_the_length_check()
    {
        var random = new Random(7);
        var block = new byte[8];
        for (int i = 0; i < 1000; i++)
        {
            random.NextBytes(block);
            Assert.Null(Cipher.Decrypt(block, Key));
        }
    }

    [Fact]
    public void A_wrong_key_fails_the_length_check_and_the_text_forms_raise()
    {
        var cipher = Cipher.Encrypt("the game's scripts", "right key");
        Assert.Null(Cipher.Decrypt(cipher, "wrong key"));
        Assert.Null(DecryptOnly.Decrypt(cipher, "wrong key"));
        Assert.Throws<CryptographicException>(() => Cipher.DecryptToString(cipher, "wrong key"));
        Assert.Throws<CryptographicException>(
            () => Cipher.DecryptBase64StringToString(Convert.ToBase64String(cipher), "wrong key"));
    }

    // A partial last word is zero-filled, so a cipher text whose last byte is zero still decrypts without it.
    [Fact]
    public void Decrypt_zero_fills_a_partial_last_word()
    {
        for (int i = 0; i < 10_000; i++)
        {
            var data = Encoding.ASCII.GetBytes($"entry {i}");
            var cipher = Cipher.Encrypt(data, Key);
            if (cipher[^1] == 0)
            {
                Assert.Equal(data, Cipher.Decrypt(cipher[..^1], Key));
                return;
            }
        }

        Assert.Fail("No cipher text ending in a zero byte was found.");
    }

    [Fact]
    public void Malformed_utf8_becomes_replacement_characters()
    {
        var cipher = Cipher.Encrypt(new byte[] { 0xFF, 0x41 }, Key);
        Assert.Equal("\uFFFDA", Cipher.DecryptToString(cipher, Key));
    }

    [Fact]
    public void Absent_arguments_and_bad_base64_are_refused()
    {
        Assert.Throws<ArgumentNullException>(() => Cipher.Encrypt((byte[])null!, Key));
        Assert.Throws<ArgumentNullException>(() => Cipher.Encrypt("x", (string)null!));
        Assert.Throws<ArgumentNullException>(() => Cipher.Decrypt(new byte[8], (byte[])null!));
        Assert.Throws<ArgumentNullException>(() => DecryptOnly.Decrypt(null!, Key));
        Assert.Throws<FormatException>(() => Cipher.DecryptBase64String("not base64!", Key));
    }
}

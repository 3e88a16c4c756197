using System.Security.Cryptography;
using System.Text;
using CRYPTO;

namespace Tavremond.Shell.Tests.Util;

// Every test touching the initialisation vector setting lives here, so none runs alongside another.
public class CryptoAesTests
{
    private const string Key128 = "0123456789abcdef";

    [Theory]
    [InlineData("", 0)]
    [InlineData("0123456789abcdef", 16)]
    [InlineData("0123456789abcdefg", 32)]
    [InlineData("中文", 16)]
    public void aesEncode_zero_pads_to_whole_blocks(string plain, int cipherBytes)
    {
        var base64 = Crypto.aesEncode(plain, Key128);
        Assert.Equal(cipherBytes, Convert.FromBase64String(base64).Length);
        Assert.Equal((cipherBytes + 2) / 3 * 4, base64.Length);
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("0123456789abcdef", "")]
    [InlineData("hello", "\0\0\0\0\0\0\0\0\0\0\0")]
    [InlineData("中文", "\0\0\0\0\0\0\0\0\0\0")]
    public void aesDecode_returns_the_text_with_its_padding_as_U0000(string plain, string padding)
    {
        Assert.Equal(plain + padding, Crypto.aesDecode(Crypto.aesEncode(plain, Key128), Key128));
    }

    [Theory]
    [InlineData("0123456789abcdef")]
    [InlineData("0123456789abcdef01234567")]
    [InlineData("0123456789abcdef0123456789abcdef")]
    public void aesEncode_is_CBC_of_the_zero_padded_text_under_the_utf8_key_and_iv(string key)
    {
        var padded = new byte[32];
        Encoding.UTF8.GetBytes("seventeen chars!!").CopyTo(padded, 0);
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        var expected = aes.EncryptCbc(padded, Encoding.UTF8.GetBytes("mmmmnnnnoooopppp"), PaddingMode.None);

        Assert.Equal(Convert.ToBase64String(expected), Crypto.aesEncode("seventeen chars!!", key));
    }

    [Fact]
    public void The_initialisation_vector_is_a_setting()
    {
        Assert.Equal("mmmmnnnnoooopppp", Crypto.AesIV);
        var withDefault = Crypto.aesEncode("same text", Key128);
        try
        {
            Crypto.AesIV = "0000111122223333";
            var withOther = Crypto.aesEncode("same text", Key128);
            Assert.NotEqual(withDefault, withOther);
            Assert.Equal("same text", Crypto.aesDecode(withOther, Key128).TrimEnd('\0'));
            Assert.Throws<ArgumentException>(() => Crypto.AesIV = "too short");
            Assert.Equal("0000111122223333", Crypto.AesIV);
        }
        finally
        {
            Crypto.AesIV = "mmmmnnnnoooopppp";
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("short key")]
    [InlineData("0123456789abcdef0")]
    [InlineData("0123456789abcde中")]
    public void Keys_other_than_16_24_or_32_utf8_bytes_raise(string key)
    {
        Assert.Throws<CryptographicException>(() => Crypto.aesEncode("text", key));
        Assert.Throws<CryptographicException>(() => Crypto.aesDecode(Convert.ToBase64String(new byte[16]), key));
    }

    [Fact]
    public void aesDecode_raises_on_bad_base64_or_a_partial_block()
    {
        Assert.Throws<FormatException>(() => Crypto.aesDecode("not base64!", Key128));
        Assert.Throws<CryptographicException>(() => Crypto.aesDecode(Convert.ToBase64String(new byte[17]), Key128));
    }

    [Fact]
    public void aesDecode_with_a_wrong_key_returns_garbage_without_failing()
    {
        var cipher = Crypto.aesEncode("a secret of sixteen", Key128);
        var garbage = Crypto.aesDecode(cipher, "fedcba9876543210");
        Assert.NotEqual("a secret of sixteen", garbage.TrimEnd('\0'));
    }
}

using System.Text;
using CRYPTO;
using Cipher = XXTEA.XXTEA;

namespace Tavremond.Shell.Tests.Util;

public class CryptoTests
{
    // RFC 1321, appendix A.5.
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("a", "0cc175b9c0f1b6a831c399e269772661")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "c3fcd3d76192e4007dfb496cca67e13b")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", "d174ab98d277d9f5a5611c2c9f419d9f")]
    [InlineData(
        "12345678901234567890123456789012345678901234567890123456789012345678901234567890",
        "57edf4a22be3c955ac49da2e2107b67a")]
    public void md5_meets_the_RFC_1321_vectors_in_lower_case(string msg, string digest)
    {
        Assert.Equal(digest, Crypto.md5(msg));
    }

    // The same digest as the coreutils md5sum of the UTF-8 bytes.
    [Fact]
    public void md5_digests_the_utf8_bytes()
    {
        Assert.Equal("cb3a06f2afb9450b203d919102251157", Crypto.md5("界面/主菜单Hs3KvWq8NcPzEu6T"));
    }

    [Fact]
    public void encryptXXTEA_is_the_Base64_XXTEA_cipher_text_for_every_overload()
    {
        var data = Encoding.UTF8.GetBytes("分数 = 100");
        var key = Encoding.UTF8.GetBytes("script side key");
        var expected = Convert.ToBase64String(Cipher.Encrypt(data, key));

        Assert.Equal(expected, Crypto.encryptXXTEA(data, key));
        Assert.Equal(expected, Crypto.encryptXXTEA("分数 = 100", key));
        Assert.Equal(expected, Crypto.encryptXXTEA(data, "script side key"));
        Assert.Equal(expected, Crypto.encryptXXTEA("分数 = 100", "script side key"));
        Assert.Equal("分数 = 100", Cipher.DecryptBase64StringToString(expected, key));
    }
}

using System.Text;

namespace Tavremond.Formats.Tests;

public sealed class BundleHashTests
{
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    public void Is_the_Md5_of_the_file_bytes(string content, string hex)
    {
        var bytes = Encoding.ASCII.GetBytes(content);
        string path = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(path, bytes);

            Assert.Equal(hex, BundleHash.Compute(bytes).ToString());
            Assert.Equal(BundleHash.Compute(bytes), BundleHash.ComputeFile(path));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Words_are_little_endian_quarters_of_the_digest()
    {
        var hash = BundleHash.Parse("000102030405060708090A0B0C0D0E0F");

        Assert.Equal("000102030405060708090a0b0c0d0e0f", hash.ToString());
        Assert.Equal([0x03020100u, 0x07060504u, 0x0B0A0908u, 0x0F0E0D0Cu], Enumerable.Range(0, 4).Select(hash.GetWord));
        Assert.Equal(hash, new BundleHash(0x03020100, 0x07060504, 0x0B0A0908, 0x0F0E0D0C));
        Assert.Throws<ArgumentOutOfRangeException>(() => hash.GetWord(4));
    }

    [Fact]
    public void The_zero_hash_is_the_default()
    {
        Assert.True(default(BundleHash).IsZero);
        Assert.Equal("00000000000000000000000000000000", BundleHash.Zero.ToString());
        Assert.False(BundleHash.Compute([]).IsZero);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("000102030405060708090a0b0c0d0e0")]
    [InlineData("000102030405060708090a0b0c0d0e0f0")]
    [InlineData("000102030405060708090a0b0c0d0e0g")]
    [InlineData(" 00102030405060708090a0b0c0d0e0f")]
    [InlineData("+00102030405060708090a0b0c0d0e0f")]
    public void Rejects_text_that_is_not_32_hex_digits(string? text)
    {
        Assert.False(BundleHash.TryParse(text, out var hash));
        Assert.True(hash.IsZero);
        if (text is not null)
        {
            Assert.Throws<FormatException>(() => BundleHash.Parse(text));
        }
    }
}

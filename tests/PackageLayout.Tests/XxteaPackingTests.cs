/*
 * Checks how XxteaCipher turns bytes into the words it works on and back, apart from the
 * encryption itself. FixKey brings a key to sixteen bytes, ToUInt32Array packs data into
 * little-endian words with an optional last word for the byte count, and ToByteArray reverses
 * that, returning null when the count cannot belong to the words.
 */
namespace Tavremond.PackageLayout.Tests;

public class XxteaPackingTests
{
    [Theory]
    [InlineData("", "00000000000000000000000000000000")]
    [InlineData("0102", "01020000000000000000000000000000")]
    [InlineData("009e604a6e419cd6a010ed980eea3d8a", "009e604a6e419cd6a010ed980eea3d8a")]
    [InlineData("009e604a6e419cd6a010ed980eea3d8a1011121314", "009e604a6e419cd6a010ed980eea3d8a")]
    public void FixKey_cuts_or_zero_fills_to_sixteen_bytes(string key, string expected)
    {
        var fixedKey = new byte[16];
        // The buffer starts dirty, so the zeros expected after a short key must have been written
        // by FixKey rather than left from allocation.
        Array.Fill(fixedKey, (byte)0xEE);
        XxteaCipher.FixKey(Convert.FromHexString(key), fixedKey);
        Assert.Equal(expected, Convert.ToHexStringLower(fixedKey));
    }

    [Theory]
    [InlineData("", false, new uint[0])]
    [InlineData("", true, new uint[] { 0 })]
    [InlineData("41", false, new uint[] { 0x41 })]
    [InlineData("4142434445", false, new uint[] { 0x44434241, 0x45 })]
    [InlineData("4142434445", true, new uint[] { 0x44434241, 0x45, 5 })]
    [InlineData("4142434445464748", true, new uint[] { 0x44434241, 0x48474645, 8 })]
    public void ToUInt32Array_packs_little_endian_with_a_zero_filled_tail(string data, bool includeLength, uint[] expected)
    {
        var words = new uint[expected.Length];
        // For "4142434445" the second word must be exactly 0x45, so a packer that leaves its three
        // upper bytes untouched would show EE there.
        Array.Fill(words, 0xEEEEEEEE);
        XxteaCipher.ToUInt32Array(Convert.FromHexString(data), includeLength, words);
        Assert.Equal(expected, words);
    }

    [Fact]
    public void ToUInt32Array_refuses_a_buffer_too_small()
    {
        // Five bytes need two data words and the length word, three in total, so two are refused.
        Assert.Throws<ArgumentException>(() => XxteaCipher.ToUInt32Array(new byte[5], true, new uint[2]));
    }

    [Theory]
    [InlineData(new uint[] { 0x44434241, 0x48474645 }, "4142434445464748")]
    [InlineData(new uint[] { 0x04030201 }, "01020304")]
    [InlineData(new uint[0], "")]
    public void ToByteArray_without_length_writes_every_word_little_endian(uint[] words, string expected)
    {
        Assert.Equal(expected, Convert.ToHexStringLower(XxteaCipher.ToByteArray(words, includeLength: false)!));
    }

    // With two data words n = 8, so the length word may be 5 to 8.
    [Theory]
    [InlineData(5u, "4142434445")]
    [InlineData(6u, "414243444546")]
    [InlineData(8u, "4142434445464748")]
    [InlineData(4u, null)]
    [InlineData(9u, null)]
    [InlineData(0xFFFFFFFFu, null)]
    public void ToByteArray_with_length_keeps_the_stated_bytes_or_fails(uint length, string? expected)
    {
        uint[] words = [0x44434241, 0x48474645, length];
        var bytes = XxteaCipher.ToByteArray(words, includeLength: true);
        Assert.Equal(expected, bytes is null ? null : Convert.ToHexStringLower(bytes));
    }

    /// <summary>
    /// No data words means n = 0, so only length 0 fits. The lower bound n - 3 wraps to 0xFFFFFFFD
    /// in unsigned arithmetic, which makes that value worth trying.
    /// </summary>
    [Theory]
    [InlineData(0u, "")]
    [InlineData(1u, null)]
    [InlineData(0xFFFFFFFDu, null)]
    public void ToByteArray_of_a_lone_length_word_is_empty_only_for_zero(uint length, string? expected)
    {
        var bytes = XxteaCipher.ToByteArray([length], includeLength: true);
        Assert.Equal(expected, bytes is null ? null : Convert.ToHexStringLower(bytes));
    }
}

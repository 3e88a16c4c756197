/*
 * Tests XxteaCipher on whole blocks of 32-bit words, in two independent ways. Fixed vectors pin
 * encryption and decryption each on its own, and PlainXxtea, a direct form of the algorithm,
 * supplies expected results for random blocks of many lengths. Words turns the hexadecimal vectors
 * into the little-endian words the cipher takes. The ciphers overwrite the array they are given,
 * so a test copies any block it needs again.
 */
using System.Buffers.Binary;

namespace Tavremond.PackageLayout.Tests;

public class XxteaWordCipherTests
{
    // The XXTEA test vectors published by crypt.co.za ("XXTEA test vectors", June 2007): key, plain and
    // cipher text in hexadecimal, each four bytes one little-endian word.
    public static TheoryData<string, string, string> PublishedVectors => new()
    {
        { "00000000000000000000000000000000", "0000000000000000", "ab043705808c5d57" },
        { "0102040810204080fffefcf8f0e0c080", "0000000000000000", "d1e78be2c746728a" },
        { "9e3779b99b9773e9b979379e6b695156", "ffffffffffffffff", "67ed0ea8e8973fc5" },
        { "0102040810204080fffefcf8f0e0c080", "fffefcf8f0e0c080", "8c3707c01c7fccc4" },
        { "ffffffffffffffffffffffffffffffff", "157c13a850ba5e57306d7791", "b2601cefb078b772abccba6a" },
        { "9e3779b99b9773e9b979379e6b695156", "157c13a850ba5e57306d7791", "579016d143ed6247ac6710dd" },
        { "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", "0102040810204080fffefcf8f0e0c080", "c0a19f06ebb0d63925aa27f74cc6b2d0" },
        { "9e3779b99b9773e9b979379e6b695156", "0102040810204080fffefcf8f0e0c080", "01b815fd2e4894d13555da434c9d868a" },
        {
            "0102040810204080fffefcf8f0e0c080",
            "157c13a850ba5e57306d77916fa2c37be1949616",
            "51f0ffeb46012a245e0c6c4fa097db27caec698d"
        },
        {
            "9e3779b99b9773e9b979379e6b695156",
            "690342f45054a708c475c91db77761bc01b815fd2e4894d1",
            "759e5b212ee58be734d610248e1daa1c9d0647d428b4f95a"
        },
        {
            "9e3779b99b9773e9b979379e6b695156",
            "3555da434c9d868a1431e73e73372fc0688e09ce11d00b6fd936a764",
            "8e63ae7d8a119566990eb756f16abf94ff87359803ca12fbaa03fdfb"
        },
        {
            "0102040810204080fffefcf8f0e0c080",
            "db9af3c96e36a30c643c6e97f4d75b7a4b51a40e9d8759e581e3c40b341b4436",
            "5ef1b6e010a2227ba337374b59beffc5263503054745fb513000641e2c7dd107"
        },
        { "6a6f686e636b656e64616c6c6a6f686e", "4100000000000000", "014e7a34874eeb29" },
        { "6a6f686e636b656e64616c6c6a6f686e", "4142000000000000", "e9d39f636e9ed090" },
        { "6a6f686e636b656e64616c6c6a6f686e", "4142430000000000", "d20ec51c06feaf0e" },
        { "6a6f686e636b656e64616c6c6a6f686e", "4142434400000000", "b1551d6ffcd4b61b" },
        { "6a6f686e636b656e64616c6c6a6f686e", "4142434445000000", "0ff91e518b9837e3" },
        { "6a6f686e636b656e64616c6c6a6f686e", "4142434445460000", "7003fc98b6788a77" },
        { "6a6f686e636b656e64616c6c6a6f686e", "4142434445464700", "93951ad360650022" },
        { "6a6f686e636b656e64616c6c6a6f686e", "4142434445464748", "cdeb72b9c903ce52" },
    };

    [Theory]
    [MemberData(nameof(PublishedVectors))]
    public void Encrypt_words_meets_the_published_vectors(string key, string plain, string cipher)
    {
        var v = Words(plain);
        XxteaCipher.Encrypt(v, Words(key));
        Assert.Equal(Words(cipher), v);
    }

    /// <summary>
    /// Decryption starts from the published cipher text, not from the output of Encrypt, so
    /// matching mistakes in both directions cannot cancel out.
    /// </summary>
    [Theory]
    [MemberData(nameof(PublishedVectors))]
    public void Decrypt_words_meets_the_published_vectors(string key, string plain, string cipher)
    {
        var v = Words(cipher);
        XxteaCipher.Decrypt(v, Words(key));
        Assert.Equal(Words(plain), v);
    }

    // The block loops run four positions at a time; every block length and alignment of the remainder must
    // agree with the algorithm written out position by position.
    [Theory]
    [InlineData(2, 80)]
    [InlineData(81, 84)]
    [InlineData(255, 258)]
    [InlineData(1021, 1025)]
    public void Block_loops_agree_with_the_position_by_position_algorithm(int fromWords, int toWords)
    {
        // The seed is the first length of the range, so a failing case comes back with the same
        // key and data on the next run.
        var random = new Random(fromWords);
        for (int n = fromWords; n <= toWords; n++)
        {
            var key = new uint[4];
            var plain = new uint[n];
            FillRandom(random, key);
            FillRandom(random, plain);

            // Both ciphers work in place; without separate copies the second would encrypt the
            // first one's output, and plain would be lost for the check after Decrypt.
            var expected = (uint[])plain.Clone();
            PlainXxtea.Encrypt(expected, key);
            var actual = (uint[])plain.Clone();
            XxteaCipher.Encrypt(actual, key);
            Assert.Equal(expected, actual);

            XxteaCipher.Decrypt(actual, key);
            Assert.Equal(plain, actual);
        }
    }

    [Fact]
    public void A_single_word_block_is_left_unchanged()
    {
        // XXTEA mixes each word with its neighbours and needs at least two, so one word passes
        // through in both directions.
        uint[] key = [1, 2, 3, 4];
        uint[] v = [0xDEADBEEF];
        XxteaCipher.Encrypt(v, key);
        Assert.Equal([0xDEADBEEF], v);
        XxteaCipher.Decrypt(v, key);
        Assert.Equal([0xDEADBEEF], v);
    }

    [Fact]
    public void A_key_of_other_than_four_words_is_refused()
    {
        Assert.Throws<ArgumentException>(() => XxteaCipher.Encrypt(new uint[2], new uint[3]));
        Assert.Throws<ArgumentException>(() => XxteaCipher.Decrypt(new uint[2], new uint[5]));
    }

    [Fact]
    public void MX_is_the_published_mixing_function()
    {
        // sum = delta, y = 1, z = 2, key word 3: ((2>>5 ^ 1<<2) + (1>>3 ^ 2<<4)) ^ ((delta ^ 1) + (3 ^ 2))
        uint expected = (4u + 32u) ^ (0x9E3779B8u + 1u);
        Assert.Equal(expected, XxteaCipher.MX(0x9E3779B9, 1, 2, 3));
    }

    internal static uint[] Words(string hex)
    {
        // Example: "01020304" gives 0x04030201. The division drops a tail shorter than four bytes,
        // so the hexadecimal text must hold a multiple of eight digits.
        var bytes = Convert.FromHexString(hex);
        var words = new uint[bytes.Length / 4];
        for (int i = 0; i < words.Length; i++)
        {
            words[i] = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(i * 4));
        }

        return words;
    }

    private static void FillRandom(Random random, uint[] words)
    {
        for (int i = 0; i < words.Length; i++)
        {
            // The upper bound is exclusive, so every value from 0 to 0xFFFFFFFF can occur and the
            // cast loses nothing.
            words[i] = (uint)random.NextInt64(0, 1L << 32);
        }
    }

    // The algorithm as published, one position at a time, neighbours taken modulo n.
    private static class PlainXxtea
    {
        public static void Encrypt(uint[] v, uint[] k)
        {
            int n = v.Length;
            // z is the word before the current one; before position 0 that is the last word of the
            // block.
            uint sum = 0, z = v[n - 1];
            // Short blocks get more rounds: 2 words give 6 + 26 = 32, 52 words give 7, and from 53
            // words on the division yields 0 and 6 remain.
            for (int round = 6 + (52 / n); round > 0; round--)
            {
                sum += 0x9E3779B9;
                uint e = (sum >> 2) & 3;
                for (int p = 0; p < n; p++)
                {
                    // At the last position this wraps to v[0], which this round has already
                    // changed; every other y still holds its value from the round before.
                    uint y = v[(p + 1) % n];
                    v[p] += (((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (k[(p & 3) ^ e] ^ z));
                    // The next position mixes in the new value, so positions cannot be computed
                    // independently or in another order.
                    z = v[p];
                }
            }
        }
    }
}

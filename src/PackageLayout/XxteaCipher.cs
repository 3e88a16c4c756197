using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tavremond.PackageLayout;

/// <summary>
/// XXTEA (Corrected Block TEA) over bytes: the data's length travels as the last word, a key is normalised to
/// 16 bytes. The shell's cipher modules and the pack tool run this one implementation.
/// </summary>
public static class XxteaCipher
{
    internal const uint Delta = 0x9E3779B9;
    internal const int KeyLength = 16;

    // Blocks up to this many words live on the stack; larger ones borrow a pooled array.
    private const int StackWords = 256;

    /// <summary>Normalises a key to 16 bytes: cut to its first 16 bytes, or followed by zero bytes.</summary>
    internal static void FixKey(ReadOnlySpan<byte> key, Span<byte> fixedKey)
    {
        fixedKey = fixedKey[..KeyLength];
        var used = key.Length < KeyLength ? key : key[..KeyLength];
        used.CopyTo(fixedKey);
        fixedKey[used.Length..].Clear();
    }

    /// <summary>Number of words for <paramref name="byteCount"/> data bytes, with or without the length word.</summary>
    internal static int WordCount(int byteCount, bool includeLength) =>
        checked((int)(((long)byteCount + 3) / 4) + (includeLength ? 1 : 0));

    /// <summary>
    /// Packs <paramref name="data"/> little-endian into <paramref name="words"/>, zero-filling a last partial
    /// word, and with <paramref name="includeLength"/> appends the byte length as one more word.
    /// </summary>
    internal static void ToUInt32Array(ReadOnlySpan<byte> data, bool includeLength, Span<uint> words)
    {
        int count = WordCount(data.Length, includeLength);
        if (words.Length < count)
        {
            throw new ArgumentException($"{count} words are needed for {data.Length} bytes.", nameof(words));
        }

        int full = data.Length / 4;
        var source = data[..(full * 4)];
        if (BitConverter.IsLittleEndian)
        {
            source.CopyTo(MemoryMarshal.AsBytes(words[..full]));
        }
        else
        {
            BinaryPrimitives.ReverseEndianness(MemoryMarshal.Cast<byte, uint>(source), words[..full]);
        }

        int rest = data.Length % 4;
        if (rest != 0)
        {
            Span<byte> last = stackalloc byte[4];
            last.Clear();
            data[(full * 4)..].CopyTo(last);
            words[full] = BinaryPrimitives.ReadUInt32LittleEndian(last);
        }

        if (includeLength)
        {
            words[count - 1] = (uint)data.Length;
        }
    }

    /// <summary>
    /// Writes <paramref name="words"/> as little-endian bytes. With <paramref name="includeLength"/> the last
    /// word is the data's byte length m, which must satisfy n - 3 &lt;= m &lt;= n for n = 4 x (words - 1);
    /// the result is then the first m bytes, or null when the check fails.
    /// </summary>
    internal static byte[]? ToByteArray(ReadOnlySpan<uint> words, bool includeLength)
    {
        int length = words.Length * 4;
        if (includeLength)
        {
            int n = length - 4;
            int m = unchecked((int)words[^1]);
            if (m < 0 || m < n - 3 || m > n)
            {
                return null;
            }

            length = m;
        }

        var result = GC.AllocateUninitializedArray<byte>(length);
        int full = length / 4;
        var target = result.AsSpan(0, full * 4);
        if (BitConverter.IsLittleEndian)
        {
            MemoryMarshal.AsBytes(words[..full]).CopyTo(target);
        }
        else
        {
            BinaryPrimitives.ReverseEndianness(words[..full], MemoryMarshal.Cast<byte, uint>(target));
        }

        int rest = length % 4;
        if (rest != 0)
        {
            Span<byte> last = stackalloc byte[4];
            BinaryPrimitives.WriteUInt32LittleEndian(last, words[full]);
            last[..rest].CopyTo(result.AsSpan(full * 4));
        }

        return result;
    }

    /// <summary>The published mixing function, given the key word k[(p &amp; 3) ^ e] already chosen.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static uint MX(uint sum, uint y, uint z, uint key) =>
        (((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (key ^ z));

    /// <summary>Enciphers <paramref name="v"/> in place with the four key words <paramref name="k"/>.</summary>
    internal static void Encrypt(Span<uint> v, ReadOnlySpan<uint> k)
    {
        CheckKey(k);
        int n = v.Length;
        if (n < 2)
        {
            return;
        }

        int last = n - 1;
        int rounds = 6 + (52 / n);
        uint sum = 0;
        ref uint v0 = ref MemoryMarshal.GetReference(v);
        uint z = Unsafe.Add(ref v0, last);
        uint y;
        do
        {
            sum += Delta;
            int e = (int)(sum >> 2) & 3;

            // Positions 4j .. 4j+3 use the key words k[e], k[1^e], k[2^e], k[3^e] throughout one cycle.
            uint ka = k[e], kb = k[1 ^ e], kc = k[2 ^ e], kd = k[3 ^ e];
            int p = 0;
            for (; p + 4 <= last; p += 4)
            {
                ref uint w = ref Unsafe.Add(ref v0, p);
                y = Unsafe.Add(ref w, 1);
                z = w += MX(sum, y, z, ka);
                y = Unsafe.Add(ref w, 2);
                z = Unsafe.Add(ref w, 1) += MX(sum, y, z, kb);
                y = Unsafe.Add(ref w, 3);
                z = Unsafe.Add(ref w, 2) += MX(sum, y, z, kc);
                y = Unsafe.Add(ref w, 4);
                z = Unsafe.Add(ref w, 3) += MX(sum, y, z, kd);
            }

            for (; p < last; p++)
            {
                y = Unsafe.Add(ref v0, p + 1);
                z = Unsafe.Add(ref v0, p) += MX(sum, y, z, k[(p & 3) ^ e]);
            }

            y = v0;
            z = Unsafe.Add(ref v0, last) += MX(sum, y, z, k[(last & 3) ^ e]);
        }
        while (--rounds > 0);
    }

    /// <summary>Deciphers <paramref name="v"/> in place with the four key words <paramref name="k"/>.</summary>
    internal static void Decrypt(Span<uint> v, ReadOnlySpan<uint> k)
    {
        CheckKey(k);
        int n = v.Length;
        if (n < 2)
        {
            return;
        }

        int last = n - 1;
        int rounds = 6 + (52 / n);
        uint sum = unchecked((uint)rounds * Delta);
        ref uint v0 = ref MemoryMarshal.GetReference(v);
        uint y = v0;
        uint z;
        do
        {
            int e = (int)(sum >> 2) & 3;

            // Walking down from the last position in steps of four keeps p & 3 fixed per slot of the block.
            uint ka = k[(last & 3) ^ e], kb = k[((last - 1) & 3) ^ e];
            uint kc = k[((last - 2) & 3) ^ e], kd = k[((last - 3) & 3) ^ e];
            int p = last;
            for (; p >= 4; p -= 4)
            {
                ref uint w = ref Unsafe.Add(ref v0, p);
                z = Unsafe.Subtract(ref w, 1);
                y = w -= MX(sum, y, z, ka);
                z = Unsafe.Subtract(ref w, 2);
                y = Unsafe.Subtract(ref w, 1) -= MX(sum, y, z, kb);
                z = Unsafe.Subtract(ref w, 3);
                y = Unsafe.Subtract(ref w, 2) -= MX(sum, y, z, kc);
                z = Unsafe.Subtract(ref w, 4);
                y = Unsafe.Subtract(ref w, 3) -= MX(sum, y, z, kd);
            }

            for (; p > 0; p--)
            {
                z = Unsafe.Add(ref v0, p - 1);
                y = Unsafe.Add(ref v0, p) -= MX(sum, y, z, k[(p & 3) ^ e]);
            }

            z = Unsafe.Add(ref v0, last);
            y = v0 -= MX(sum, y, z, k[e]);
            sum -= Delta;
        }
        while (--rounds > 0);
    }

    /// <summary>Data words plus the length word, enciphered, written back as bytes.</summary>
    public static byte[] Encrypt(byte[] data, ReadOnlySpan<byte> key)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length == 0)
        {
            return data;
        }

        Span<uint> k = stackalloc uint[4];
        KeyWords(key, k);
        int count = WordCount(data.Length, includeLength: true);
        uint[]? rented = null;
        var v = count <= StackWords
            ? stackalloc uint[count]
            : (rented = ArrayPool<uint>.Shared.Rent(count)).AsSpan(0, count);
        try
        {
            ToUInt32Array(data, includeLength: true, v);
            Encrypt(v, k);
            return ToByteArray(v, includeLength: false)!;
        }
        finally
        {
            Release(v, rented);
        }
    }

    /// <summary>The plain bytes, or null when the deciphered length word fails the check (wrong key or damaged data).</summary>
    public static byte[]? Decrypt(byte[] data, ReadOnlySpan<byte> key)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length == 0)
        {
            return data;
        }

        Span<uint> k = stackalloc uint[4];
        KeyWords(key, k);
        int count = WordCount(data.Length, includeLength: false);
        uint[]? rented = null;
        var v = count <= StackWords
            ? stackalloc uint[count]
            : (rented = ArrayPool<uint>.Shared.Rent(count)).AsSpan(0, count);
        try
        {
            ToUInt32Array(data, includeLength: false, v);
            Decrypt(v, k);
            return ToByteArray(v, includeLength: true);
        }
        finally
        {
            Release(v, rented);
        }
    }

    private static void KeyWords(ReadOnlySpan<byte> key, Span<uint> k)
    {
        Span<byte> fixedKey = stackalloc byte[KeyLength];
        FixKey(key, fixedKey);
        ToUInt32Array(fixedKey, includeLength: false, k);
    }

    // Plain text must not stay behind in a shared pool or on the stack.
    private static void Release(Span<uint> words, uint[]? rented)
    {
        words.Clear();
        if (rented is not null)
        {
            ArrayPool<uint>.Shared.Return(rented);
        }
    }

    private static void CheckKey(ReadOnlySpan<uint> k)
    {
        if (k.Length != 4)
        {
            throw new ArgumentException("An XXTEA key is four words.", nameof(k));
        }
    }
}

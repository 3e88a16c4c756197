using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Security.Cryptography;

namespace Tavremond.Formats;

/// <summary>
/// The 128-bit hash the manifest keeps per bundle: the MD5 digest of the bundle file's bytes, so that any tool
/// (md5sum included) can check a downloaded file against it. It detects changed and damaged files; it is not a
/// defence against someone who can also change the manifest. Written as 32 lower-case hex digits in digest
/// byte order; word i is digest bytes 4i..4i+3 read little-endian.
/// </summary>
public readonly struct BundleHash : IEquatable<BundleHash>
{
    public const int Size = 16;

    private readonly ulong _low;
    private readonly ulong _high;

    public BundleHash(uint word0, uint word1, uint word2, uint word3)
    {
        _low = word0 | ((ulong)word1 << 32);
        _high = word2 | ((ulong)word3 << 32);
    }

    private BundleHash(ulong low, ulong high)
    {
        _low = low;
        _high = high;
    }

    /// <summary>The hash of no manifest and of an unknown bundle.</summary>
    public static BundleHash Zero => default;

    public bool IsZero => _low == 0 && _high == 0;

    public static BundleHash FromBytes(ReadOnlySpan<byte> digest)
    {
        if (digest.Length != Size)
        {
            throw new ArgumentException($"a bundle hash is {Size} bytes, not {digest.Length}", nameof(digest));
        }

        return new BundleHash(BinaryPrimitives.ReadUInt64LittleEndian(digest),
            BinaryPrimitives.ReadUInt64LittleEndian(digest[8..]));
    }

    /// <summary>The hash of a bundle file's bytes.</summary>
    public static BundleHash Compute(ReadOnlySpan<byte> file)
    {
        Span<byte> digest = stackalloc byte[Size];
        MD5.HashData(file, digest);
        return FromBytes(digest);
    }

    public static BundleHash ComputeFile(string path)
    {
        using var stream = File.OpenRead(path);
        Span<byte> digest = stackalloc byte[Size];
        MD5.HashData(stream, digest);
        return FromBytes(digest);
    }

    /// <exception cref="FormatException">The text is not 32 hex digits.</exception>
    public static BundleHash Parse(string text) =>
        TryParse(text, out var hash) ? hash : throw new FormatException($"'{text}' is not 32 hex digits");

    public static bool TryParse([NotNullWhen(true)] string? text, out BundleHash hash)
    {
        hash = default;
        if (text is null || text.Length != Size * 2)
        {
            return false;
        }

        Span<byte> digest = stackalloc byte[Size];
        for (int i = 0; i < Size; i++)
        {
            if (!byte.TryParse(text.AsSpan(i * 2, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture,
                    out digest[i]))
            {
                return false;
            }
        }

        hash = FromBytes(digest);
        return true;
    }

    /// <summary>One of the four 32-bit words, as the changed-bundle comparison reads them.</summary>
    public uint GetWord(int index) => index switch
    {
        0 => (uint)_low,
        1 => (uint)(_low >> 32),
        2 => (uint)_high,
        3 => (uint)(_high >> 32),
        _ => throw new ArgumentOutOfRangeException(nameof(index), index, "a bundle hash has words 0 to 3"),
    };

    public void WriteTo(Span<byte> destination)
    {
        BinaryPrimitives.WriteUInt64LittleEndian(destination, _low);
        BinaryPrimitives.WriteUInt64LittleEndian(destination[8..], _high);
    }

    public override string ToString()
    {
        Span<byte> digest = stackalloc byte[Size];
        WriteTo(digest);
        return Convert.ToHexStringLower(digest);
    }

    public bool Equals(BundleHash other) => _low == other._low && _high == other._high;

    public override bool Equals(object? obj) => obj is BundleHash other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(_low, _high);

    public static bool operator ==(BundleHash left, BundleHash right) => left.Equals(right);

    public static bool operator !=(BundleHash left, BundleHash right) => !left.Equals(right);
}

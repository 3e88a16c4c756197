using System.Buffers;
using System.Security.Cryptography;
using ZstdSharp;
using ZstdSharp.Unsafe;

namespace Tavremond.PackageLayout;

/// <summary>
/// A binary delta between two versions of one bundle: a zstd frame of the new bundle compressed with the old one
/// as its dictionary, so what both share costs almost nothing. A server folder keeps them under "deltas/", named
/// by the bundle and the first 16 hex digits of the old bundle's SHA-256 (<see cref="PathFor"/>); the signed
/// release lists each with its length and digest beside the base it applies to.
/// </summary>
public static class BundleDelta
{
    public const string FolderName = "deltas";
    public const string Suffix = ".zstdelta";

    /// <summary>A delta is kept only when it is at most this share of the whole bundle.</summary>
    public const double MaxShare = 0.8;

    // The lowest level whose match finder reaches across a base of tens of megabytes (a few seconds for 32 MiB).
    private const int Level = 14;

    public static string PathFor(string bundleName, string baseSha256) => $"{FolderName}/{bundleName}.{baseSha256[..16]}{Suffix}";

    /// <summary>The delta that turns <paramref name="old"/> into <paramref name="updated"/>.</summary>
    public static byte[] Create(byte[] old, byte[] updated)
    {
        ArgumentNullException.ThrowIfNull(old);
        ArgumentNullException.ThrowIfNull(updated);
        using var compressor = new Compressor(Level);
        compressor.SetParameter(ZSTD_cParameter.ZSTD_c_windowLog, WindowLog(old.Length + (long)updated.Length));
        compressor.SetParameter(ZSTD_cParameter.ZSTD_c_checksumFlag, 1);
        compressor.LoadDictionary(old);
        return compressor.Wrap(updated).ToArray();
    }

    /// <summary>
    /// Applies <paramref name="delta"/> to <paramref name="old"/> and streams the result into
    /// <paramref name="target"/> while its SHA-256 is computed; at most <paramref name="maxLength"/> bytes are
    /// written. Returns the result's length and digest.
    /// </summary>
    /// <exception cref="InvalidDataException">The delta does not decode against this base, or decodes to more than allowed.</exception>
    public static ReleaseFile Apply(byte[] old, Stream delta, Stream target, long maxLength)
    {
        ArgumentNullException.ThrowIfNull(old);
        ArgumentNullException.ThrowIfNull(delta);
        ArgumentNullException.ThrowIfNull(target);
        using var decompressor = new Decompressor();
        decompressor.SetParameter(ZSTD_dParameter.ZSTD_d_windowLogMax, WindowLog(old.Length + maxLength));
        decompressor.LoadDictionary(old);
        using var digest = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var input = ArrayPool<byte>.Shared.Rent(1 << 17);
        var output = ArrayPool<byte>.Shared.Rent(1 << 17);
        long written = 0;
        try
        {
            int filled = 0, offset = 0;
            bool ended = false;
            while (true)
            {
                if (offset == filled && !ended)
                {
                    filled = delta.Read(input, 0, input.Length);
                    offset = 0;
                    ended = filled == 0;
                }
                OperationStatus status;
                int consumed, produced;
                try
                {
                    status = decompressor.UnwrapStream(input.AsSpan(offset, filled - offset), output, out consumed, out produced);
                }
                catch (ZstdException e)
                {
                    throw new InvalidDataException("the delta does not decode against its base: " + e.Message, e);
                }
                if (status == OperationStatus.InvalidData)
                    throw new InvalidDataException("the delta does not decode against its base (damaged, or made for another base)");
                offset += consumed;
                if (produced > 0)
                {
                    written += produced;
                    if (written > maxLength)
                        throw new InvalidDataException($"the delta decodes to more than the {maxLength} bytes of its bundle");
                    digest.AppendData(output, 0, produced);
                    target.Write(output, 0, produced);
                }
                if (status == OperationStatus.Done)
                    break;
                if (ended && offset == filled && produced == 0)
                    throw new InvalidDataException("the delta ends before its frame does");
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(input);
            ArrayPool<byte>.Shared.Return(output);
        }
        return new ReleaseFile(written, Convert.ToHexStringLower(digest.GetHashAndReset()));
    }

    private static int WindowLog(long bytes) => Math.Clamp((int)Math.Ceiling(Math.Log2(Math.Max(bytes, 1))) + 1, 20, 31);
}

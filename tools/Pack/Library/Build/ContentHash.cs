using System.Buffers;
using System.IO.Hashing;

namespace Tavremond.Pack.Build;

/// <summary>The 128-bit content digest the cache compares (XxHash128): fast, and plenty against chance
/// collisions; the bundle files themselves carry MD5 in the manifest.</summary>
public static class ContentHash
{
    private const int BufferSize = 1 << 20;

    public static UInt128 Of(ReadOnlySpan<byte> bytes) => XxHash128.HashToUInt128(bytes);

    /// <exception cref="IOException">The file cannot be read.</exception>
    public static UInt128 OfFile(string path)
    {
        var hash = new XxHash128();
        var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.SequentialScan);
            long offset = 0;
            int read;
            while ((read = RandomAccess.Read(handle, buffer, offset)) > 0)
            {
                hash.Append(buffer.AsSpan(0, read));
                offset += read;
            }

            return hash.GetCurrentHashAsUInt128();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    public static string ToText(UInt128 value) => value.ToString("x32", System.Globalization.CultureInfo.InvariantCulture);
}

using System.Collections.Concurrent;
using System.IO.Compression;

namespace Tavremond.DevServer.Faults;

/// <summary>Gzip bodies that decode to many zero bytes, made once per size: a few hundred kilobytes stand for gigabytes.</summary>
internal static class GzipBombs
{
    private static readonly ConcurrentDictionary<long, byte[]> s_made = new();

    public static byte[] Of(long decodedBytes) => s_made.GetOrAdd(decodedBytes, Make);

    private static byte[] Make(long decodedBytes)
    {
        using var buffer = new MemoryStream();
        using (var gzip = new GZipStream(buffer, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            for (long left = decodedBytes; left > 0; left -= zeros.Length)
                gzip.Write(zeros, 0, (int)Math.Min(zeros.Length, left));
        }
        return buffer.ToArray();
    }
}

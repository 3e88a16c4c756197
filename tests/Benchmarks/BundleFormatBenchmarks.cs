using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using K4os.Compression.LZ4;
using Tavremond.Formats;

namespace Tavremond.Benchmarks;

/// <summary>
/// Opening and reading every entry of 500 bundle files (5,000 entries, about 150 MB decoded), against reading
/// the same files and LZ4-decoding their blocks with the layout already known, which is the least any reader
/// has to do. The difference is the archive's own cost: header and table checks, names, checksums.
/// </summary>
[MemoryDiagnoser]
public class BundleFormatBenchmarks
{
    private const int BundleCount = 500;
    private const int EntriesPerBundle = 10;

    private string _folder = "";
    private string[] _paths = [];
    private RawBlock[][] _blocks = [];

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), $"tavremond-bundle-bench-{Environment.ProcessId}");
        Directory.CreateDirectory(_folder);
        var random = new Random(20240611);
        _paths = new string[BundleCount];
        _blocks = new RawBlock[BundleCount][];
        for (int b = 0; b < BundleCount; b++)
        {
            var writer = new BundleArchiveWriter();
            for (int e = 0; e < EntriesPerBundle; e++)
            {
                var (type, payload) = BundlePayloads.Next(random);
                writer.Add($"Assets/AssetsPackage/Bench/b{b:D3}/{type}_{e}.bytes", type, payload);
            }

            var file = writer.ToArray();
            _paths[b] = Path.Combine(_folder, $"bench/b{b:D3}.assetbundle");
            Directory.CreateDirectory(Path.GetDirectoryName(_paths[b])!);
            File.WriteAllBytes(_paths[b], file);
            // The data section follows the 28-byte header and the table of contents, whose length is at byte 20.
            int dataStart = 28 + BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(20));
            _blocks[b] = BundleArchive.Open(file).Entries
                .Select(x => new RawBlock(dataStart + x.Offset, x.StoredLength, x.Length, x.Compression == BundleCompression.Lz4Block))
                .ToArray();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark(Baseline = true)]
    public long RawLz4Blocks()
    {
        long total = 0;
        for (int b = 0; b < _paths.Length; b++)
        {
            var file = File.ReadAllBytes(_paths[b]);
            foreach (var block in _blocks[b])
            {
                var output = GC.AllocateUninitializedArray<byte>(block.Length);
                var source = file.AsSpan(block.Start, block.StoredLength);
                total += block.IsLz4 ? LZ4Codec.Decode(source, output) : Copy(source, output);
            }
        }

        return total;
    }

    [Benchmark]
    public long BundleArchives()
    {
        long total = 0;
        foreach (var path in _paths)
        {
            var archive = BundleArchive.OpenFile(path);
            foreach (var entry in archive.Entries)
            {
                total += archive.ReadEntry(entry).Length;
            }
        }

        return total;
    }

    private static int Copy(ReadOnlySpan<byte> source, Span<byte> destination)
    {
        source.CopyTo(destination);
        return source.Length;
    }

    private readonly record struct RawBlock(int Start, int StoredLength, int Length, bool IsLz4);
}

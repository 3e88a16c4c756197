using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Tavremond.Pack;
using Tavremond.Pack.Build;

namespace Tavremond.Benchmarks;

/// <summary>
/// The pack tool on a generated 25,000-file, 1.5 GB content tree: a full pack into empty folders and a re-pack
/// after one changed file, beside the floor every pack pays (reading and hashing every content file once).
/// Long runs, so each is measured a few times in one process. The tree lives in the temporary folder and is
/// deleted afterwards. Goals: full pack under 10 s, re-pack under 1 s.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 3, invocationCount: 1)]
public class PackBenchmarks
{
    private string _root = "";
    private int _edits;

    private string Content => Path.Combine(_root, "content");

    private PackOptions Options => new()
    {
        ContentRoot = Content,
        PackageOut = Path.Combine(_root, "package"),
        ServerOut = Path.Combine(_root, "server"),
        AppVersion = "1.0.0",
        ResVersion = "1.0.0",
        Channel = "NativeLocal",
    };

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "tavremond-pack-bench-" + Guid.NewGuid().ToString("N"));
        long bytes = PackBenchmarkContent.Generate(Content);
        Console.WriteLine($"// generated {PackBenchmarkContent.FileCount} files, {bytes:N0} bytes in {Content}");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);

    [IterationSetup(Target = nameof(FullPack))]
    public void EmptyOutput()
    {
        foreach (var folder in new[] { "package", "server" })
        {
            if (Directory.Exists(Path.Combine(_root, folder)))
                Directory.Delete(Path.Combine(_root, folder), recursive: true);
        }
    }

    [IterationSetup(Target = nameof(RepackAfterOneChange))]
    public void PackedThenOneEdit()
    {
        if (!File.Exists(Path.Combine(_root, "package", "AssetBundles", "AssetBundles")))
            Packer.Run(Options);
        File.AppendAllText(Path.Combine(Content, "Data", "D07", "data7.txt"), $" edit {++_edits}");
    }

    [Benchmark(Baseline = true)]
    public long ReadAndHashEveryFile()
    {
        var files = Directory.GetFiles(Content, "*", SearchOption.AllDirectories);
        long sum = 0;
        Parallel.ForEach(files, file => Interlocked.Add(ref sum, (long)(ContentHash.OfFile(file) & 0xff)));
        return sum;
    }

    [Benchmark]
    public int FullPack() => Check(Packer.Run(Options), expectRebuilt: null);

    [Benchmark]
    public int RepackAfterOneChange() => Check(Packer.Run(Options), expectRebuilt: 1);

    private static int Check(PackReport report, int? expectRebuilt)
    {
        int rebuilt = report.Rebuilt.Count();
        if (expectRebuilt is { } expected && rebuilt != expected)
            throw new InvalidOperationException($"expected {expected} rebuilt bundle, got {rebuilt}");
        return rebuilt;
    }
}

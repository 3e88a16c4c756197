using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Cipher = XXTEA.XXTEA;

namespace Tavremond.Benchmarks;

/// <summary>XXTEA on 64 KiB inputs: the shell's cipher beside the straightforward reference.</summary>
[MemoryDiagnoser]
[CategoriesColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[Config(typeof(ThroughputConfig))]
public class XxteaBenchmarks
{
    private const int InputBytes = 64 * 1024;

    private readonly byte[] _key = "Qw7RtZpB2mXkLn9D"u8.ToArray();
    private byte[] _plain = [];
    private byte[] _cipher = [];

    [GlobalSetup]
    public void Setup()
    {
        _plain = new byte[InputBytes];
        new Random(42).NextBytes(_plain);

        // A cipher text of exactly 64 KiB: the data plus the length word.
        _cipher = Cipher.Encrypt(_plain[..(InputBytes - 4)], _key);
        if (_cipher.Length != InputBytes
            || !Cipher.Encrypt(_plain, _key).AsSpan().SequenceEqual(XxteaReference.Encrypt(_plain, _key))
            || !Cipher.Decrypt(_cipher, _key).AsSpan().SequenceEqual(XxteaReference.Decrypt(_cipher, _key)))
        {
            throw new InvalidOperationException("The shell's XXTEA and the reference disagree.");
        }
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Encrypt")]
    public byte[] EncryptReference() => XxteaReference.Encrypt(_plain, _key);

    [Benchmark]
    [BenchmarkCategory("Encrypt")]
    public byte[] EncryptShell() => Cipher.Encrypt(_plain, _key);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Decrypt")]
    public byte[]? DecryptReference() => XxteaReference.Decrypt(_cipher, _key);

    [Benchmark]
    [BenchmarkCategory("Decrypt")]
    public byte[]? DecryptShell() => Cipher.Decrypt(_cipher, _key);

    private sealed class ThroughputConfig : ManualConfig
    {
        public ThroughputConfig() => AddColumn(new XxteaThroughputColumn(InputBytes));
    }
}

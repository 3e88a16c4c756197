using BenchmarkDotNet.Attributes;
using Tavremond.Sdk.Lua;

namespace Tavremond.Benchmarks;

/// <summary>
/// What the memory limit costs a script that allocates: the same loop of small tables and strings in an
/// environment (its allocator counts every byte against the limit) and, as the baseline, in a plain Lua state
/// with the library's own allocator.
/// </summary>
public class LuaAllocationBenchmarks
{
    private const string Script = "local t = {} for i = 1, 100000 do t[i % 1000 + 1] = { i, tostring(i) } end return #t";

    private LuaEnvironment _env = null!;
    private KeraLua.Lua _plain = null!;

    [GlobalSetup]
    public void Setup()
    {
        _env = new LuaEnvironment();
        _plain = new KeraLua.Lua(openLibs: true);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _env.Dispose();
        _plain.Dispose();
    }

    [Benchmark(Baseline = true)]
    public bool LibraryAllocator() => _plain.DoString(Script);

    [Benchmark]
    public object?[] LimitedAllocator() => _env.DoString(Script);
}

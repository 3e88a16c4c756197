using BenchmarkDotNet.Attributes;
using KeraLua;
using Tavremond.Pack.Scripts;

namespace Tavremond.Benchmarks;

/// <summary>
/// The pack tool's script check on every sample script: the managed Lua 5.4 checker beside what the tool did
/// before, Lua's own compiler through KeraLua (a fresh state per script, a text chunk from memory). Goal: the
/// managed checker at least as fast.
/// </summary>
[MemoryDiagnoser]
public class LuaSyntaxBenchmarks
{
    private (string Name, byte[] Source)[] _scripts = [];

    [GlobalSetup]
    public void Setup()
    {
        var root = Path.Combine(SampleContent.Folder, "Lua");
        _scripts = Directory.GetFiles(root, "*.lua", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(f => ("Lua/" + Path.GetRelativePath(root, f).Replace('\\', '/'), File.ReadAllBytes(f))).ToArray();
        // Both must accept every script; one that stopped at an error would look fast.
        if (LuaCompiler() != 0 || ManagedChecker() != 0)
            throw new InvalidOperationException("a sample script does not compile");
    }

    [Benchmark(Baseline = true)]
    public int LuaCompiler()
    {
        int refused = 0;
        foreach (var (name, source) in _scripts)
        {
            using var lua = new Lua(openLibs: false);
            if (lua.LoadBuffer(source, "@" + name, "t") != LuaStatus.OK)
                refused++;
        }
        return refused;
    }

    [Benchmark]
    public int ManagedChecker()
    {
        int refused = 0;
        foreach (var (name, source) in _scripts)
        {
            if (LuaSyntax.Check(source, name) is not null)
                refused++;
        }
        return refused;
    }
}

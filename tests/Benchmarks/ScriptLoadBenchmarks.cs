using BenchmarkDotNet.Attributes;
using CoreLib;
using Tavremond.Sdk.Lua;

namespace Tavremond.Benchmarks;

/// <summary>
/// Compiling 150 KB of the sample game's scripts the way the shell's loader hands them to <c>require</c>
/// (deciphered on every load), beside compiling the same plain text. Both sides go through the environment's own
/// searcher, which compiles what a loader returns; neither runs a module body, since the sample's modules need a
/// running world and the shell's built-in modules. The scripts are taken as many times as it takes to reach
/// 150 KB, each copy under its own name.
/// </summary>
[MemoryDiagnoser]
public class ScriptLoadBenchmarks
{
    public const int TargetBytes = 150 * 1024;

    private readonly Dictionary<string, byte[]> _plain = new();
    private readonly Dictionary<string, byte[]> _enciphered = new();
    private LuaEnvironment _plainEnv = null!;
    private LuaEnvironment _shellEnv = null!;
    private string _compileAll = "";

    /// <summary>Bytes of plain script text each run compiles.</summary>
    public long SourceBytes { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        var root = Path.Combine(SampleContent.Folder, "Lua");
        var files = Directory.GetFiles(root, "*.lua", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray();
        var modules = new List<string>();
        for (int copy = 0; SourceBytes < TargetBytes; copy++)
        {
            foreach (var file in files)
            {
                if (SourceBytes >= TargetBytes)
                    break;
                var module = $"Copy{copy}." + Path.GetRelativePath(root, file)[..^".lua".Length].Replace('\\', '.').Replace('/', '.');
                var source = File.ReadAllBytes(file);
                _plain[module] = source;
                _enciphered[module] = XXTEA.XXTEA.Encrypt(source, CoreUtility.ScriptKey);
                SourceBytes += source.Length;
                modules.Add(module);
            }
        }
        // The searcher that require uses for script loaders compiles the chunk and returns it without running it.
        _compileAll = "local search = package.searchers[2] local compiled = 0 "
            + string.Concat(modules.Select(m => $"if type(search('{m}')) == 'function' then compiled = compiled + 1 end "))
            + "return compiled";

        _plainEnv = new LuaEnvironment();
        _plainEnv.AddLoader((ref string name) => _plain.GetValueOrDefault(name));
        _shellEnv = new LuaEnvironment();
        _shellEnv.AddLoader((ref string name) => _enciphered.TryGetValue(name, out var cipher) ? CoreUtility.coreDecode(cipher) : null);
        // Both must compile every script; a missing one would make either side look fast.
        foreach (var env in new[] { _plainEnv, _shellEnv })
        {
            if (env.DoString(_compileAll) is not [long compiled] || compiled != modules.Count)
                throw new InvalidOperationException($"compiled {env.DoString(_compileAll)[0]} of {modules.Count} scripts");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _plainEnv.Dispose();
        _shellEnv.Dispose();
    }

    [Benchmark(Baseline = true)]
    public object? CompilePlain() => _plainEnv.DoString(_compileAll)[0];

    [Benchmark]
    public object? DecipherAndCompile() => _shellEnv.DoString(_compileAll)[0];
}

using System.Text;
using BenchmarkDotNet.Attributes;
using CoreLib;
using Tavremond.Sdk.Lua;

namespace Tavremond.Benchmarks;

/// <summary>
/// Loading every sample script the way the shell does (decipher, then compile and run the module body through
/// require) beside requiring the same plain sources.
/// </summary>
[MemoryDiagnoser]
public class ScriptLoadBenchmarks
{
    private readonly Dictionary<string, byte[]> _plain = new();
    private readonly Dictionary<string, byte[]> _enciphered = new();
    private LuaEnvironment _plainEnv = null!;
    private LuaEnvironment _shellEnv = null!;
    private string _requireAll = "";

    [GlobalSetup]
    public void Setup()
    {
        var root = Path.Combine(SampleContent.Folder, "Lua");
        foreach (var file in Directory.GetFiles(root, "*.lua", SearchOption.AllDirectories))
        {
            var chunkName = Path.GetRelativePath(root, file).Replace('\\', '/');
            var source = File.ReadAllBytes(file);
            _plain[chunkName] = source;
            _enciphered[chunkName] = XXTEA.XXTEA.Encrypt(source, CoreUtility.ScriptKey);
        }
        var modules = _plain.Keys.Select(k => k[..^".lua".Length].Replace('/', '.')).Order().ToArray();
        _requireAll = string.Concat(modules.Select(m => $"package.loaded['{m}'] = nil require('{m}') "));

        _plainEnv = new LuaEnvironment();
        _plainEnv.AddLoader((ref string name) =>
        {
            name = name.Replace('.', '/') + ".lua";
            return _plain.GetValueOrDefault(name);
        });
        _shellEnv = new LuaEnvironment();
        _shellEnv.AddLoader((ref string name) =>
        {
            name = name.Replace('.', '/') + ".lua";
            return _enciphered.TryGetValue(name, out var cipher) ? CoreUtility.coreDecode(cipher) : null;
        });
        ScriptExposure.Expose(_plainEnv);
        ScriptExposure.Expose(_shellEnv);
        // Both must load everything; a missing module would make either side look fast.
        _plainEnv.DoString(_requireAll);
        _shellEnv.DoString(_requireAll);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _plainEnv.Dispose();
        _shellEnv.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void PlainSources() => _plainEnv.DoString(_requireAll);

    [Benchmark]
    public void DecipheredScripts() => _shellEnv.DoString(_requireAll);
}

using System.Text;
using AssetBundles;
using BenchmarkDotNet.Attributes;
using Tavremond.Engine;
using Tavremond.Engine.Device;
using Tavremond.Formats;

namespace Tavremond.Benchmarks;

/// <summary>
/// The bundle manager's start-up on a big catalogue (10,000 bundles, 100,000 assets) and the cost of asking for
/// an asset that is already cached.
/// </summary>
[MemoryDiagnoser]
public class BundleManagerBenchmarks
{
    private const int BundleCount = 10_000;
    private const int AssetsPerBundle = 10;
    private const string CachedPath = "UI/Group3/Bundle300/asset1.prefab";

    private const int LoadsPerFrame = 1000;

    private readonly BaseAssetAsyncLoader[] _loaders = new BaseAssetAsyncLoader[LoadsPerFrame];
    private string _root = null!;
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        Tavremond.Engine.Diagnostics.EngineLog.WriteToConsole = false;
        _root = Path.Combine(Path.GetTempPath(), "tavremond-bench-catalogue");
        var bundles = Path.Combine(_root, "package", "AssetBundles");
        Directory.CreateDirectory(bundles);

        var descriptions = new List<BundleDescription>(BundleCount);
        var map = new StringBuilder();
        for (int i = 0; i < BundleCount; i++)
        {
            var name = $"ui/group{i / 100}/bundle{i}.assetbundle";
            // Every tenth bundle is shared by the nine after it.
            var deps = i % 10 == 0 ? Array.Empty<string>() : [$"ui/group{i / 100}/bundle{i - i % 10}.assetbundle"];
            descriptions.Add(new BundleDescription(name, new BundleHash((uint)i, 1, 2, 3), deps));
            for (int a = 0; a < AssetsPerBundle; a++)
                map.Append(name).Append(',').Append("UI/Group").Append(i / 100).Append("/Bundle").Append(i).Append("/asset").Append(a).Append(".prefab\n");
        }
        File.WriteAllBytes(Path.Combine(bundles, BuildUtils.ManifestBundleName), BundleManifestData.Build(descriptions).ToBundleFile());
        var writer = new BundleArchiveWriter();
        writer.Add("Assets/AssetsPackage/AssetsMap.bytes", BundleAssetType.TextAsset, Encoding.UTF8.GetBytes(map.ToString()));
        File.WriteAllBytes(Path.Combine(bundles, "assetsmap_bytes.assetbundle"), writer.ToArray());

        Platform.Configure(new PlatformOptions { PackageDataPath = Path.Combine(_root, "package"), PersistentDataPath = Path.Combine(_root, "persistent") });
        _host = new HeadlessHost();
        RunInitialize();
        AssetBundleManager.Instance.AddAssetCache(CachedPath, null);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    private void RunInitialize()
    {
        var task = _host.World.Tasks.Start(AssetBundleManager.Instance.Initialize());
        while (!task.IsDone)
            _host.Step(1f / 60f);
        if (!AssetBundleManager.Instance.IsInitialized)
            throw new InvalidOperationException(AssetBundleManager.Instance.InitializeError);
    }

    /// <summary>Reads both catalogues from disk, parses them and marks the resident bundles.</summary>
    [Benchmark]
    public void InitializeCatalogue() => RunInitialize();

    /// <summary>
    /// A cached asset: the loader comes from its pool and is done at once. The manager drops finished loaders from
    /// its list in its frame step, so a batch of loads shares one step, whose fixed cost is then a small part of a
    /// load; the loaders go back to their pool after it.
    /// </summary>
    [Benchmark(OperationsPerInvoke = LoadsPerFrame)]
    public void LoadCachedAsset()
    {
        var loaders = _loaders;
        var manager = AssetBundleManager.Instance;
        for (int i = 0; i < loaders.Length; i++)
            loaders[i] = manager.LoadAssetAsync(CachedPath)!;
        _host.Step(1f / 60f);
        for (int i = 0; i < loaders.Length; i++)
            loaders[i].Dispose();
    }
}

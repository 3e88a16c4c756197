using System.Collections;
using Tavremond.Engine.Assets;

namespace AssetBundles;

/// <summary>
/// Opens, keeps, counts and closes bundles, and hands out assets by package path. When a bundle arrives, every
/// asset the map lists for it goes into the asset cache and the bundle is closed again unless something still
/// refers to it or it is resident; bundles that others depend on are made resident at initialisation.
/// </summary>
public sealed class AssetBundleManager : MonoSingleton<AssetBundleManager>
{
    public const int MAX_ASSETBUNDLE_CREATE_NUM = 5;

    private Manifest? manifest;
    private AssetsPathMapping? assetsPathMapping;
    private readonly HashSet<string> assetbundleResident = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Bundle?> assetbundlesCaching = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> assetbundleRefCount = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Asset?> assetsCaching = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ResourceWebRequester> webRequesting = new(StringComparer.Ordinal);
    private readonly Queue<ResourceWebRequester> webRequesterQueue = new();
    private readonly List<ResourceWebRequester> prosessingWebRequester = new();
    private readonly List<AssetBundleAsyncLoader> prosessingAssetBundleAsyncLoader = new();
    private readonly List<AssetAsyncLoader> prosessingAssetAsyncLoader = new();
    private readonly List<string> tmpStringList = new(8);
    private readonly BundleLoadRecord loadedBy = new();

    public static string ManifestBundleName => BuildUtils.ManifestBundleName;

    public Manifest? curManifest => manifest;

    public string DownloadUrl => URLSetting.SERVER_RESOURCE_URL;

    public bool IsProsessRunning =>
        prosessingWebRequester.Count != 0 || prosessingAssetBundleAsyncLoader.Count != 0 || prosessingAssetAsyncLoader.Count != 0;

    /// <summary>True once an <see cref="Initialize"/> read both catalogues.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>Why the last <see cref="Initialize"/> could not read its catalogues; null when it could.</summary>
    public string? InitializeError { get; private set; }

    public IEnumerator Initialize()
    {
        IsInitialized = false;
        InitializeError = null;
        manifest = new Manifest();
        assetsPathMapping = new AssetsPathMapping();

        var manifestRequest = RequestAssetBundleAsync(manifest.AssetbundleName);
        var mapRequest = RequestAssetBundleAsync(assetsPathMapping.AssetbundleName);

        yield return manifestRequest;
        var manifestBundle = manifestRequest.assetbundle;
        manifest.LoadFromAssetbundle(manifestBundle);
        manifestBundle?.Unload(false);
        manifestRequest.Dispose();
        if (manifestBundle is null || manifest.assetbundleManifest is null)
            InitializeError = $"The bundle manifest '{manifest.AssetbundleName}' could not be read from {manifestRequest.url}.";

        yield return mapRequest;
        var mapBundle = mapRequest.assetbundle;
        var map = mapBundle?.LoadAsset<TextAsset>(assetsPathMapping.AssetName);
        if (map is not null)
            assetsPathMapping.Initialize(map.Text);
        mapBundle?.Unload(true);
        mapRequest.Dispose();
        if (map is null)
        {
            InitializeError ??= $"The asset path map '{assetsPathMapping.AssetName}' could not be read from bundle '{assetsPathMapping.AssetbundleName}'.";
            Logger.LogError(InitializeError);
        }
        if (InitializeError is not null)
            yield break;

        // A bundle is resident when some other bundle depends on it. One pass over every dependency list
        // finds them all; asking each pair of bundles would be quadratic in the catalogue size.
        foreach (var c in manifest.GetAllAssetBundleNames())
        {
            if (string.IsNullOrEmpty(c))
                continue;
            foreach (var b in manifest.GetAllDependencies(c))
            {
                if (!string.IsNullOrEmpty(b) && b != c)
                    SetAssetBundleResident(b, true);
            }
        }
        IsInitialized = true;
    }

    public IEnumerator Cleanup()
    {
        while (IsProsessRunning)
            yield return null;
        ClearAssetsCache();
        foreach (var bundle in assetbundlesCaching.Values)
            bundle?.Unload(false);
        assetbundlesCaching.Clear();
        assetbundleRefCount.Clear();
        loadedBy.Clear();
        assetbundleResident.Clear();
    }

    public BaseAssetBundleAsyncLoader LoadAssetBundleAsync(string assetbundleName)
    {
        var loader = AssetBundleAsyncLoader.Get();
        prosessingAssetBundleAsyncLoader.Add(loader);
        var who = BundleLoadRecord.Caller();
        string[]? dependencies = null;
        if (manifest is not null)
        {
            var all = manifest.GetAllDependencies(assetbundleName);
            var list = new List<string>(all.Length);
            foreach (var dependency in all)
            {
                if (string.IsNullOrEmpty(dependency) || dependency == assetbundleName)
                    continue;
                CreateAssetBundleAsync(dependency);
                IncreaseReferenceCount(dependency);
                loadedBy.Add(dependency, who + " (as a dependency of " + assetbundleName + ")");
                list.Add(dependency);
            }
            dependencies = list.ToArray();
        }
        loader.Init(assetbundleName, dependencies);
        CreateAssetBundleAsync(assetbundleName);
        IncreaseReferenceCount(assetbundleName);
        loadedBy.Add(assetbundleName, who);
        return loader;
    }

    public BaseAssetAsyncLoader? LoadAssetAsync(string assetPath, Type? assetType = null)
    {
        if (!MapAssetPath(assetPath, out var assetbundleName, out var assetName))
        {
            Logger.LogError("No assetbundle at asset path :" + assetPath);
            return null;
        }
        var loader = AssetAsyncLoader.Get();
        prosessingAssetAsyncLoader.Add(loader);
        if (assetsCaching.TryGetValue(assetName!, out var cached))
            loader.Init(assetName!, cached);
        else
            loader.Init(assetName!, LoadAssetBundleAsync(assetbundleName!));
        return loader;
    }

    public bool MapAssetPath(string assetPath, out string? assetbundleName, out string? assetName)
    {
        if (assetsPathMapping is null)
        {
            assetbundleName = null;
            assetName = null;
            return false;
        }
        return assetsPathMapping.MapAssetPath(assetPath, out assetbundleName, out assetName);
    }

    public ResourceWebRequester RequestAssetFileAsync(string filePath, bool streamingAssetsOnly = true)
    {
        var url = streamingAssetsOnly ? AssetBundleUtility.GetStreamingAssetsFilePath(filePath) : AssetBundleUtility.GetAssetBundleFileUrl(filePath);
        return EnqueuePlain(filePath, url);
    }

    public ResourceWebRequester RequestAssetBundleAsync(string assetbundleName) =>
        EnqueuePlain(assetbundleName, AssetBundleUtility.GetAssetBundleFileUrl(assetbundleName));

    public ResourceWebRequester? DownloadAssetFileAsync(string filePath) => DownloadFrom(DownloadUrl, filePath);

    /// <summary>A download of <paramref name="filePath"/> under the resource folder at <paramref name="baseUrl"/>
    /// (ending with "/"); null when that address is empty or not one the update accepts.</summary>
    internal ResourceWebRequester? DownloadFrom(string baseUrl, string filePath)
    {
        if (string.IsNullOrEmpty(baseUrl))
        {
            Logger.LogError("You should set download url first!!!");
            return null;
        }
        if (UpdateAddress.Problem(baseUrl) is { } problem)
        {
            Logger.LogError("Download refused: " + problem);
            return null;
        }
        return EnqueuePlain(filePath, baseUrl + UpdateAddress.EscapePath(filePath));
    }

    public ResourceWebRequester? DownloadAssetBundleAsync(string filePath) => DownloadAssetFileAsync(filePath);

    public ResourceWebRequester DownloadWebResourceAsync(string url) => EnqueuePlain(url, url);

    public void SetAssetBundleResident(string assetbundleName, bool resident)
    {
        if (resident)
            assetbundleResident.Add(assetbundleName);
        else
            assetbundleResident.Remove(assetbundleName);
    }

    public bool IsAssetBundleResident(string assebundleName) => assetbundleResident.Contains(assebundleName);

    public bool IsAssetBundleLoaded(string assetbundleName) => assetbundlesCaching.ContainsKey(assetbundleName);

    public Bundle? GetAssetBundleCache(string assetbundleName) =>
        assetbundlesCaching.TryGetValue(assetbundleName, out var bundle) ? bundle : null;

    public void AddAssetBundleCache(string assetbundleName, Bundle? assetbundle) => assetbundlesCaching[assetbundleName] = assetbundle;

    public void RemoveAssetBundleCache(string assetbundleName) => assetbundlesCaching.Remove(assetbundleName);

    public bool IsAssetLoaded(string assetName) => assetsCaching.ContainsKey(assetName);

    public Asset? GetAssetCache(string assetName) => assetsCaching.TryGetValue(assetName, out var asset) ? asset : null;

    public void AddAssetCache(string assetName, Asset? asset) => assetsCaching[assetName] = asset;

    public void AddAssetbundleAssetsCache(string assetbundleName, string? postfix = null)
    {
        if (!assetbundlesCaching.TryGetValue(assetbundleName, out var bundle))
        {
            Logger.LogError("Try to add assets cache from unloaded assetbundle : " + assetbundleName);
            return;
        }
        if (assetsPathMapping is null)
            return;
        foreach (var path in assetsPathMapping.GetAllAssetNames(assetbundleName))
        {
            if (assetsCaching.ContainsKey(path))
                continue;
            if (postfix is not null && !path.EndsWith(postfix, StringComparison.Ordinal))
                continue;
            assetsCaching[path] = bundle?.LoadAsset(AssetBundleUtility.PackagePathToAssetsPath(path));
        }
    }

    public void ClearAssetsCache() => assetsCaching.Clear();

    public ResourceWebRequester? GetAssetBundleAsyncCreater(string assetbundleName) =>
        webRequesting.TryGetValue(assetbundleName, out var request) ? request : null;

    public int GetReferenceCount(string assetbundleName) =>
        assetbundleRefCount.TryGetValue(assetbundleName, out var count) ? count : 0;

    public int IncreaseReferenceCount(string assetbundleName)
    {
        int count = GetReferenceCount(assetbundleName) + 1;
        assetbundleRefCount[assetbundleName] = count;
        return count;
    }

    public int DecreaseReferenceCount(string assetbundleName)
    {
        int count = GetReferenceCount(assetbundleName) - 1;
        if (count <= 0)
            assetbundleRefCount.Remove(assetbundleName);
        else
            assetbundleRefCount[assetbundleName] = count;
        return count;
    }

    public bool CreateAssetBundleAsync(string assetbundleName)
    {
        if (assetbundlesCaching.ContainsKey(assetbundleName) || webRequesting.ContainsKey(assetbundleName))
            return false;
        var request = ResourceWebRequester.Get();
        request.Init(assetbundleName, AssetBundleUtility.GetAssetBundleFileUrl(assetbundleName), false);
        webRequesting.Add(assetbundleName, request);
        webRequesterQueue.Enqueue(request);
        IncreaseReferenceCount(assetbundleName);
        return true;
    }

    public bool UnloadAssetBundle(string assetbundleName, bool unloadResident, bool unloadAllLoadedObjects, bool unloadDependencies)
    {
        if (GetReferenceCount(assetbundleName) > 0)
            return false;
        if (assetbundleResident.Contains(assetbundleName) && !unloadResident)
            return false;
        if (assetbundlesCaching.TryGetValue(assetbundleName, out var bundle))
            bundle?.Unload(unloadAllLoadedObjects);
        assetbundlesCaching.Remove(assetbundleName);
        loadedBy.Remove(assetbundleName);
        if (unloadDependencies && manifest is not null)
        {
            foreach (var dependency in manifest.GetAllDependencies(assetbundleName))
            {
                if (string.IsNullOrEmpty(dependency) || dependency == assetbundleName)
                    continue;
                if (DecreaseReferenceCount(dependency) <= 0)
                    UnloadAssetBundle(dependency, unloadResident, unloadAllLoadedObjects, false);
            }
        }
        return true;
    }

    public bool UnloadUnusedAssetBundle(string assetbundleName, bool unloadAllLoadedObjects, bool unloadDependencies) =>
        GetReferenceCount(assetbundleName) <= 0 && UnloadAssetBundle(assetbundleName, true, unloadAllLoadedObjects, unloadDependencies);

    /// <summary>
    /// Closes resident bundles that nothing refers to any more, sweeping again while a round closed something
    /// (closing one can free its dependencies). Returns how many bundles were closed.
    /// </summary>
    public int UnloadAllUnusedResidentAssetBundles(bool unloadAllLoadedObjects, bool unloadDependencies)
    {
        int total = 0;
        bool unloadedAny;
        do
        {
            unloadedAny = false;
            tmpStringList.Clear();
            foreach (var name in assetbundleResident)
            {
                if (GetReferenceCount(name) <= 0 && assetbundlesCaching.ContainsKey(name))
                    tmpStringList.Add(name);
            }
            foreach (var name in tmpStringList)
            {
                if (UnloadAssetBundle(name, true, unloadAllLoadedObjects, unloadDependencies))
                {
                    total++;
                    unloadedAny = true;
                }
            }
            tmpStringList.Clear();
        }
        while (unloadedAny);
        return total;
    }

    public void TestHotfix()
    {
    }

    protected override void OnFrame()
    {
        OnProsessingWebRequester();
        OnProsessingAssetBundleAsyncLoader();
        OnProsessingAssetAsyncLoader();
    }

    private void OnProsessingWebRequester()
    {
        for (int i = prosessingWebRequester.Count - 1; i >= 0; i--)
        {
            var request = prosessingWebRequester[i];
            request.Update();
            if (!request.IsDone())
                continue;
            prosessingWebRequester.RemoveAt(i);
            webRequesting.Remove(request.assetbundleName);
            if (request.noCache)
                continue;
            var name = request.assetbundleName;
            assetbundlesCaching[name] = request.assetbundle;
            if (DecreaseReferenceCount(name) <= 0)
                UnloadAssetBundle(name, false, false, true);
            request.Dispose();
        }
        while (prosessingWebRequester.Count < MAX_ASSETBUNDLE_CREATE_NUM && webRequesterQueue.Count > 0)
        {
            var next = webRequesterQueue.Dequeue();
            next.Start();
            prosessingWebRequester.Add(next);
        }
    }

    private void OnProsessingAssetBundleAsyncLoader()
    {
        for (int i = prosessingAssetBundleAsyncLoader.Count - 1; i >= 0; i--)
        {
            var loader = prosessingAssetBundleAsyncLoader[i];
            loader.Update();
            if (!loader.IsDone())
                continue;
            var name = loader.assetbundleName!;
            if (DecreaseReferenceCount(name) <= 0)
                UnloadAssetBundle(name, false, false, true);
            prosessingAssetBundleAsyncLoader.RemoveAt(i);
        }
    }

    private void OnProsessingAssetAsyncLoader()
    {
        for (int i = prosessingAssetAsyncLoader.Count - 1; i >= 0; i--)
        {
            var loader = prosessingAssetAsyncLoader[i];
            loader.Update();
            if (loader.IsDone())
                prosessingAssetAsyncLoader.RemoveAt(i);
        }
    }

    private ResourceWebRequester EnqueuePlain(string name, string url)
    {
        if (webRequesting.ContainsKey(name))
            throw new InvalidOperationException($"A request named '{name}' is already queued or in flight.");
        var request = ResourceWebRequester.Get();
        request.Init(name, url, true);
        webRequesting.Add(name, request);
        webRequesterQueue.Enqueue(request);
        return request;
    }

    /// <summary>
    /// The bundles still open or still referred to, with their reference counts, whether they are resident, and
    /// who loaded them (the script line, or the shell's caller): a bundle that stays after its screen closed is
    /// a leak found by name. Ordered by name.
    /// </summary>
    public IReadOnlyList<BundleReference> GetReferenceReport()
    {
        var names = new SortedSet<string>(assetbundlesCaching.Keys, StringComparer.Ordinal);
        names.UnionWith(assetbundleRefCount.Keys);
        var report = new List<BundleReference>(names.Count);
        foreach (var name in names)
            report.Add(new BundleReference(name, GetReferenceCount(name), assetbundleResident.Contains(name), assetbundlesCaching.ContainsKey(name), loadedBy.Of(name)));
        return report;
    }

    /// <summary>The reference report as text, one bundle a line, for the log.</summary>
    public string GetReferenceReportText() => BundleReference.Format(GetReferenceReport());

    /// <summary>Counts for tests and diagnostics.</summary>
    internal (int Queued, int InFlight, int Bundles, int Assets) Counts =>
        (webRequesterQueue.Count, prosessingWebRequester.Count, assetbundlesCaching.Count, assetsCaching.Count);
}

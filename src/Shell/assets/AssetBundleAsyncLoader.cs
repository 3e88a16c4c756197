using Tavremond.Engine;

namespace AssetBundles;

/// <summary>
/// The pooled bundle loader: waits until its bundle and every dependency not yet loaded are in the manager's
/// bundle cache, then has the bundle's assets put into the asset cache.
/// </summary>
public class AssetBundleAsyncLoader : BaseAssetBundleAsyncLoader
{
    // Each world recycles its own: the pools are used on the world's main thread only.
    private static Queue<AssetBundleAsyncLoader> pool => WorldServices.Of<Pool>().Items;

    private readonly List<string> waitingList = new();
    private int waitingCount;
    private bool isOver;

    private AssetBundleAsyncLoader(int sequenceNumber) => Sequence = sequenceNumber;

    public int Sequence { get; }

    public static AssetBundleAsyncLoader Get() => pool.Count > 0 ? pool.Dequeue() : new AssetBundleAsyncLoader(++WorldServices.Of<Pool>().Sequence);

    public static void Recycle(AssetBundleAsyncLoader loader) => pool.Enqueue(loader);

    public void Init(string assetbundleName, string[]? dependances)
    {
        var manager = AssetBundleManager.Instance;
        this.assetbundleName = assetbundleName;
        isOver = false;
        waitingList.Clear();
        assetbundle = manager.GetAssetBundleCache(assetbundleName);
        if (assetbundle is null)
            waitingList.Add(assetbundleName);
        if (dependances is not null)
        {
            foreach (var dependency in dependances)
            {
                if (!manager.IsAssetBundleLoaded(dependency))
                    waitingList.Add(dependency);
            }
        }
        waitingCount = waitingList.Count;
    }

    public override bool IsDone() => isOver;

    /// <summary>
    /// While waiting: the share of names already in the cache, plus each awaited name's share scaled by its
    /// request's download progress. So the value rises steadily with the bytes as well as with the bundles.
    /// </summary>
    public override float Progress()
    {
        if (IsDone())
            return 1f;
        if (waitingCount == 0)
            return 0f;
        var manager = AssetBundleManager.Instance;
        float share = 1f / waitingCount;
        float progress = (waitingCount - waitingList.Count) * share;
        foreach (var name in waitingList)
            progress += share * (manager.GetAssetBundleAsyncCreater(name)?.progress ?? 0f);
        return Math.Clamp(progress, 0f, 1f);
    }

    public override void Update()
    {
        if (IsDone())
            return;
        var manager = AssetBundleManager.Instance;
        for (int i = waitingList.Count - 1; i >= 0; i--)
        {
            var name = waitingList[i];
            if (!manager.IsAssetBundleLoaded(name))
                continue;
            if (name == assetbundleName)
                assetbundle = manager.GetAssetBundleCache(name);
            waitingList.RemoveAt(i);
        }
        isOver = waitingList.Count == 0;
        if (isOver)
            manager.AddAssetbundleAssetsCache(assetbundleName!);
    }

    public override void Dispose()
    {
        waitingList.Clear();
        waitingCount = 0;
        base.Dispose();
        Recycle(this);
    }

    private sealed class Pool
    {
        public readonly Queue<AssetBundleAsyncLoader> Items = new();
        public int Sequence;
    }
}

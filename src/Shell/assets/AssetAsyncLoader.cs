using Tavremond.Engine;
using Tavremond.Engine.Assets;

namespace AssetBundles;

/// <summary>The pooled asset loader: waits for its bundle loader, then takes the asset from the asset cache.</summary>
public class AssetAsyncLoader : BaseAssetAsyncLoader
{
    // Each world recycles its own: the pools are used on the world's main thread only.
    private static Queue<AssetAsyncLoader> pool => WorldServices.Of<Pool>().Items;

    private bool isOver;
    private BaseAssetBundleAsyncLoader? assetbundleLoader;

    private AssetAsyncLoader(int sequenceNumber) => Sequence = sequenceNumber;

    public int Sequence { get; }

    public string? AssetName { get; private set; }

    public static AssetAsyncLoader Get() => pool.Count > 0 ? pool.Dequeue() : new AssetAsyncLoader(++WorldServices.Of<Pool>().Sequence);

    public static void Recycle(AssetAsyncLoader loader) => pool.Enqueue(loader);

    public void Init(string assetName, Asset? asset)
    {
        AssetName = assetName;
        this.asset = asset;
        assetbundleLoader = null;
        isOver = true;
    }

    public void Init(string assetName, BaseAssetBundleAsyncLoader loader)
    {
        AssetName = assetName;
        asset = null;
        assetbundleLoader = loader;
        isOver = false;
    }

    public override bool IsDone() => isOver;

    public override float Progress() => IsDone() ? 1f : assetbundleLoader?.progress ?? 0f;

    public override void Update()
    {
        if (IsDone())
            return;
        isOver = assetbundleLoader!.isDone;
        if (!isOver)
            return;
        asset = AssetBundleManager.Instance.GetAssetCache(AssetName!);
        assetbundleLoader.Dispose();
    }

    public override void Dispose()
    {
        isOver = true;
        AssetName = null;
        base.Dispose();
        Recycle(this);
    }

    private sealed class Pool
    {
        public readonly Queue<AssetAsyncLoader> Items = new();
        public int Sequence;
    }
}

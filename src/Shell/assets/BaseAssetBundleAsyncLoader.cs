using Tavremond.Engine.Assets;

namespace AssetBundles;

/// <summary>Handle of a bundle load: done when the bundle and its dependencies are cached.</summary>
public abstract class BaseAssetBundleAsyncLoader : ResourceAsyncOperation
{
    public string? assetbundleName { get; protected set; }

    public Bundle? assetbundle { get; protected set; }

    public override void Dispose()
    {
        assetbundleName = null;
        assetbundle = null;
    }
}

/// <summary>For authoring tools: a bundle loader that is done from the start.</summary>
public class EditorAssetBundleAsyncLoader : BaseAssetBundleAsyncLoader
{
    public EditorAssetBundleAsyncLoader(string assetbundleName) => this.assetbundleName = assetbundleName;

    public override bool IsDone() => true;

    public override float Progress() => 1f;

    public override void Update()
    {
    }

    public override void Dispose()
    {
    }
}

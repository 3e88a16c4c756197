using Tavremond.Engine.Assets;

namespace AssetBundles;

/// <summary>Handle of an asset load: done when the asset is in the asset cache.</summary>
public abstract class BaseAssetAsyncLoader : ResourceAsyncOperation
{
    public Asset? asset { get; protected set; }

    public override void Dispose() => asset = null;
}

/// <summary>For authoring tools: an asset loader that holds a ready object.</summary>
public class EditorAssetAsyncLoader : BaseAssetAsyncLoader
{
    public EditorAssetAsyncLoader(Asset? asset) => this.asset = asset;

    public override bool IsDone() => true;

    public override float Progress() => 1f;

    public override void Update()
    {
    }
}

namespace AssetBundles;

/// <summary>One line of the asset path map: the bundle that holds an asset, and the asset's package path.</summary>
public class ResourcesMapItem
{
    public string assetbundleName = "";
    public string assetName = "";
}

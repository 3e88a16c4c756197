namespace AssetBundles;

/// <summary>Constants of the bundle layout.</summary>
public class AssetBundleConfig
{
    public const string localSvrAppPath = "Editor/AssetBundle/LocalServer/AssetBundleServer.exe";
    public const string AssetBundlesFolderName = "AssetBundles";
    public const string AssetBundleSuffix = ".assetbundle";
    public const string AssetsFolderName = "AssetsPackage";
    public const string ChannelFolderName = "Channel";
    public const string AssetsPathMapFileName = "AssetsMap.bytes";
    public const string VariantsMapFileName = "VariantsMap.bytes";
    public const string AssetBundleServerUrlFileName = "AssetBundleServerUrl.txt";
    public const string VariantMapParttren = "Variant";
    public const string CommonMapPattren = ",";
}

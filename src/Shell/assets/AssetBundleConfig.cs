using Tavremond.PackageLayout;

namespace AssetBundles;

/// <summary>Constants of the bundle layout.</summary>
public class AssetBundleConfig
{
    public const string localSvrAppPath = "Editor/AssetBundle/LocalServer/AssetBundleServer.exe";
    public const string AssetBundlesFolderName = PackageFiles.BundlesFolderName;
    public const string AssetBundleSuffix = PackageFiles.BundleSuffix;
    public const string AssetsFolderName = PackageFiles.AssetsFolderName;
    public const string ChannelFolderName = "Channel";
    public const string AssetsPathMapFileName = PackageFiles.AssetsPathMapFileName;
    public const string VariantsMapFileName = "VariantsMap.bytes";
    public const string AssetBundleServerUrlFileName = PackageFiles.ServerUrlFileName;
    public const string VariantMapParttren = "Variant";
    public const string CommonMapPattren = ",";
}

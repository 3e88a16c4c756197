namespace Tavremond.PackageLayout;

/// <summary>
/// Folder and file names of a package and of an update server's resource folder. The shell looks for exactly
/// these names and the pack tool writes exactly these names.
/// </summary>
public static class PackageFiles
{
    /// <summary>The folder of the bundles and their small files, in the package, the persistent data folder and on the server.</summary>
    public const string BundlesFolderName = "AssetBundles";

    /// <summary>The manifest bundle: every bundle's name, hash and dependencies.</summary>
    public const string ManifestBundleName = "AssetBundles";

    public const string BundleSuffix = ".assetbundle";

    /// <summary>The folder below "Assets/" that packaged assets live in.</summary>
    public const string AssetsFolderName = "AssetsPackage";

    /// <summary>The asset path map's package path; its bundle is named by the bundle rule like any other.</summary>
    public const string AssetsPathMapFileName = "AssetsMap.bytes";

    /// <summary>The internal update server's base address, in the package only.</summary>
    public const string ServerUrlFileName = "AssetBundleServerUrl.txt";

    public const string AppVersionFileName = "app_version.bytes";
    public const string ResVersionFileName = "res_version.bytes";
    public const string ChannelNameFileName = "channel_name.bytes";

    /// <summary>The size list of the server folder (see <see cref="SizeList"/>). The name is spelled as the shell has always read it.</summary>
    public const string SizeListFileName = "assetbundls_size.bytes";
}

namespace Tavremond.PackageLayout;

/// <summary>How package paths name bundles and bundle entries.</summary>
public static class BundleNaming
{
    /// <summary>Entry names inside a bundle are package paths behind this prefix.</summary>
    public const string PackagePathPrefix = "Assets/" + PackageFiles.AssetsFolderName + "/";

    /// <summary>The bundle a package path (a file or a folder) is packed into: spaces dropped, dots turned into
    /// underscores, the bundle suffix added, all in lower case. "UI/Prefabs" is "ui/prefabs.assetbundle".</summary>
    public static string BundleName(string packagePath)
    {
        ArgumentNullException.ThrowIfNull(packagePath);
        return (packagePath.Replace(" ", "").Replace(".", "_") + PackageFiles.BundleSuffix).ToLowerInvariant();
    }

    /// <summary>The entry name of a package path inside its bundle.</summary>
    public static string ToAssetsPath(string? packagePath) => PackagePathPrefix + packagePath;

    public static bool IsAssetsPath(string? path) => path is not null && path.StartsWith(PackagePathPrefix, StringComparison.Ordinal);

    /// <summary>The entry name of the asset path map.</summary>
    public static string MapAssetName => ToAssetsPath(PackageFiles.AssetsPathMapFileName);

    /// <summary>The bundle that holds the asset path map.</summary>
    public static string MapBundleName => BundleName(PackageFiles.AssetsPathMapFileName);
}

using Tavremond.Engine.Device;
using Tavremond.Engine.Diagnostics;
using Tavremond.PackageLayout;

namespace AssetBundles;

/// <summary>Where bundles and their companion files are looked for, and how asset paths name bundles.</summary>
public class AssetBundleUtility
{
    public const string PackagePathPrefix = BundleNaming.PackagePathPrefix;

    /// <summary>
    /// Joins two path parts: a second part starting with "/" stands alone, an empty first part gives the
    /// second, and otherwise exactly one "/" separates them. Nothing else is normalised.
    /// </summary>
    public static string JoinPath(string first, string second)
    {
        if (second.StartsWith('/'))
            return second;
        if (first.Length == 0)
            return second;
        if (first.EndsWith('/'))
            return first + second;
        return first + "/" + second;
    }

    public static string GetPersistentDataPath(string? assetPath = null) =>
        JoinOptional(JoinPath(Platform.PersistentDataPath, AssetBundleConfig.AssetBundlesFolderName), assetPath);

    public static string GetPersistentFilePath(string? assetPath = null) => "file://" + GetPersistentDataPath(assetPath);

    public static bool CheckPersistentFileExsits(string? filePath) => File.Exists(GetPersistentDataPath(filePath));

    public static string GetStreamingAssetsFilePath(string? assetPath = null) =>
        JoinOptional(JoinPath(Platform.PackageDataPath, AssetBundleConfig.AssetBundlesFolderName), assetPath);

    public static string GetStreamingAssetsDataPath(string? assetPath = null) => GetStreamingAssetsFilePath(assetPath);

    /// <summary>The persistent copy when it exists (a downloaded file always wins), else the packaged one.</summary>
    public static string GetAssetBundleFileUrl(string? filePath)
    {
        var persistent = GetPersistentDataPath(filePath);
        return File.Exists(persistent) ? "file://" + persistent : GetStreamingAssetsFilePath(filePath);
    }

    /// <summary>The same choice as a plain path: the file the client holds under <paramref name="filePath"/>,
    /// or null when neither copy exists.</summary>
    public static string? GetHeldFilePath(string? filePath)
    {
        var persistent = GetPersistentDataPath(filePath);
        if (File.Exists(persistent))
            return persistent;
        var packaged = GetStreamingAssetsFilePath(filePath);
        return File.Exists(packaged) ? packaged : null;
    }

    public static string? AssetBundlePathToAssetBundleName(string? assetPath)
    {
        if (string.IsNullOrEmpty(assetPath))
            return null;
        if (assetPath.StartsWith("Assets/", StringComparison.Ordinal))
            assetPath = AssetsPathToPackagePath(assetPath);
        return BundleNaming.BundleName(assetPath);
    }

    public static string PackagePathToAssetsPath(string? assetPath) => BundleNaming.ToAssetsPath(assetPath);

    public static bool IsPackagePath(string? assetPath) => BundleNaming.IsAssetsPath(assetPath);

    public static string AssetsPathToPackagePath(string assetPath)
    {
        if (IsPackagePath(assetPath))
            return assetPath[PackagePathPrefix.Length..];
        EngineLog.Error("Asset path is not a package path!");
        return assetPath;
    }

    public static string? GetPlatformName(PlatformKind platform)
    {
        switch (platform)
        {
            case PlatformKind.Android:
                return "Android";
            case PlatformKind.IPhone:
                return "iOS";
            default:
                Logger.LogError("Error platform!!!");
                return null;
        }
    }

    private static string JoinOptional(string folder, string? assetPath) =>
        string.IsNullOrEmpty(assetPath) ? folder : JoinPath(folder, assetPath);
}

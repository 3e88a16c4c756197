using Tavremond.Engine.Assets;
using Tavremond.Engine.Templates;

namespace AssetBundles;

/// <summary>
/// Serves templates, textures and fonts to the presentation layer from loaded bundles: the asset cache first,
/// then the open bundle the asset path map names (a resident dependency stays open for exactly this).
/// Nothing is fetched here; load the bundles through the manager first.
/// </summary>
public sealed class BundleAssetSource(AssetBundleManager manager) : IAssetSource
{
    public bool Exists(string packagePath) => ReadBytes(packagePath) is not null;

    public byte[]? ReadBytes(string packagePath)
    {
        if (WatchedContent.Current.Asset(packagePath) is { } saved)
            return saved;
        var asset = manager.GetAssetCache(packagePath);
        if (asset is null && manager.MapAssetPath(packagePath, out var bundleName, out _))
            asset = manager.GetAssetBundleCache(bundleName!)?.LoadAsset(AssetBundleUtility.PackagePathToAssetsPath(packagePath));
        return asset switch
        {
            TextAsset text => text.Bytes,
            RawAsset raw => raw.Data,
            SoundClip sound => sound.Data,
            _ => null,
        };
    }
}

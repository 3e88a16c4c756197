using Tavremond.Formats;

namespace Tavremond.Pack.Content;

/// <summary>The engine asset type of a content file, by its extension.</summary>
public static class AssetTypes
{
    public static BundleAssetType ForExtension(string extension) => extension.ToLowerInvariant() switch
    {
        ".prefab" or ".json" => BundleAssetType.Template,
        ".png" or ".jpg" or ".jpeg" => BundleAssetType.Texture,
        ".ttf" or ".otf" => BundleAssetType.Font,
        ".wav" or ".ogg" => BundleAssetType.Sound,
        _ => BundleAssetType.TextAsset,
    };
}

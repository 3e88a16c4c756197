using Tavremond.Formats;

namespace Tavremond.Engine.Assets;

/// <summary>
/// The catalogue of all bundles, stored as the asset "AssetBundleManifest" of the bundle "AssetBundles":
/// names, variants, a 128-bit digest of each bundle file, direct and all dependencies.
/// </summary>
public sealed class BundleManifest(string name, BundleManifestData data) : Asset(name)
{
    private string[]? _names;
    private string[]? _variants;

    public BundleManifestData Data { get; } = data ?? throw new ArgumentNullException(nameof(data));

    public int Count => Data.Count;

    public string[] GetAllBundleNames() => _names ??= Data.BundleNames.ToArray();

    public string[] GetAllVariantBundleNames() => _variants ??= Data.VariantBundleNames.ToArray();

    /// <summary>The digest of the bundle's file; all zero for a name the manifest does not list.</summary>
    public BundleHash GetBundleHash(string bundleName) => Data.GetBundleHash(bundleName);

    public string[] GetDirectDependencies(string bundleName) => Data.GetDirectDependencies(bundleName).ToArray();

    /// <summary>Direct and indirect dependencies, the bundle itself not included.</summary>
    public string[] GetAllDependencies(string bundleName) => Data.GetAllDependencies(bundleName).ToArray();
}

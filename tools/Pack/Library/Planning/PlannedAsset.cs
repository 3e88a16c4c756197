using Tavremond.Formats;
using Tavremond.Pack.Content;
using Tavremond.PackageLayout;

namespace Tavremond.Pack.Planning;

/// <summary>One entry of a bundle to be built.</summary>
/// <param name="PackagePath">The path the map lists and the scripts ask for.</param>
/// <param name="Source">The content file it is made from; null for the compiled schema.</param>
/// <param name="ChunkName">For a script, the name the shell's loader gives it ("Common/Main.lua").</param>
public sealed record PlannedAsset(string PackagePath, BundleAssetType Type, AssetKind Kind, ContentFile? Source, string? ChunkName = null)
{
    /// <summary>The entry name inside the bundle.</summary>
    public string AssetName => BundleNaming.ToAssetsPath(PackagePath);

    /// <summary>What error messages call it: the content file when there is one.</summary>
    public string Describe() => Source?.PackagePath ?? PackagePath;
}

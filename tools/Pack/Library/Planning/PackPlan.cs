namespace Tavremond.Pack.Planning;

/// <summary>Every bundle of the content, in name order, and where each package path lies.</summary>
public sealed class PackPlan(IReadOnlyList<PlannedBundle> bundles)
{
    public IReadOnlyList<PlannedBundle> Bundles { get; } = bundles;

    /// <summary>Package path -> bundle name, for every entry of every bundle.</summary>
    public IReadOnlyDictionary<string, string> BundleOfPath { get; } =
        bundles.SelectMany(b => b.Assets.Select(a => (a.PackagePath, b.Name))).ToDictionary(p => p.PackagePath, p => p.Name, StringComparer.Ordinal);

    public int AssetCount => Bundles.Sum(b => b.Assets.Count);
}

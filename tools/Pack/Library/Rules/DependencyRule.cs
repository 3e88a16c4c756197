namespace Tavremond.Pack.Rules;

/// <summary>"path needs path": every bundle holding assets below <see cref="From"/> depends on every bundle
/// holding assets below <see cref="To"/>.</summary>
public sealed record DependencyRule(string From, string To, int Line)
{
    public static bool Covers(string rulePath, string packagePath) => new BundleRule(rulePath, BundleMode.Folder, 0).Covers(packagePath);
}

using Tavremond.Pack.Content;
using Tavremond.Pack.Rules;

namespace Tavremond.Pack.Planning;

/// <summary>A bundle to be built: its name, the rule it comes from and its entries in name order.</summary>
public sealed class PlannedBundle
{
    public PlannedBundle(string name, BundleMode mode, string unit, BundleRule rule)
    {
        Name = name;
        Mode = mode;
        Unit = unit;
        Rule = rule;
    }

    public string Name { get; }

    public BundleMode Mode { get; }

    /// <summary>The folder or file the bundle is named after.</summary>
    public string Unit { get; }

    public BundleRule Rule { get; }

    public List<PlannedAsset> Assets { get; } = new();

    /// <summary>For a proto bundle, the .proto files it is compiled from.</summary>
    public List<ContentFile> ProtoSources { get; } = new();

    /// <summary>Every content file that goes into the bundle, in package path order.</summary>
    public IEnumerable<ContentFile> Sources =>
        Assets.Where(a => a.Source is not null).Select(a => a.Source!).Concat(ProtoSources)
            .OrderBy(f => f.PackagePath, StringComparer.Ordinal);

    public long InputBytes => Sources.Sum(f => f.Length);
}

namespace Tavremond.Formats;

/// <summary>Bundles depend on each other in a circle, so no bundle of the circle can be loaded first.</summary>
public sealed class BundleDependencyCycleException : Exception
{
    public BundleDependencyCycleException(IReadOnlyList<string> cycle)
        : base("bundle dependency cycle: " + string.Join(" -> ", cycle))
    {
        Cycle = cycle;
    }

    /// <summary>The bundles of the circle in dependency order; the first is repeated at the end.</summary>
    public IReadOnlyList<string> Cycle { get; }
}

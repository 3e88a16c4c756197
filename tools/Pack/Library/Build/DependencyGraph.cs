using Tavremond.Formats;
using Tavremond.Pack.Planning;
using Tavremond.Pack.Rules;

namespace Tavremond.Pack.Build;

/// <summary>
/// Direct bundle dependencies from the rules' "needs" lines and from templates that name assets of other
/// bundles, each edge with the reason it exists, so a cycle can be explained.
/// </summary>
public sealed class DependencyGraph
{
    private readonly Dictionary<string, SortedDictionary<string, string>> _edges = new(StringComparer.Ordinal);

    public IReadOnlyList<string> DirectDependencies(string bundle) =>
        _edges.TryGetValue(bundle, out var to) ? to.Keys.ToArray() : [];

    /// <param name="templates">Bundle name -> (template package path -> strings that could name assets).</param>
    public static DependencyGraph Resolve(PackPlan plan, BundleRules rules, string rulesFile,
        IReadOnlyDictionary<string, SortedDictionary<string, string[]>> templates, List<string> problems, List<string> warnings)
    {
        var graph = new DependencyGraph();
        foreach (var rule in rules.Dependencies)
        {
            var from = BundlesBelow(plan, rule.From);
            var to = BundlesBelow(plan, rule.To);
            if (to.Count == 0)
                problems.Add($"{rulesFile}:{rule.Line}: '{rule.To}' holds no packed asset, so nothing can need it");
            else if (from.Count == 0)
                warnings.Add($"{rulesFile}:{rule.Line}: '{rule.From}' holds no packed asset");
            foreach (var a in from)
            {
                foreach (var b in to.Where(b => b != a))
                    graph.Add(a, b, $"{rulesFile}:{rule.Line}: '{rule.From}' needs '{rule.To}'");
            }
        }

        foreach (var (bundle, byTemplate) in templates.OrderBy(t => t.Key, StringComparer.Ordinal))
        {
            foreach (var (template, candidates) in byTemplate)
            {
                foreach (var path in candidates)
                {
                    if (path != template && plan.BundleOfPath.TryGetValue(path, out var target) && target != bundle)
                        graph.Add(bundle, target, $"template '{template}' refers to '{path}'");
                }
            }
        }

        return graph;
    }

    /// <summary>Full dependency lists; a cycle is reported with the reason for each of its edges.</summary>
    /// <exception cref="PackException">The bundles depend on each other in a circle.</exception>
    public void CheckForCycles(IEnumerable<string> bundles)
    {
        try
        {
            BundleDependencies.ComputeAll(bundles, DirectDependencies);
        }
        catch (BundleDependencyCycleException e)
        {
            var reasons = e.Cycle.Zip(e.Cycle.Skip(1), (a, b) => $"  {a} -> {b}: {_edges[a][b]}");
            throw new PackException([e.Message, .. reasons]);
        }
    }

    private void Add(string from, string to, string reason)
    {
        if (!_edges.TryGetValue(from, out var targets))
            _edges[from] = targets = new SortedDictionary<string, string>(StringComparer.Ordinal);
        targets.TryAdd(to, reason);
    }

    private static List<string> BundlesBelow(PackPlan plan, string path) =>
        plan.Bundles.Where(b => b.Sources.Any(s => DependencyRule.Covers(path, s.PackagePath))).Select(b => b.Name).ToList();
}

namespace Tavremond.Formats;

/// <summary>Works out every bundle's full dependency list from the direct ones.</summary>
public static class BundleDependencies
{
    /// <summary>
    /// For each bundle, all bundles it needs directly or indirectly, the bundle itself not included, in name
    /// order. The walk uses its own stack, so long dependency chains do not exhaust the thread's stack.
    /// </summary>
    /// <exception cref="BundleDependencyCycleException">Some bundles depend on each other in a circle.</exception>
    /// <exception cref="ArgumentException">A name repeats, or a dependency names a bundle not in the list.</exception>
    public static IReadOnlyDictionary<string, IReadOnlyList<string>> ComputeAll(IEnumerable<string> bundleNames,
        Func<string, IEnumerable<string>> directDependencies)
    {
        ArgumentNullException.ThrowIfNull(bundleNames);
        ArgumentNullException.ThrowIfNull(directDependencies);
        var direct = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var name in bundleNames)
        {
            ArgumentException.ThrowIfNullOrEmpty(name, nameof(bundleNames));
            var dependencies = directDependencies(name).Distinct(StringComparer.Ordinal).ToArray();
            Array.Sort(dependencies, CodePointOrder.Instance);
            if (!direct.TryAdd(name, dependencies))
            {
                throw new ArgumentException($"bundle '{name}' is listed twice", nameof(bundleNames));
            }
        }

        var all = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        var roots = direct.Keys.ToArray();
        Array.Sort(roots, CodePointOrder.Instance);
        foreach (var root in roots)
        {
            Walk(root, direct, all);
        }

        return all.ToDictionary(p => p.Key, p => (IReadOnlyList<string>)Sorted(p.Value), StringComparer.Ordinal);
    }

    private static void Walk(string root, Dictionary<string, string[]> direct, Dictionary<string, HashSet<string>> all)
    {
        if (all.ContainsKey(root))
        {
            return;
        }

        var path = new List<string> { root };
        var next = new List<int> { 0 };
        var onPath = new HashSet<string>(StringComparer.Ordinal) { root };
        while (path.Count > 0)
        {
            var name = path[^1];
            var dependencies = direct[name];
            int i = next[^1];
            if (i < dependencies.Length)
            {
                next[^1] = i + 1;
                var dependency = dependencies[i];
                if (!direct.ContainsKey(dependency))
                {
                    throw new ArgumentException($"bundle '{name}' depends on unknown bundle '{dependency}'");
                }

                if (onPath.Contains(dependency))
                {
                    throw new BundleDependencyCycleException([.. path[path.IndexOf(dependency)..], dependency]);
                }

                if (!all.ContainsKey(dependency))
                {
                    path.Add(dependency);
                    next.Add(0);
                    onPath.Add(dependency);
                }

                continue;
            }

            var closure = new HashSet<string>(dependencies, StringComparer.Ordinal);
            foreach (var dependency in dependencies)
            {
                closure.UnionWith(all[dependency]);
            }

            all[name] = closure;
            onPath.Remove(name);
            path.RemoveAt(path.Count - 1);
            next.RemoveAt(next.Count - 1);
        }
    }

    private static string[] Sorted(HashSet<string> names)
    {
        var sorted = names.ToArray();
        Array.Sort(sorted, CodePointOrder.Instance);
        return sorted;
    }
}

namespace Tavremond.Formats;

/// <summary>One bundle of a <see cref="BundleManifestData"/>. Dependency lists are kept in name order.</summary>
public sealed class BundleManifestEntry
{
    /// <exception cref="ArgumentException">A list names the bundle itself or one bundle twice, or a direct
    /// dependency is missing from the full list.</exception>
    public BundleManifestEntry(string name, BundleHash hash, IEnumerable<string> directDependencies,
        IEnumerable<string> allDependencies, bool isVariant = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Hash = hash;
        IsVariant = isVariant;
        DirectDependencies = Normalize(name, directDependencies, "direct dependencies");
        AllDependencies = Normalize(name, allDependencies, "all dependencies");
        var missing = DirectDependencies.Except(AllDependencies, StringComparer.Ordinal).FirstOrDefault();
        if (missing is not null)
        {
            throw new ArgumentException(
                $"bundle '{name}' has direct dependency '{missing}' that its full dependency list lacks",
                nameof(allDependencies));
        }
    }

    /// <summary>The bundle name, such as "ui/prefabs/view.assetbundle".</summary>
    public string Name { get; }

    /// <summary>MD5 of the bundle file.</summary>
    public BundleHash Hash { get; }

    /// <summary>True for a bundle that has a variant.</summary>
    public bool IsVariant { get; }

    public IReadOnlyList<string> DirectDependencies { get; }

    /// <summary>Direct and indirect dependencies, the bundle itself not included.</summary>
    public IReadOnlyList<string> AllDependencies { get; }

    private static IReadOnlyList<string> Normalize(string name, IEnumerable<string> dependencies, string what)
    {
        ArgumentNullException.ThrowIfNull(dependencies);
        var sorted = dependencies.ToArray();
        Array.Sort(sorted, CodePointOrder.Instance);
        for (int i = 0; i < sorted.Length; i++)
        {
            ArgumentException.ThrowIfNullOrEmpty(sorted[i], what);
            if (sorted[i] == name)
            {
                throw new ArgumentException($"bundle '{name}' lists itself among its {what}", nameof(dependencies));
            }

            if (i > 0 && sorted[i] == sorted[i - 1])
            {
                throw new ArgumentException($"bundle '{name}' lists '{sorted[i]}' twice among its {what}",
                    nameof(dependencies));
            }
        }

        return Array.AsReadOnly(sorted);
    }
}

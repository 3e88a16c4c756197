namespace Tavremond.Pack;

/// <summary>What a pack run did.</summary>
public sealed record PackReport
{
    /// <summary>Every bundle of the manifest, in name order.</summary>
    public required IReadOnlyList<BundleResult> Bundles { get; init; }

    public required int AssetCount { get; init; }

    /// <summary>Bytes of the content files packed.</summary>
    public required long InputBytes { get; init; }

    /// <summary>Whether a previous manifest was found to compare with.</summary>
    public required bool HasPreviousManifest { get; init; }

    /// <summary>Bundles the previous manifest did not have.</summary>
    public required IReadOnlyList<string> Added { get; init; }

    /// <summary>Bundles whose hash differs from the previous manifest's: with <see cref="Added"/>, what a hot update downloads.</summary>
    public required IReadOnlyList<string> Changed { get; init; }

    /// <summary>Bundles only the previous manifest had.</summary>
    public required IReadOnlyList<string> Removed { get; init; }

    /// <summary>Things worth a look that did not stop the run, such as a rule that matches nothing.</summary>
    public required IReadOnlyList<string> Warnings { get; init; }

    public required string BundleFolder { get; init; }

    public string? ServerFolder { get; init; }

    public required TimeSpan Elapsed { get; init; }

    /// <summary>The key the update was signed with, and whether this run made it (the development key's first use).</summary>
    public required string SigningKeyFile { get; init; }

    public bool SigningKeyCreated { get; init; }

    /// <summary>Package paths the overlay replaced and added (empty without one).</summary>
    public IReadOnlyList<string> OverlayReplaced { get; init; } = [];

    public IReadOnlyList<string> OverlayAdded { get; init; } = [];

    public IEnumerable<BundleResult> Rebuilt => Bundles.Where(b => b.Rebuilt);

    public long OutputBytes => Bundles.Sum(b => b.Size);
}

/// <param name="Rebuilt">False when the bundle's inputs were unchanged and the previous file was kept.</param>
public sealed record BundleResult(string Name, long Size, string Hash, int AssetCount, bool Rebuilt, IReadOnlyList<string> DirectDependencies);

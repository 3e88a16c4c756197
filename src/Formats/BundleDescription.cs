namespace Tavremond.Formats;

/// <summary>What the pack tool knows of a bundle before the full dependency lists are worked out.</summary>
public sealed record BundleDescription(
    string Name,
    BundleHash Hash,
    IReadOnlyList<string> DirectDependencies,
    bool IsVariant = false);

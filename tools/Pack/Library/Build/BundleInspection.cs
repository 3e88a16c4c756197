namespace Tavremond.Pack.Build;

/// <summary>What checking a changed bundle's sources found out, beyond their problems.</summary>
/// <param name="Templates">Template package path -> strings in it that could name assets.</param>
/// <param name="Schema">For a proto bundle, the compiled descriptor set.</param>
public sealed record BundleInspection(SortedDictionary<string, string[]> Templates, byte[]? Schema);

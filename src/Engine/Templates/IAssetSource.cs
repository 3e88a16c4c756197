namespace Tavremond.Engine.Templates;

/// <summary>
/// Where assets come from, by package path ("UI/Prefabs/View/UILaunch.prefab"): a folder for now, a bundle
/// later. Paths use forward slashes and never leave the source.
/// </summary>
public interface IAssetSource
{
    bool Exists(string packagePath);

    /// <summary>The asset's bytes, or null when the source has no such asset.</summary>
    byte[]? ReadBytes(string packagePath);
}

/// <summary>Assets as files below a root folder (content/ during development).</summary>
public sealed class FolderAssetSource : IAssetSource
{
    private readonly string _root;

    public FolderAssetSource(string root)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        _root = Path.GetFullPath(root);
    }

    public string Root => _root;

    public bool Exists(string packagePath) => TryResolve(packagePath, out var full) && File.Exists(full);

    public byte[]? ReadBytes(string packagePath) =>
        TryResolve(packagePath, out var full) && File.Exists(full) ? File.ReadAllBytes(full) : null;

    /// <summary>Maps a package path to a file below the root; false for rooted paths and paths that climb out.</summary>
    private bool TryResolve(string packagePath, out string full)
    {
        full = "";
        if (string.IsNullOrWhiteSpace(packagePath) || Path.IsPathRooted(packagePath) || packagePath.Contains('\\'))
            return false;
        var candidate = Path.GetFullPath(Path.Combine(_root, packagePath));
        var rootWithSlash = _root.EndsWith(Path.DirectorySeparatorChar) ? _root : _root + Path.DirectorySeparatorChar;
        if (!candidate.StartsWith(rootWithSlash, StringComparison.Ordinal))
            return false;
        full = candidate;
        return true;
    }
}

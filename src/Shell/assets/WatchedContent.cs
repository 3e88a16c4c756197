using AssetBundles;
using Tavremond.Engine;

/// <summary>
/// What a development run took from the watched content folder instead of the package: the scripts saved since
/// the run began (by module name, read as plain source) and the templates and textures saved since (by package
/// path). Empty, and never consulted beyond one check, unless the player was started to watch a folder.
/// </summary>
internal sealed class WatchedContent
{
    private readonly Dictionary<string, string> _scripts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, byte[]> _assets = new(StringComparer.Ordinal);

    public static WatchedContent Current => WorldServices.Of<WatchedContent>();

    /// <summary>The watched folder, or null when nothing is watched.</summary>
    public string? Folder { get; set; }

    public void UseScript(string moduleName, string file) => _scripts[moduleName] = file;

    public void UseAsset(string packagePath, byte[] bytes) => _assets[packagePath] = bytes;

    /// <summary>The saved bytes of an asset, or null when the package's copy stands.</summary>
    public byte[]? Asset(string packagePath) => _assets.Count == 0 ? null : _assets.GetValueOrDefault(packagePath);

    /// <summary>
    /// The script loader placed before the package's: a module saved in the watched folder during this run is
    /// read from there, as plain source (a precompiled file is refused by the environment like any chunk).
    /// </summary>
    public byte[]? Loader(ref string filepath)
    {
        if (!_scripts.TryGetValue(filepath, out var file))
            return null;
        var bytes = GameUtility.SafeReadAllBytes(file);
        if (bytes is null)
            return null;
        filepath = filepath.Replace(".", "/") + ".lua";
        return bytes;
    }
}

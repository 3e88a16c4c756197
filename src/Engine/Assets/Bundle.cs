using System.Diagnostics.CodeAnalysis;
using Tavremond.Formats;

namespace Tavremond.Engine.Assets;

/// <summary>
/// An opened bundle archive. Each asset is decoded on its first load and handed out again afterwards.
/// <see cref="Unload"/> closes the archive; with <c>unloadAllLoadedObjects</c> the assets loaded from it are
/// destroyed too, otherwise they stay usable.
/// </summary>
public sealed class Bundle
{
    private readonly Dictionary<string, Asset> _loaded = new(StringComparer.Ordinal);
    private BundleArchive? _archive;

    private Bundle(string name, BundleArchive archive)
    {
        Name = name;
        _archive = archive;
    }

    public string Name { get; }

    public bool IsOpen => _archive is not null;

    /// <summary>Opens bundle file bytes; null and the reason when they are not a valid bundle.</summary>
    public static Bundle? TryOpen(string name, ReadOnlyMemory<byte> file, [NotNullWhen(false)] out string? error)
    {
        if (BundleArchive.TryOpen(file, out var archive, out var reason))
        {
            error = null;
            return new Bundle(name, archive);
        }
        error = reason ?? "not a bundle";
        return null;
    }

    public static Bundle Open(string name, ReadOnlyMemory<byte> file) =>
        TryOpen(name, file, out var error) ?? throw new BundleFormatException(BundleFormatError.BadMagic, $"Cannot open bundle '{name}': {error}");

    public bool Contains(string assetName) => _archive is not null && _archive.Contains(assetName);

    public string[] GetAllAssetNames() => _archive?.Entries.Select(e => e.Name).ToArray() ?? [];

    /// <summary>The asset stored under <paramref name="assetName"/>, decoded once; null when absent or closed.</summary>
    public Asset? LoadAsset(string assetName)
    {
        if (_loaded.TryGetValue(assetName, out var cached) && cached.IsAlive)
            return cached;
        if (_archive is null || !_archive.TryGetEntry(assetName, out var entry))
            return null;
        var asset = AssetDecoders.Decode(entry.Type, assetName, _archive.ReadEntry(entry), this);
        _loaded[assetName] = asset;
        return asset;
    }

    public T? LoadAsset<T>(string assetName) where T : Asset => LoadAsset(assetName) as T;

    public void Unload(bool unloadAllLoadedObjects)
    {
        _archive = null;
        if (unloadAllLoadedObjects)
        {
            foreach (var asset in _loaded.Values)
                EngineObject.Destroy(asset);
        }
        _loaded.Clear();
    }

    public override string ToString() => Name;
}

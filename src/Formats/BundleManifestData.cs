using System.Diagnostics.CodeAnalysis;

namespace Tavremond.Formats;

/// <summary>
/// The bundle manifest: every bundle with its file hash, variant flag, direct and full dependency lists. It is
/// stored as the asset "AssetBundleManifest" of the bundle "AssetBundles". Bundles are kept in name order
/// (Unicode code point order), which is also the order of <see cref="BundleNames"/>. Queries for an unknown
/// bundle answer with the zero hash and empty lists.
/// </summary>
public sealed class BundleManifestData
{
    /// <summary>Name of the manifest asset inside the manifest bundle.</summary>
    public const string AssetName = "AssetBundleManifest";

    /// <summary>File name of the manifest bundle in the bundle folder.</summary>
    public const string BundleName = "AssetBundles";

    private readonly BundleManifestEntry[] _bundles;
    private readonly Dictionary<string, BundleManifestEntry> _byName;

    /// <exception cref="ArgumentException">Two bundles share a name, a name is longer than 65535 UTF-8 bytes
    /// or not valid text, or a dependency names a bundle that is not in the manifest.</exception>
    public BundleManifestData(IEnumerable<BundleManifestEntry> bundles)
    {
        ArgumentNullException.ThrowIfNull(bundles);
        _bundles = bundles.ToArray();
        Array.Sort(_bundles, (x, y) => CodePointOrder.Compare(x.Name, y.Name));
        _byName = new Dictionary<string, BundleManifestEntry>(_bundles.Length, StringComparer.Ordinal);
        foreach (var bundle in _bundles)
        {
            BundleManifestWriter.CheckName(bundle.Name);
            if (!_byName.TryAdd(bundle.Name, bundle))
            {
                throw new ArgumentException($"bundle '{bundle.Name}' is listed twice", nameof(bundles));
            }
        }

        foreach (var bundle in _bundles)
        {
            var unknown = bundle.AllDependencies.FirstOrDefault(d => !_byName.ContainsKey(d));
            if (unknown is not null)
            {
                throw new ArgumentException($"bundle '{bundle.Name}' depends on unknown bundle '{unknown}'",
                    nameof(bundles));
            }
        }

        Bundles = Array.AsReadOnly(_bundles);
        BundleNames = Array.AsReadOnly(Array.ConvertAll(_bundles, b => b.Name));
        VariantBundleNames = Array.AsReadOnly(_bundles.Where(b => b.IsVariant).Select(b => b.Name).ToArray());
    }

    public static BundleManifestData Empty { get; } = new([]);

    public int Count => _bundles.Length;

    public IReadOnlyList<BundleManifestEntry> Bundles { get; }

    public IReadOnlyList<string> BundleNames { get; }

    public IReadOnlyList<string> VariantBundleNames { get; }

    /// <summary>A manifest whose full dependency lists are worked out from the direct ones.</summary>
    /// <exception cref="BundleDependencyCycleException">Some bundles depend on each other in a circle.</exception>
    public static BundleManifestData Build(IEnumerable<BundleDescription> bundles)
    {
        var descriptions = bundles.ToArray();
        var byName = new Dictionary<string, BundleDescription>(StringComparer.Ordinal);
        foreach (var d in descriptions)
        {
            if (!byName.TryAdd(d.Name, d))
            {
                throw new ArgumentException($"bundle '{d.Name}' is listed twice", nameof(bundles));
            }
        }

        var all = BundleDependencies.ComputeAll(byName.Keys, name => byName[name].DirectDependencies);
        return new BundleManifestData(descriptions.Select(d =>
            new BundleManifestEntry(d.Name, d.Hash, d.DirectDependencies, all[d.Name], d.IsVariant)));
    }

    /// <exception cref="BundleFormatException">The bytes are not a sound manifest within the limits.</exception>
    public static BundleManifestData Deserialize(ReadOnlySpan<byte> data, BundleManifestLimits? limits = null) =>
        new(BundleManifestReader.Parse(data, limits ?? BundleManifestLimits.Default));

    public static bool TryDeserialize(ReadOnlySpan<byte> data, [NotNullWhen(true)] out BundleManifestData? manifest,
        [NotNullWhen(false)] out string? error, BundleManifestLimits? limits = null)
    {
        try
        {
            manifest = Deserialize(data, limits);
            error = null;
            return true;
        }
        catch (BundleFormatException e)
        {
            manifest = null;
            error = e.Message;
            return false;
        }
    }

    /// <summary>Reads the manifest asset of an opened manifest bundle.</summary>
    /// <exception cref="BundleFormatException">The bundle has no manifest asset, or it is damaged.</exception>
    public static BundleManifestData FromBundle(BundleArchive bundle, BundleManifestLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        if (!bundle.TryGetEntry(AssetName, out var entry) || entry.Type != BundleAssetType.BundleManifest)
        {
            throw new BundleFormatException(BundleFormatError.Damaged,
                $"the bundle has no {nameof(BundleAssetType.BundleManifest)} asset named '{AssetName}'");
        }

        return Deserialize(bundle.ReadEntry(entry), limits);
    }

    /// <summary>The deterministic binary form: the same manifest always gives the same bytes.</summary>
    public byte[] Serialize() => BundleManifestWriter.Write(_bundles);

    /// <summary>The manifest bundle file: an archive whose one entry is this manifest.</summary>
    public byte[] ToBundleFile()
    {
        var writer = new BundleArchiveWriter();
        writer.Add(AssetName, BundleAssetType.BundleManifest, Serialize());
        return writer.ToArray();
    }

    public bool Contains(string name) => _byName.ContainsKey(name);

    public bool TryGetBundle(string name, [NotNullWhen(true)] out BundleManifestEntry? bundle) =>
        _byName.TryGetValue(name, out bundle);

    /// <summary>The bundle's file hash; the zero hash for an unknown bundle.</summary>
    public BundleHash GetBundleHash(string name) => _byName.TryGetValue(name, out var b) ? b.Hash : BundleHash.Zero;

    public IReadOnlyList<string> GetDirectDependencies(string name) =>
        _byName.TryGetValue(name, out var b) ? b.DirectDependencies : [];

    /// <summary>Direct and indirect dependencies, the bundle itself not included.</summary>
    public IReadOnlyList<string> GetAllDependencies(string name) =>
        _byName.TryGetValue(name, out var b) ? b.AllDependencies : [];
}

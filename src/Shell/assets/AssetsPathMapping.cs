using Tavremond.PackageLayout;

namespace AssetBundles;

/// <summary>The asset path map "AssetsMap.bytes": which bundle holds each packaged asset.</summary>
public class AssetsPathMapping
{
    public const string PATTREN = AssetBundleConfig.CommonMapPattren;

    private static readonly List<string> emptyList = new();

    // Package path -> bundle name. It serves as both the path table and the reverse lookup: one entry per map
    // line keeps a hundred-thousand-line catalogue to one string per line.
    private readonly Dictionary<string, string> assetbundleLookup = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<string>> assetsLookup = new(StringComparer.Ordinal);

    public AssetsPathMapping()
    {
        AssetName = BundleNaming.MapAssetName;
        AssetbundleName = BundleNaming.MapBundleName;
    }

    public string AssetbundleName { get; protected set; }

    public string AssetName { get; protected set; }

    /// <summary>Adds the map text's lines to the tables. A package path listed twice stops reading with an
    /// error; the lines before it stay.</summary>
    public void Initialize(string? content)
    {
        if (string.IsNullOrEmpty(content))
        {
            Logger.LogError("ResourceNameMap empty!!");
            return;
        }
        // Catalogues run to a hundred thousand lines: walk the text as spans, allocate only the two fields of
        // a line, and share one string per bundle name.
        int lines = content.AsSpan().Count('\n') + 1;
        assetbundleLookup.EnsureCapacity(assetbundleLookup.Count + lines);
        var bundles = assetsLookup.GetAlternateLookup<ReadOnlySpan<char>>();

        var rest = content.AsSpan();
        while (true)
        {
            int end = rest.IndexOf('\n');
            var line = end < 0 ? rest : rest[..end];
            // "\r\n" ends a line like "\n"; a lone "\r" stays part of it.
            if (end >= 0 && line.EndsWith('\r'))
                line = line[..^1];
            if (line.Length > 0)
                AddLine(line, bundles);
            if (end < 0)
                break;
            rest = rest[(end + 1)..];
        }
    }

    private void AddLine(ReadOnlySpan<char> line, Dictionary<string, List<string>>.AlternateLookup<ReadOnlySpan<char>> bundles)
    {
        int first = line.IndexOf(PATTREN[0]);
        if (first < 0)
        {
            Logger.LogError("splitArr length < 2 : " + line.ToString());
            return;
        }
        var bundleSpan = line[..first];
        var pathSpan = line[(first + 1)..];
        int second = pathSpan.IndexOf(PATTREN[0]);
        if (second >= 0)
            pathSpan = pathSpan[..second];

        string bundleName = bundles.TryGetValue(bundleSpan, out string? knownName, out _) ? knownName : bundleSpan.ToString();
        string assetName = pathSpan.ToString();
        if (!assetbundleLookup.TryAdd(assetName, bundleName))
            throw new InvalidDataException($"The asset path map lists '{assetName}' twice (second time for bundle '{bundleName}').");
        if (!assetsLookup.TryGetValue(bundleName, out var list))
        {
            list = new List<string>();
            assetsLookup[bundleName] = list;
        }
        // A path is new here: the path table refused repeats above, so no list can hold it yet.
        list.Add(assetName);
    }

    /// <summary>The map entry of a package path, or null when the map does not list it.</summary>
    public ResourcesMapItem? GetItem(string assetPath) =>
        assetbundleLookup.TryGetValue(assetPath, out var bundle) ? new ResourcesMapItem { assetbundleName = bundle, assetName = assetPath } : null;

    public bool MapAssetPath(string assetPath, out string? assetbundleName, out string? assetName)
    {
        assetName = null;
        if (!assetbundleLookup.TryGetValue(assetPath, out assetbundleName))
            return false;
        assetName = assetPath;
        return true;
    }

    public List<string> GetAllAssetNames(string assetbundleName) =>
        assetsLookup.TryGetValue(assetbundleName, out var list) ? list : emptyList;

    public string? GetAssetBundleName(string assetName) =>
        assetbundleLookup.TryGetValue(assetName, out var name) ? name : null;
}

namespace AssetBundles;

/// <summary>The asset path map "AssetsMap.bytes": which bundle holds each packaged asset.</summary>
public class AssetsPathMapping
{
    public const string PATTREN = AssetBundleConfig.CommonMapPattren;

    private static readonly List<string> emptyList = new();

    private readonly Dictionary<string, ResourcesMapItem> pathLookup = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<string>> assetsLookup = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> assetbundleLookup = new(StringComparer.Ordinal);

    public AssetsPathMapping()
    {
        AssetName = AssetBundleUtility.PackagePathToAssetsPath(AssetBundleConfig.AssetsPathMapFileName);
        AssetbundleName = AssetBundleUtility.AssetBundlePathToAssetBundleName(AssetName)!;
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
        foreach (var line in content.Replace("\r\n", "\n").Split('\n'))
        {
            if (line.Length == 0)
                continue;
            var fields = line.Split(PATTREN);
            if (fields.Length < 2)
            {
                Logger.LogError("splitArr length < 2 : " + line);
                continue;
            }
            var item = new ResourcesMapItem { assetbundleName = fields[0], assetName = fields[1] };
            if (!pathLookup.TryAdd(item.assetName, item))
                throw new InvalidDataException($"The asset path map lists '{item.assetName}' twice (second time for bundle '{item.assetbundleName}').");
            if (!assetsLookup.TryGetValue(item.assetbundleName, out var list))
            {
                list = new List<string>();
                assetsLookup[item.assetbundleName] = list;
            }
            if (!list.Contains(item.assetName))
                list.Add(item.assetName);
            assetbundleLookup[item.assetName] = item.assetbundleName;
        }
    }

    public bool MapAssetPath(string assetPath, out string? assetbundleName, out string? assetName)
    {
        assetbundleName = null;
        assetName = null;
        if (!pathLookup.TryGetValue(assetPath, out var item))
            return false;
        assetbundleName = item.assetbundleName;
        assetName = item.assetName;
        return true;
    }

    public List<string> GetAllAssetNames(string assetbundleName) =>
        assetsLookup.TryGetValue(assetbundleName, out var list) ? list : emptyList;

    public string? GetAssetBundleName(string assetName) =>
        assetbundleLookup.TryGetValue(assetName, out var name) ? name : null;
}

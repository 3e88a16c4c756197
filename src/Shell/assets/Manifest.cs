using Tavremond.Engine.Assets;

namespace AssetBundles;

/// <summary>
/// The bundle manifest and the changed-bundle rule the hot update uses to decide what to download.
/// </summary>
public class Manifest
{
    public const string assetName = "AssetBundleManifest";

    private static readonly string[] emptyStringArray = [];

    private BundleManifest? manifest;
    private byte[]? manifestBytes;

    public Manifest() => AssetbundleName = AssetBundleManager.ManifestBundleName;

    public string AssetbundleName { get; protected set; }

    public BundleManifest? assetbundleManifest => manifest;

    public int Length => manifest?.Count ?? 0;

    public void LoadFromAssetbundle(Bundle? assetbundle)
    {
        if (assetbundle is null)
        {
            Logger.LogError("Manifest LoadFromAssetbundle assetbundle null!");
            return;
        }
        manifest = assetbundle.LoadAsset<BundleManifest>(assetName);
    }

    public void SaveBytes(byte[]? bytes) => manifestBytes = bytes;

    public void SaveToDiskCahce()
    {
        if (manifestBytes is { Length: > 0 })
            GameUtility.SafeWriteAllBytes(AssetBundleUtility.GetPersistentDataPath(AssetbundleName), manifestBytes);
    }

    public Tavremond.Formats.BundleHash GetAssetBundleHash(string name) => manifest?.GetBundleHash(name) ?? default;

    public string[] GetAllAssetBundleNames() => manifest?.GetAllBundleNames() ?? emptyStringArray;

    public string[] GetAllAssetBundlesWithVariant() => manifest?.GetAllVariantBundleNames() ?? emptyStringArray;

    public string[] GetAllDependencies(string assetbundleName) => manifest?.GetAllDependencies(assetbundleName) ?? emptyStringArray;

    public string[] GetDirectDependencies(string assetbundleName) => manifest?.GetDirectDependencies(assetbundleName) ?? emptyStringArray;

    /// <summary>The bundles that are new or changed in <paramref name="otherManifest"/>; nothing is ever
    /// listed for deletion.</summary>
    public List<string> CompareTo(Manifest otherManifest)
    {
        ArgumentNullException.ThrowIfNull(otherManifest);
        var result = new List<string>();
        if (otherManifest.assetbundleManifest is null)
            return result;
        var mine = new HashSet<string>(GetAllAssetBundleNames(), StringComparer.Ordinal);
        foreach (var name in otherManifest.GetAllAssetBundleNames())
        {
            if (!mine.Contains(name))
            {
                result.Add(name);
                continue;
            }
            var a = GetAssetBundleHash(name);
            var b = otherManifest.GetAssetBundleHash(name);
            for (int w = 0; w < 4; w++)
            {
                if (a.GetWord(w) != b.GetWord(w))
                {
                    result.Add(name);
                    break;
                }
            }
        }
        return result;
    }
}

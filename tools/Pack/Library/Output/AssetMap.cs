using System.Text;
using Tavremond.Formats;
using Tavremond.Pack.Planning;
using Tavremond.PackageLayout;

namespace Tavremond.Pack.Output;

/// <summary>The asset path map "AssetsMap.bytes" ("bundle,package path" lines, ordered by package path) and its bundle.</summary>
public static class AssetMap
{
    public static string Format(PackPlan plan) =>
        string.Concat(plan.BundleOfPath.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Value},{p.Key}\n"));

    public static byte[] ToBundleFile(string mapText)
    {
        var writer = new BundleArchiveWriter();
        writer.Add(BundleNaming.MapAssetName, BundleAssetType.TextAsset, Encoding.UTF8.GetBytes(mapText));
        return writer.ToArray();
    }
}

using System.IO.Hashing;
using System.Security.Cryptography;
using System.Text;
using Tavremond.Pack.Planning;
using Tavremond.Pack.Rules;

namespace Tavremond.Pack.Build;

/// <summary>
/// The digest of everything a bundle file is made from: the tool's output format, the bundle's name and mode,
/// every entry's name and type, every source file's path and content, and for scripts the key. Equal digests
/// give byte-identical bundle files, which is what lets an unchanged bundle be skipped.
/// </summary>
public static class InputDigest
{
    /// <summary>Raised whenever the tool starts to write bundles differently, so old caches stop matching.</summary>
    public const int OutputFormat = 1;

    public static UInt128 Compute(PlannedBundle bundle, IReadOnlyDictionary<string, UInt128> contentHashes, string scriptKey)
    {
        var text = new StringBuilder()
            .Append("tavremond-pack/").Append(OutputFormat).Append('\n')
            .Append(bundle.Name).Append('\n')
            .Append(bundle.Mode).Append('\n');
        // The key itself is not kept in the cache, only a one-way digest of it.
        if (bundle.Mode == BundleMode.Lua)
            text.Append("key:").Append(Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(scriptKey)))).Append('\n');
        foreach (var asset in bundle.Assets)
            text.Append("entry:").Append(asset.AssetName).Append(':').Append((int)asset.Type).Append(':').Append(asset.Source?.PackagePath).Append('\n');
        foreach (var source in bundle.Sources)
            text.Append("file:").Append(source.PackagePath).Append(':').Append(ContentHash.ToText(contentHashes[source.PackagePath])).Append('\n');
        return XxHash128.HashToUInt128(Encoding.UTF8.GetBytes(text.ToString()));
    }
}

using Tavremond.Formats;
using Tavremond.Pack.Planning;
using Tavremond.Pack.Scripts;

namespace Tavremond.Pack.Build;

/// <summary>Makes one bundle file from its plan: file bytes as they are, scripts enciphered, the schema compiled.</summary>
public static class BundleBuilder
{
    /// <summary>The bundle file's bytes, or null with the problems recorded.</summary>
    /// <param name="contentHashes">The digests the bundle was judged by; a source that no longer matches was
    /// changed during the run and is reported rather than packed under a stale digest.</param>
    public static byte[]? Build(PlannedBundle bundle, BundleInspection inspection, IReadOnlyDictionary<string, UInt128> contentHashes,
        string scriptKey, ICollection<string> problems)
    {
        var writer = new BundleArchiveWriter();
        foreach (var asset in bundle.Assets)
        {
            var payload = asset.Kind == AssetKind.Schema ? inspection.Schema : ReadSource(asset, contentHashes, problems);
            if (payload is null)
                return null;
            if (asset.Kind == AssetKind.Script)
                payload = ScriptCipher.Encipher(payload, scriptKey);
            try
            {
                writer.Add(asset.AssetName, asset.Type, payload);
            }
            catch (ArgumentException e)
            {
                Add(problems, $"{asset.Describe()}: cannot be packed: {e.Message}");
                return null;
            }
        }

        try
        {
            return writer.ToArray();
        }
        catch (InvalidOperationException e)
        {
            Add(problems, $"bundle '{bundle.Name}' (from '{bundle.Unit}') is too large: {e.Message}; split it with a 'file' or 'subfolders' rule");
            return null;
        }
    }

    private static byte[]? ReadSource(PlannedAsset asset, IReadOnlyDictionary<string, UInt128> contentHashes, ICollection<string> problems)
    {
        var source = asset.Source!;
        var bytes = BundleInspector.Read(source, problems);
        if (bytes is not null && ContentHash.Of(bytes) != contentHashes[source.PackagePath])
        {
            Add(problems, $"{source.PackagePath}: the file changed while it was being packed; run again");
            return null;
        }

        return bytes;
    }

    private static void Add(ICollection<string> problems, string problem)
    {
        lock (problems)
            problems.Add(problem);
    }
}

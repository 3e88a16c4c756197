using Tavremond.Formats;
using Tavremond.PackageLayout;

namespace Tavremond.Pack.Output;

/// <summary>The manifest the change report compares with: the one given, else the one already in the output.</summary>
public static class PreviousManifest
{
    /// <exception cref="PackException">The manifest given cannot be read.</exception>
    public static BundleManifestData? Read(string? given, IEnumerable<string> outputFolders, List<string> warnings)
    {
        if (given is not null)
        {
            return TryRead(given, out var manifest, out var error)
                ? manifest
                : throw new PackException($"{given}: cannot read the previous manifest: {error}");
        }

        foreach (var folder in outputFolders.Reverse())
        {
            var path = Path.Combine(folder, PackageFiles.ManifestBundleName);
            if (!File.Exists(path))
                continue;
            if (TryRead(path, out var manifest, out var error))
                return manifest;
            warnings.Add($"{path}: cannot read the existing manifest ({error}); every bundle counts as new");
            return null;
        }

        return null;
    }

    private static bool TryRead(string path, out BundleManifestData? manifest, out string? error)
    {
        manifest = null;
        if (!BundleArchive.TryOpenFile(path, out var archive, out error))
            return false;
        try
        {
            manifest = BundleManifestData.FromBundle(archive);
            return true;
        }
        catch (BundleFormatException e)
        {
            error = e.Message;
            return false;
        }
    }
}

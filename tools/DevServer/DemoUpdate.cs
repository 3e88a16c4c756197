using Tavremond.Pack;
using Tavremond.Pack.Signing;

namespace Tavremond.DevServer;

/// <summary>What the demo packed and where.</summary>
/// <param name="Differing">Bundles of the update that the base version lacks or has in another form: what a client downloads.</param>
public sealed record DemoPackage(string ContentRoot, string Overlay, string PackageFolder, string ResourcesFolder,
    string ResVersion, IReadOnlyList<string> Differing, string SigningKeyFile, bool SigningKeyCreated);

/// <summary>
/// The sample game's second resource version, packed from content/ with its overlay content/Updates/1.0.1 and
/// the same application version as content/versions, so that a Player built from content/ finds an update.
/// </summary>
public static class DemoUpdate
{
    public const string ResVersion = "1.0.1";

    /// <summary>
    /// The repository's content folder: the first of the given folders or their parents that holds
    /// Tavremond.sln and content/versions.
    /// </summary>
    public static string? FindContent(IEnumerable<string> startFolders)
    {
        foreach (var start in startFolders)
        {
            for (var folder = new DirectoryInfo(Path.GetFullPath(start)); folder is not null; folder = folder.Parent)
            {
                if (File.Exists(Path.Combine(folder.FullName, "Tavremond.sln")) && File.Exists(Path.Combine(folder.FullName, "content", "versions")))
                    return Path.Combine(folder.FullName, "content");
            }
        }

        return null;
    }

    /// <summary>Packs the base version (only to tell what differs) and the update, both signed with one key.</summary>
    /// <exception cref="PackException">Bad content, a missing overlay, or a bad signing key.</exception>
    public static DemoPackage Build(string contentRoot, string outputFolder, string? signingKeyFile = null)
    {
        var overlay = Path.Combine(contentRoot, "Updates", ResVersion);
        if (!Directory.Exists(overlay))
            throw new PackException($"{overlay}: the sample's update overlay is missing");
        var output = Path.GetFullPath(outputFolder);
        var baseReport = Packer.Run(new PackOptions
        {
            ContentRoot = contentRoot,
            PackageOut = Path.Combine(output, "base-package"),
            ServerOut = Path.Combine(output, "base-resources"),
            SigningKeyFile = signingKeyFile,
        });
        var update = Packer.Run(new PackOptions
        {
            ContentRoot = contentRoot,
            Overlay = overlay,
            ResVersion = ResVersion,
            PackageOut = Path.Combine(output, "package"),
            ServerOut = Path.Combine(output, "resources"),
            PreviousManifest = Path.Combine(output, "base-resources", "AssetBundles"),
            // Changed bundles also come as deltas from the base version's, where that saves bytes.
            PreviousReleases = [Path.Combine(output, "base-resources")],
            SigningKeyFile = signingKeyFile,
        });
        return new DemoPackage(Path.GetFullPath(contentRoot), overlay, Path.Combine(output, "package"), update.ServerFolder!, ResVersion,
            [.. update.Added, .. update.Changed], update.SigningKeyFile, baseReport.SigningKeyCreated || update.SigningKeyCreated);
    }

    /// <summary>The signature check a client makes, on the demo's own output.</summary>
    public static bool SignatureHolds(DemoPackage demo) =>
        UpdateSigning.Verify(
            File.ReadAllText(Path.Combine(demo.PackageFolder, "AssetBundles", UpdateSigning.PublicKeyFileName)),
            File.ReadAllBytes(Path.Combine(demo.ResourcesFolder, Tavremond.PackageLayout.SignedRelease.FileName)),
            File.ReadAllText(Path.Combine(demo.ResourcesFolder, UpdateSigning.SignatureFileName)));
}

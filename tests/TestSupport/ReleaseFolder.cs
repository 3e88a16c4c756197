using System.Security.Cryptography;
using Tavremond.Formats;
using Tavremond.PackageLayout;

namespace Tavremond.TestSupport;

/// <summary>
/// A server resource folder as the publishing step leaves it: after a test changes one of its files, the
/// signed release is written again from the files as they are and signed with the team's key.
/// </summary>
public static class ReleaseFolder
{
    public static SignedRelease Read(string folder) =>
        SignedRelease.TryParse(File.ReadAllBytes(Path.Combine(folder, SignedRelease.FileName)), out var error) ?? throw new InvalidDataException(error);

    /// <summary>Rewrites and signs the release of <paramref name="folder"/>; <paramref name="change"/> alters it first.
    /// A bundle the manifest names without a file in the folder (a publishing mistake) is listed as an empty file.</summary>
    public static byte[] Sign(string folder, ECDsa key, Func<SignedRelease, SignedRelease>? change = null)
    {
        var old = Read(folder);
        var manifest = File.ReadAllBytes(Path.Combine(folder, PackageFiles.ManifestBundleName));
        var names = BundleManifestData.FromBundle(BundleArchive.Open(manifest)).Bundles.Select(b => b.Name);
        var release = new SignedRelease
        {
            ResVersion = old.ResVersion,
            AppVersion = old.AppVersion,
            Expires = old.Expires,
            Manifest = ReleaseFile.Of(manifest),
            SizeList = ReleaseFile.OfFile(Path.Combine(folder, PackageFiles.SizeListFileName)),
            Bundles = names.ToDictionary(n => n, n => Describe(Path.Combine(folder, n)), StringComparer.Ordinal),
            Deltas = old.Deltas,
        };
        var bytes = (change is null ? release : change(release)).ToBytes();
        File.WriteAllBytes(Path.Combine(folder, SignedRelease.FileName), bytes);
        File.WriteAllText(Path.Combine(folder, SignedRelease.SignatureFileName), ReleaseSignature.Sign(key, bytes) + "\n");
        return bytes;
    }

    /// <summary>The same with a private key in a PEM file.</summary>
    public static byte[] Sign(string folder, string keyFile, Func<SignedRelease, SignedRelease>? change = null)
    {
        using var key = ECDsa.Create();
        key.ImportFromPem(File.ReadAllText(keyFile));
        return Sign(folder, key, change);
    }

    private static ReleaseFile Describe(string path)
    {
        try
        {
            return ReleaseFile.OfFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return ReleaseFile.Of([]);
        }
    }
}

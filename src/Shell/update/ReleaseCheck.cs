using System.Security.Cryptography;
using AssetBundles;
using Tavremond.Engine;
using Tavremond.PackageLayout;

/// <summary>
/// What a downloaded release must be before anything of it is used: signed by the game team's key (the
/// package's "update_signing_key.pem", or <see cref="PublicKeyPem"/>), for exactly the versions the update check
/// announced, newer than every resource version this client has installed (so an old signed release cannot be
/// replayed), not expired, and with a manifest bundle whose length and SHA-256 it lists. Once the manifest is
/// opened, it must list the same bundles as the release, under names every file system holds.
/// </summary>
internal static class ReleaseCheck
{
    /// <summary>The longest manifest bundle a client downloads.</summary>
    public const int MaxManifestBytes = 16 << 20;

    /// <summary>The longest version file (internal channel) a client downloads.</summary>
    public const int MaxVersionFileBytes = 1024;

    /// <summary>The longest update notice a client downloads.</summary>
    public const int MaxNoticeBytes = 64 * 1024;

    /// <summary>The highest resource version this client ever installed, kept beside the bundles; a newer
    /// package, which deletes the downloaded bundles, takes it away with them.</summary>
    public const string HighestResVersionFileName = "res_version_highest.bytes";

    /// <summary>A public key (PEM) that replaces the packaged one; null uses the package's.</summary>
    public static string? PublicKeyPem { get => WorldServices.Of<KeySlot>().Pem; set => WorldServices.Of<KeySlot>().Pem = value; }

    /// <summary>The clock a release's expiry is compared with; tests set it.</summary>
    public static Func<DateTimeOffset> Now { get => WorldServices.Of<KeySlot>().Now; set => WorldServices.Of<KeySlot>().Now = value; }

    /// <summary>The resource version a release must be newer than: the client's own, or a higher one it once installed.</summary>
    public static string Floor(string clientResVersion)
    {
        var highest = (GameUtility.SafeReadAllText(AssetBundleUtility.GetPersistentDataPath(HighestResVersionFileName)) ?? "").Trim();
        return highest.Length > 0 && BuildUtils.CheckIsNewVersion(clientResVersion, highest) ? highest : clientResVersion;
    }

    /// <summary>Checks the signed release file and the manifest bundle's bytes against it; the release, or null and why.</summary>
    public static SignedRelease? Verify(ECDsa key, byte[] release, string? signature, byte[] manifest,
        string resVersion, string appVersion, string floor, out string? failure)
    {
        if (!ReleaseSignature.Verify(key, release, signature, out failure))
            return null;
        var parsed = SignedRelease.TryParse(release, out failure);
        if (parsed is null)
            return null;
        if (parsed.ResVersion.Trim() != resVersion.Trim() || parsed.AppVersion.Trim() != appVersion.Trim())
        {
            failure = $"the signed release is resources {QuotedText.Cut(parsed.ResVersion, 64)} for application {QuotedText.Cut(parsed.AppVersion, 64)}; " +
                $"the update check announced resources {QuotedText.Cut(resVersion, 64)} for application {QuotedText.Cut(appVersion, 64)}";
            return null;
        }
        if (!BuildUtils.CheckIsNewVersion(floor, parsed.ResVersion))
        {
            failure = $"the signed release {QuotedText.Cut(parsed.ResVersion, 64)} is not newer than resource version {QuotedText.Cut(floor, 64)}, which this client has installed";
            return null;
        }
        if (parsed.IsExpired(Now()))
        {
            failure = $"the signed release {QuotedText.Cut(parsed.ResVersion, 64)} expired at {parsed.Expires:u}";
            return null;
        }
        if (!parsed.Manifest.Matches(manifest))
        {
            failure = $"the manifest bundle ({manifest.Length} bytes) is not the one the signed release lists ({parsed.Manifest.Length} bytes, SHA-256 {parsed.Manifest.Sha256})";
            return null;
        }
        return parsed;
    }

    /// <summary>The opened manifest's bundles against the release: the same names, and names every file system
    /// holds; null when they are, otherwise every problem in one text.</summary>
    public static string? CheckBundles(SignedRelease release, IReadOnlyCollection<string> manifestNames)
    {
        var problems = BundleNameRules.Problems(manifestNames);
        foreach (var name in manifestNames)
        {
            if (!release.Bundles.ContainsKey(name))
                problems.Add($"bundle '{QuotedText.Cut(name, 120)}' of the manifest is not in the signed release");
            else if (!UpdateStaging.IsSafeBundleName(name))
                problems.Add($"bundle '{QuotedText.Cut(name, 120)}' names one of the bundle folder's own files or folders");
        }
        if (release.Bundles.Count != manifestNames.Count)
            problems.Add($"the signed release lists {release.Bundles.Count} bundles, the manifest {manifestNames.Count}");
        if (problems.Count == 0)
            return null;
        var shown = problems.Take(5).ToList();
        return string.Join("; ", shown) + (problems.Count > shown.Count ? $" (and {problems.Count - shown.Count} more)" : "");
    }

    private sealed class KeySlot
    {
        public string? Pem;
        public Func<DateTimeOffset> Now = () => DateTimeOffset.UtcNow;
    }
}

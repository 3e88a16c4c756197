using Tavremond.PackageLayout;

namespace Tavremond.Pack;

/// <summary>What one pack run reads and writes. Paths may be relative to the working folder.</summary>
public sealed record PackOptions
{
    /// <summary>The content tree: sources, the rules file and the versions file.</summary>
    public required string ContentRoot { get; init; }

    /// <summary>The installed package folder; its "AssetBundles" folder receives the bundles and package files.</summary>
    public required string PackageOut { get; init; }

    /// <summary>The update server's resource folder: bundles, manifest, size list and version files.</summary>
    public string? ServerOut { get; init; }

    /// <summary>Version and channel texts; null takes the versions file's value.</summary>
    public string? AppVersion { get; init; }

    public string? ResVersion { get; init; }

    public string? Channel { get; init; }

    /// <summary>Base address of the internal update server, written to "AssetBundleServerUrl.txt".</summary>
    public string? ServerUrl { get; init; }

    /// <summary>The rules file; null means "bundles.rules" in the content root.</summary>
    public string? RulesFile { get; init; }

    /// <summary>The versions file; null means "versions" in the content root, when it exists.</summary>
    public string? VersionsFile { get; init; }

    /// <summary>A manifest bundle to report changes against; null takes the one already in the output.</summary>
    public string? PreviousManifest { get; init; }

    /// <summary>The XXTEA key text the scripts are enciphered with; the shell deciphers with the same.</summary>
    public string ScriptKey { get; init; } = ScriptProtection.DefaultScriptKey;

    /// <summary>The salt of the scripts' stored names; the shell looks scripts up with the same.</summary>
    public string NameSalt { get; init; } = ScriptProtection.DefaultNameSalt;

    /// <summary>The protoc executable; null finds the one of the Google.Protobuf.Tools package.</summary>
    public string? ProtocPath { get; init; }

    /// <summary>
    /// The update signing key (PEM, EC P-256 private key); null takes the development key in the user's data
    /// folder, made on first use.
    /// </summary>
    public string? SigningKeyFile { get; init; }

    /// <summary>Server folders of earlier releases: for each bundle that changed since one of them, a delta from
    /// that release's bundle is written where it saves bytes, and the signed release lists it.</summary>
    public IReadOnlyList<string> PreviousReleases { get; init; } = [];

    /// <summary>When the release stops being installed by clients; null: it never expires.</summary>
    public DateTimeOffset? Expires { get; init; }

    /// <summary>The package's clients take updates over https only (a release build; off for development).</summary>
    public bool RequireHttps { get; init; }

    /// <summary>Content laid over the content folder: its files replace or add to the content's by package path.</summary>
    public string? Overlay { get; init; }

    /// <summary>Rebuild every bundle, ignoring the cache of the previous run.</summary>
    public bool Force { get; init; }

    /// <summary>How many bundles are built at once; 0 uses every processor.</summary>
    public int Parallelism { get; init; }
}

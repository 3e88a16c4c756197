using System.Security.Cryptography;
using Tavremond.Formats;
using Tavremond.Pack.Output;
using Tavremond.Pack.Rules;

namespace Tavremond.Pack;

/// <summary>The resolved inputs and output folders of one run.</summary>
internal sealed record RunContext(
    string ContentRoot,
    string PackageFolder,
    string BundleFolder,
    string? ServerFolder,
    BundleRules Rules,
    string RulesFile,
    string[] ExcludedFiles,
    PackageSettings Settings,
    BundleManifestData? Previous,
    IReadOnlyList<string> Warnings,
    ECDsa SigningKey,
    string SigningKeyFile,
    bool SigningKeyCreated,
    string? Overlay,
    DateTimeOffset? Expires,
    bool RequireHttps,
    IReadOnlyList<string> PreviousReleases)
{
    /// <summary>The folders every bundle is written to: the package's bundle folder and the server folder.</summary>
    public IEnumerable<string> BundleFolders => ServerFolder is null ? [BundleFolder] : [BundleFolder, ServerFolder];
}

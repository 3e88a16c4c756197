using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tavremond.Pack.Output;

/// <summary>
/// What the previous run built, kept beside the package: per bundle the digest of its inputs, the file's hash
/// and size, and its templates' candidate references. It is deleted before a run changes any output and
/// written again when the run has finished, so an interrupted run leads to a full rebuild, never to a stale skip.
/// </summary>
public sealed class PackCache
{
    public const string FileName = ".tavremond-pack-cache.json";
    public const int CurrentFormat = 1;

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull };

    public int Format { get; set; } = CurrentFormat;

    /// <summary>The server folder the bundles were also written to, if any.</summary>
    public string? ServerFolder { get; set; }

    public SortedDictionary<string, CachedBundle> Bundles { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Every file the run wrote below the bundle folders, relative to them; the next run deletes those it no longer writes.</summary>
    public SortedSet<string> Files { get; set; } = new(StringComparer.Ordinal);

    public static string PathIn(string packageFolder) => Path.Combine(packageFolder, FileName);

    /// <summary>The cache of the previous run, or an empty one when there is none or it cannot be read.</summary>
    public static PackCache Load(string packageFolder)
    {
        try
        {
            var cache = JsonSerializer.Deserialize<PackCache>(File.ReadAllBytes(PathIn(packageFolder)), Json);
            return cache is { Format: CurrentFormat } ? cache : new PackCache();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return new PackCache();
        }
    }

    public static void Delete(string packageFolder) => File.Delete(PathIn(packageFolder));

    public void Save(string packageFolder) => AtomicWrite.IfChanged(PathIn(packageFolder), JsonSerializer.SerializeToUtf8Bytes(this, Json));
}

public sealed class CachedBundle
{
    public string Digest { get; set; } = "";

    public string Hash { get; set; } = "";

    public long Size { get; set; }

    /// <summary>SHA-256 of the bundle file (lower-case hex), as the signed release lists it; empty when not known.</summary>
    public string Sha256 { get; set; } = "";

    /// <summary>Template package path -> the strings in it that could name assets.</summary>
    public SortedDictionary<string, string[]>? Templates { get; set; }
}

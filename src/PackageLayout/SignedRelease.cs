using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Tavremond.PackageLayout;

/// <summary>The length and SHA-256 digest (64 lower-case hex digits) of one file of a release.</summary>
public sealed record ReleaseFile(long Length, string Sha256)
{
    public static ReleaseFile Of(ReadOnlySpan<byte> bytes) => new(bytes.Length, Convert.ToHexStringLower(SHA256.HashData(bytes)));

    public static ReleaseFile OfFile(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
        return new ReleaseFile(stream.Length, Convert.ToHexStringLower(SHA256.HashData(stream)));
    }

    public bool Matches(ReadOnlySpan<byte> bytes) => bytes.Length == Length && Of(bytes).Sha256 == Sha256;
}

/// <summary>A binary delta of one bundle (<see cref="BundleDelta"/>): it turns the bundle whose SHA-256 is
/// <paramref name="BaseSha256"/> into this release's, and is the file <paramref name="Path"/> of the server folder.</summary>
public sealed record ReleaseDelta(string BaseSha256, string Path, ReleaseFile File);

/// <summary>
/// What the game team signs: one resource release. It names the resource and application versions, an optional
/// expiry time, and the length and SHA-256 of the manifest bundle, of the size list and of every bundle the
/// manifest lists. The server folder carries it as "AssetBundles.release" (UTF-8 JSON) with its signature in
/// "AssetBundles.release.sig" (<see cref="ReleaseSignature"/>), so one signature vouches for every byte a client
/// downloads and for the versions it records.
/// </summary>
public sealed record SignedRelease
{
    public const int FormatVersion = 1;
    public const string FileName = "AssetBundles.release";
    public const string SignatureFileName = FileName + ".sig";

    /// <summary>The longest release file a client reads: room for the largest manifest's bundles.</summary>
    public const int MaxFileBytes = 16 << 20;

    /// <summary>The longest version text a release may carry.</summary>
    public const int MaxVersionLength = 64;

    public required string ResVersion { get; init; }

    public required string AppVersion { get; init; }

    /// <summary>After this time a client no longer installs the release; null: it never expires.</summary>
    public DateTimeOffset? Expires { get; init; }

    public required ReleaseFile Manifest { get; init; }

    public required ReleaseFile SizeList { get; init; }

    /// <summary>Every bundle of the manifest, by name.</summary>
    public required IReadOnlyDictionary<string, ReleaseFile> Bundles { get; init; }

    /// <summary>The deltas a client may take instead of a whole bundle, by bundle name; most bundles have none.</summary>
    public IReadOnlyDictionary<string, IReadOnlyList<ReleaseDelta>> Deltas { get; init; } = new Dictionary<string, IReadOnlyList<ReleaseDelta>>(StringComparer.Ordinal);

    public bool IsExpired(DateTimeOffset now) => Expires is { } expires && now >= expires;

    /// <summary>The release file's bytes: the same release always gives the same bytes (bundles in name order).</summary>
    public byte[] ToBytes()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("format", FormatVersion);
            json.WriteString("res_version", ResVersion);
            json.WriteString("app_version", AppVersion);
            if (Expires is { } expires)
                json.WriteString("expires", expires.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture));
            WriteFile(json, "manifest", Manifest);
            WriteFile(json, "size_list", SizeList);
            json.WriteStartArray("bundles");
            foreach (var (name, file) in Bundles.OrderBy(b => b.Key, StringComparer.Ordinal))
            {
                json.WriteStartObject();
                json.WriteString("name", name);
                json.WriteNumber("length", file.Length);
                json.WriteString("sha256", file.Sha256);
                if (Deltas.TryGetValue(name, out var deltas) && deltas.Count > 0)
                {
                    json.WriteStartArray("deltas");
                    foreach (var delta in deltas.OrderBy(d => d.BaseSha256, StringComparer.Ordinal))
                    {
                        json.WriteStartObject();
                        json.WriteString("base", delta.BaseSha256);
                        json.WriteString("path", delta.Path);
                        json.WriteNumber("length", delta.File.Length);
                        json.WriteString("sha256", delta.File.Sha256);
                        json.WriteEndObject();
                    }
                    json.WriteEndArray();
                }
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>Reads a release file; null and the reason when it is not one this reader knows.</summary>
    public static SignedRelease? TryParse(ReadOnlySpan<byte> bytes, out string? error)
    {
        error = null;
        if (bytes.Length == 0 || bytes.Length > MaxFileBytes)
        {
            error = $"the release file is {bytes.Length} bytes; a release file has 1 to {MaxFileBytes}";
            return null;
        }
        try
        {
            using var document = JsonDocument.Parse(bytes.ToArray(), new JsonDocumentOptions { MaxDepth = 8 });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new FormatException("the release file is not a JSON object");
            if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number
                || !format.TryGetInt32(out int version) || version != FormatVersion)
                throw new FormatException($"the release file's format is not {FormatVersion}");
            var bundles = new Dictionary<string, ReleaseFile>(StringComparer.Ordinal);
            var deltas = new Dictionary<string, IReadOnlyList<ReleaseDelta>>(StringComparer.Ordinal);
            if (!root.TryGetProperty("bundles", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new FormatException("the release file has no bundle list");
            foreach (var item in list.EnumerateArray())
            {
                var name = Text(item, "name", 4096);
                if (!bundles.TryAdd(name, File(item, "bundle '" + QuotedText.Cut(name, 120) + "'")))
                    throw new FormatException($"the release file lists bundle '{QuotedText.Cut(name, 120)}' twice");
                if (item.TryGetProperty("deltas", out var listed) && listed.ValueKind == JsonValueKind.Array)
                    deltas[name] = ReadDeltas(name, listed);
            }
            DateTimeOffset? expires = null;
            if (root.TryGetProperty("expires", out var expiry) && expiry.ValueKind != JsonValueKind.Null)
            {
                var text = expiry.ValueKind == JsonValueKind.String ? expiry.GetString() : null;
                if (!DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var when))
                    throw new FormatException($"the release file's expiry '{QuotedText.Cut(text, 60)}' is not a date and time");
                expires = when;
            }
            return new SignedRelease
            {
                ResVersion = Text(root, "res_version", MaxVersionLength),
                AppVersion = Text(root, "app_version", MaxVersionLength),
                Expires = expires,
                Manifest = File(Object(root, "manifest"), "the manifest"),
                SizeList = File(Object(root, "size_list"), "the size list"),
                Bundles = bundles,
                Deltas = deltas,
            };
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            error = e is JsonException ? "the release file is not valid JSON" : e.Message;
            return null;
        }
    }

    private static List<ReleaseDelta> ReadDeltas(string name, JsonElement listed)
    {
        var deltas = new List<ReleaseDelta>();
        foreach (var entry in listed.EnumerateArray())
        {
            var what = "a delta of bundle '" + QuotedText.Cut(name, 120) + "'";
            var file = File(entry, what);
            var baseDigest = Text(entry, "base", 64);
            if (baseDigest.Length != 64 || !IsLowerHex(baseDigest))
                throw new FormatException($"the release file gives {what} no base SHA-256 of 64 lower-case hex digits");
            // The path is the one the name and base give: a delta never names another file of the folder.
            var path = Text(entry, "path", 8192);
            if (path != BundleDelta.PathFor(name, baseDigest))
                throw new FormatException($"the release file gives {what} the path '{QuotedText.Cut(path, 120)}', not {BundleDelta.PathFor(name, baseDigest)}");
            deltas.Add(new ReleaseDelta(baseDigest, path, file));
        }
        return deltas;
    }

    private static void WriteFile(Utf8JsonWriter json, string key, ReleaseFile file)
    {
        json.WriteStartObject(key);
        json.WriteNumber("length", file.Length);
        json.WriteString("sha256", file.Sha256);
        json.WriteEndObject();
    }

    private static JsonElement Object(JsonElement parent, string key) =>
        parent.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.Object
            ? value
            : throw new FormatException($"the release file has no '{key}' entry");

    private static string Text(JsonElement parent, string key, int maxLength)
    {
        if (parent.ValueKind != JsonValueKind.Object || !parent.TryGetProperty(key, out var value) || value.ValueKind != JsonValueKind.String)
            throw new FormatException($"the release file has an entry without a '{key}' text");
        var text = value.GetString() ?? "";
        if (text.Length == 0 || text.Length > maxLength)
            throw new FormatException($"the release file's '{key}' is {text.Length} characters; it has 1 to {maxLength}");
        return text;
    }

    private static ReleaseFile File(JsonElement item, string what)
    {
        if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("length", out var length)
            || length.ValueKind != JsonValueKind.Number || !length.TryGetInt64(out long bytes) || bytes < 0)
            throw new FormatException($"the release file gives {what} no length");
        if (!item.TryGetProperty("sha256", out var digest) || digest.ValueKind != JsonValueKind.String
            || digest.GetString() is not { Length: 64 } hex || !IsLowerHex(hex))
            throw new FormatException($"the release file gives {what} no SHA-256 digest of 64 lower-case hex digits");
        return new ReleaseFile(bytes, hex);
    }

    private static bool IsLowerHex(string text)
    {
        foreach (var c in text)
        {
            if (c is not ((>= '0' and <= '9') or (>= 'a' and <= 'f')))
                return false;
        }
        return true;
    }

    /// <summary>The release file's bytes as text, for a tool that shows it.</summary>
    public override string ToString() => Encoding.UTF8.GetString(ToBytes());
}

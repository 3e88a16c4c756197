using System.Globalization;
using System.Numerics;

namespace Tavremond.DevServer.Faults;

/// <summary>
/// What goes wrong for the requests of one path. <see cref="Path"/> is the request path without its leading
/// "/" ("AssetBundles/AssetBundles"); a trailing "*" makes it a prefix ("AssetBundles/*", "*" for every path).
/// Without <see cref="First"/>, every matching request is hit; with it, only the first N are, and the path
/// behaves normally afterwards.
/// </summary>
public sealed record FaultRule
{
    public const int DefaultFailStatus = 503;

    public required string Path { get; init; }

    /// <summary>Answer with this HTTP status and a short text instead of the real reply.</summary>
    public int? Status { get; init; }

    /// <summary>Wait this long before answering (or failing).</summary>
    public int DelayMs { get; init; }

    /// <summary>Send the body at this many bytes a second (0: as fast as possible).</summary>
    public int BytesPerSecond { get; init; }

    /// <summary>Close the connection after this many body bytes; the headers still announce the full length.</summary>
    public long? CutAfter { get; init; }

    /// <summary>Flip every bit of the body byte at this offset (counted in the body as sent, so within a range).</summary>
    public long? CorruptAt { get; init; }

    /// <summary>Drop the connection without any answer.</summary>
    public bool Drop { get; init; }

    /// <summary>Answer 200 with a body that never ends (no length announced), until the client gives up.</summary>
    public bool Endless { get; init; }

    /// <summary>Answer 200 with "Content-Encoding: gzip" and a small body that decodes to this many zero bytes.</summary>
    public long? GzipBomb { get; init; }

    /// <summary>Answer with the bytes of this file of the server's machine instead (another release's file).</summary>
    public string? ServeFile { get; init; }

    /// <summary>Answer as a server without range support: a Range header is ignored and the whole file sent.</summary>
    public bool IgnoreRange { get; init; }

    /// <summary>Hit only the first N matching requests (0: every one).</summary>
    public int First { get; init; }

    public bool IsPrefix => Path.EndsWith('*');

    public bool Matches(string path) => IsPrefix ? path.StartsWith(Path[..^1], StringComparison.Ordinal) : path == Path;

    /// <summary>Whether the reply body itself is changed (throttled, cut or corrupted).</summary>
    public bool ChangesBody => BytesPerSecond > 0 || CutAfter is not null || CorruptAt is not null;

    /// <summary>
    /// A rule from its path and parameters, as the admin endpoint and the command line give them:
    /// status, delayMs, bytesPerSecond, cutAfter, corruptAt, drop, endless, gzipBomb, serveFile, ignoreRange, first.
    /// </summary>
    /// <exception cref="FormatException">An unknown parameter or a value out of range, named in the message.</exception>
    public static FaultRule Parse(string path, IEnumerable<KeyValuePair<string, string>> parameters)
    {
        path = path.TrimStart('/');
        if (path.Length == 0)
            throw new FormatException("a fault needs a path (\"*\" for every path)");
        if (path.IndexOf('*') is var star && star >= 0 && star != path.Length - 1)
            throw new FormatException($"fault path '{path}': '*' may only end the path");
        var rule = new FaultRule { Path = path };
        foreach (var (key, value) in parameters)
        {
            rule = key switch
            {
                "status" => rule with { Status = Number(key, value, 100, 599) },
                "delayMs" => rule with { DelayMs = Number(key, value, 0, 600_000) },
                "bytesPerSecond" => rule with { BytesPerSecond = Number(key, value, 0, int.MaxValue) },
                "cutAfter" => rule with { CutAfter = Number(key, value, 0, long.MaxValue) },
                "corruptAt" => rule with { CorruptAt = Number(key, value, 0, long.MaxValue) },
                "drop" => rule with { Drop = Flag(key, value) },
                "first" => rule with { First = Number(key, value, 0, int.MaxValue) },
                "endless" => rule with { Endless = Flag(key, value) },
                "ignoreRange" => rule with { IgnoreRange = Flag(key, value) },
                "gzipBomb" => rule with { GzipBomb = Number(key, value, 1L, 1L << 40) },
                "serveFile" => rule with { ServeFile = value.Length > 0 ? value : throw new FormatException("fault parameter serveFile: a file path is needed") },
                "path" => rule,
                _ => throw new FormatException($"unknown fault parameter '{key}' (known: status, delayMs, bytesPerSecond, cutAfter, corruptAt, drop, endless, gzipBomb, serveFile, ignoreRange, first)"),
            };
        }

        return rule;
    }

    /// <summary>Parses the command line's form "PATH?key=value&amp;key=value".</summary>
    public static FaultRule Parse(string text)
    {
        int query = text.IndexOf('?');
        var path = query < 0 ? text : text[..query];
        var pairs = query < 0 ? [] : text[(query + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries)
            .Select(pair => pair.Split('=', 2))
            .Select(kv => KeyValuePair.Create(Uri.UnescapeDataString(kv[0]), kv.Length > 1 ? Uri.UnescapeDataString(kv[1]) : ""));
        return Parse(Uri.UnescapeDataString(path), pairs);
    }

    public override string ToString()
    {
        var parts = new List<string>();
        if (Status is not null)
            parts.Add($"status={Status}");
        if (DelayMs > 0)
            parts.Add($"delayMs={DelayMs}");
        if (BytesPerSecond > 0)
            parts.Add($"bytesPerSecond={BytesPerSecond}");
        if (CutAfter is not null)
            parts.Add($"cutAfter={CutAfter}");
        if (CorruptAt is not null)
            parts.Add($"corruptAt={CorruptAt}");
        if (Drop)
            parts.Add("drop=true");
        if (Endless)
            parts.Add("endless=true");
        if (IgnoreRange)
            parts.Add("ignoreRange=true");
        if (GzipBomb is not null)
            parts.Add($"gzipBomb={GzipBomb}");
        if (ServeFile is not null)
            parts.Add($"serveFile={Uri.EscapeDataString(ServeFile)}");
        if (First > 0)
            parts.Add($"first={First}");
        return parts.Count == 0 ? Path : $"{Path}?{string.Join('&', parts)}";
    }

    private static T Number<T>(string key, string value, T min, T max) where T : struct, INumber<T>
    {
        if (!T.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
            throw new FormatException($"fault parameter {key}: '{value}' is not a whole number from {min} to {max}");
        return n;
    }

    private static bool Flag(string key, string value) => value.ToLowerInvariant() switch
    {
        "" or "true" or "1" => true,
        "false" or "0" => false,
        _ => throw new FormatException($"fault parameter {key}: '{value}' is neither true nor false"),
    };
}

namespace Tavremond.PackageLayout;

/// <summary>
/// How a package's client treats update addresses, written by the pack tool into the package's bundle folder
/// as "update_policy.bytes": "key=value" lines. A package without the file takes the defaults, which suit a
/// development build; a release build is packed with <c>--require-https</c>.
/// </summary>
public sealed record UpdatePolicy
{
    public const string FileName = "update_policy.bytes";
    public const int MaxFileBytes = 4096;

    /// <summary>The resource address and every download must use https.</summary>
    public bool RequireHttps { get; init; }

    public static UpdatePolicy Default { get; } = new();

    public string Format() => $"require_https={(RequireHttps ? 1 : 0)}\n";

    /// <summary>Reads the file's text; unknown keys are ignored so that an older client reads a newer file.</summary>
    public static UpdatePolicy Parse(string? text)
    {
        var policy = Default;
        if (string.IsNullOrEmpty(text) || text.Length > MaxFileBytes)
            return policy;
        foreach (var line in text.Split('\n'))
        {
            var pair = line.Trim().Split('=', 2);
            if (pair.Length == 2 && pair[0].Trim() == "require_https")
                policy = policy with { RequireHttps = pair[1].Trim() is "1" or "true" };
        }
        return policy;
    }
}

namespace Tavremond.Pack.Rules;

/// <summary>"path -> mode": the files at or below <see cref="Path"/> are grouped by <see cref="Mode"/>.</summary>
/// <param name="Path">A package path; "." is the content root.</param>
/// <param name="Line">The rules file line, or 0 for a built-in rule.</param>
public sealed record BundleRule(string Path, BundleMode Mode, int Line)
{
    public const string RootPath = ".";

    public bool IsBuiltIn => Line == 0;

    public bool Covers(string packagePath) =>
        Path == RootPath
        || packagePath == Path
        || (packagePath.Length > Path.Length && packagePath[Path.Length] == '/' && packagePath.StartsWith(Path, StringComparison.Ordinal));

    /// <summary>The package path below the rule's folder ("" for the folder itself).</summary>
    public string Relative(string packagePath) =>
        Path == RootPath ? packagePath : packagePath.Length == Path.Length ? "" : packagePath[(Path.Length + 1)..];

    public string Describe() => IsBuiltIn ? $"built-in rule '{Path} -> {Mode.ToString().ToLowerInvariant()}'" : $"rule on line {Line}";
}

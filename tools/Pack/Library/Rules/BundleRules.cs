using System.Globalization;

namespace Tavremond.Pack.Rules;

/// <summary>
/// The rules file. Each line is empty, a comment ("#" to the end of the line), or one of
/// <code>
///   path -> mode          mode: folder | file | subfolders | lua | proto | ignore
///   path needs path       bundles below the first path depend on bundles below the second
/// </code>
/// Paths are package paths ("/" between names, "." for the content root). A file belongs to the rule with the
/// longest path that covers it. Built in, below every rule of the file: "Lua -> lua", "Proto -> proto" and
/// ". -> subfolders".
/// </summary>
public sealed class BundleRules
{
    public const string DefaultFileName = "bundles.rules";
    public const string LuaFolder = "Lua";

    private static readonly BundleRule[] BuiltIn =
    [
        new(LuaFolder, BundleMode.Lua, 0),
        new("Proto", BundleMode.Proto, 0),
        new(BundleRule.RootPath, BundleMode.Subfolders, 0),
    ];

    private readonly BundleRule[] _byLength;

    private BundleRules(IReadOnlyList<BundleRule> rules, IReadOnlyList<DependencyRule> dependencies)
    {
        var explicitPaths = rules.Select(r => r.Path).ToHashSet(StringComparer.Ordinal);
        Rules = [.. rules, .. BuiltIn.Where(b => !explicitPaths.Contains(b.Path))];
        Dependencies = dependencies;
        _byLength = Rules.OrderByDescending(r => r.Path == BundleRule.RootPath ? -1 : r.Path.Length).ToArray();
    }

    /// <summary>The file's rules followed by the built-in ones it does not replace.</summary>
    public IReadOnlyList<BundleRule> Rules { get; }

    public IReadOnlyList<DependencyRule> Dependencies { get; }

    public static BundleRules Default { get; } = new([], []);

    /// <summary>The rule that decides a file's bundle: the longest path that covers it.</summary>
    public BundleRule RuleFor(string packagePath) => _byLength.First(r => r.Covers(packagePath));

    /// <exception cref="PackException">A line is malformed; every bad line is reported with its number.</exception>
    public static BundleRules Parse(string text, string fileName)
    {
        var rules = new List<BundleRule>();
        var dependencies = new List<DependencyRule>();
        var problems = new List<string>();
        var lines = text.ReplaceLineEndings("\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int number = i + 1;
            var line = StripComment(lines[i]).Trim();
            if (line.Length == 0)
                continue;
            var error = ParseLine(line, number, rules, dependencies);
            if (error is not null)
                problems.Add($"{fileName}:{number}: {error}");
        }

        foreach (var repeated in rules.GroupBy(r => r.Path, StringComparer.Ordinal).Where(g => g.Count() > 1))
        {
            problems.Add($"{fileName}:{repeated.ElementAt(1).Line}: '{repeated.Key}' already has a rule on line {repeated.First().Line}");
        }

        var lua = rules.Where(r => r.Mode == BundleMode.Lua && r.Path != LuaFolder).ToArray();
        problems.AddRange(lua.Select(r =>
            $"{fileName}:{r.Line}: the scripts' folder is '{LuaFolder}', where the shell looks for them, not '{r.Path}'"));
        if (problems.Count > 0)
            throw new PackException(problems);
        return new BundleRules(rules, dependencies);
    }

    public static BundleRules Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackException($"{path}: cannot read the rules file: {e.Message}");
        }

        return Parse(text, path);
    }

    private static string? ParseLine(string line, int number, List<BundleRule> rules, List<DependencyRule> dependencies)
    {
        int arrow = line.IndexOf("->", StringComparison.Ordinal);
        if (arrow >= 0)
        {
            var path = NormalizePath(line[..arrow], out var pathError);
            var modeText = line[(arrow + 2)..].Trim();
            if (pathError is not null)
                return pathError;
            if (!TryParseMode(modeText, out var mode))
                return $"unknown mode '{modeText}' (use folder, file, subfolders, lua, proto or ignore)";
            if (path == BundleRule.RootPath && mode is BundleMode.Folder or BundleMode.Lua or BundleMode.Proto)
                return $"the content root cannot be one '{modeText}' bundle: a bundle is named after its folder";
            rules.Add(new BundleRule(path, mode, number));
            return null;
        }

        var parts = line.Split(" needs ", 2, StringSplitOptions.TrimEntries);
        if (parts.Length == 2)
        {
            var from = NormalizePath(parts[0], out var fromError);
            var to = NormalizePath(parts[1], out var toError);
            var error = fromError ?? toError;
            if (error is not null)
                return error;
            if (from == to)
                return $"'{from}' cannot need itself";
            dependencies.Add(new DependencyRule(from, to, number));
            return null;
        }

        return $"cannot read '{line}': expected 'path -> mode' or 'path needs path'";
    }

    private static string NormalizePath(string text, out string? error)
    {
        var path = text.Trim().Replace('\\', '/').Trim('/');
        error = path.Length == 0 ? "a rule needs a path" :
            path.Split('/').Any(s => s is "" or ".." || (s == "." && path != ".")) ? $"'{text.Trim()}' is not a package path" :
            null;
        return path;
    }

    private static bool TryParseMode(string text, out BundleMode mode) =>
        Enum.TryParse(text, ignoreCase: true, out mode) && Enum.IsDefined(mode) && !int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out _);

    private static string StripComment(string line)
    {
        int hash = line.IndexOf('#');
        return hash >= 0 ? line[..hash] : line;
    }
}

using System.Globalization;
using System.Text;

namespace Tavremond.PackageLayout;

/// <summary>
/// Which bundle names every file system holds the same way. The pack tool refuses to write a release with a
/// name that breaks them, and the client refuses a release that lists one, before anything is downloaded: a
/// name that one machine cannot create, or creates as a file another machine would see as the same one, would
/// otherwise fail only when it is written, on some players' machines and not others.
/// </summary>
public static class BundleNameRules
{
    /// <summary>The longest path component (file or folder name) in UTF-8 bytes: the common file systems' limit.</summary>
    public const int MaxComponentBytes = 255;

    /// <summary>What is wrong with one name on its own; null when nothing is.</summary>
    public static string? Problem(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return "a bundle has an empty name";
        var quoted = QuotedText.Cut(name, 120);
        if (name.StartsWith('/') || name.EndsWith('/'))
            return $"bundle '{quoted}': a name starts and ends with a file or folder name, not '/'";
        if (name.Contains('\\') || name.Contains(':'))
            return $"bundle '{quoted}': '\\' and ':' are not allowed in a name (folders are separated by '/')";
        if (name.Contains('%'))
            return $"bundle '{quoted}': '%' is not allowed in a name (it would read as an escape in a download address)";
        for (int i = 0; i < name.Length; i++)
        {
            if (!Rune.TryGetRuneAt(name, i, out var rune))
                return $"bundle '{quoted}': the name is not valid Unicode (a lone surrogate at character {i})";
            var category = Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.Control or UnicodeCategory.Format)
                return $"bundle '{quoted}': the name holds the control or format character U+{rune.Value:X4} at character {i}";
            if (rune.Utf16SequenceLength == 2)
                i++;
        }
        foreach (var part in name.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == "..")
                return $"bundle '{quoted}': a name has no empty, '.' or '..' part";
            int bytes = Encoding.UTF8.GetByteCount(part);
            if (bytes > MaxComponentBytes)
                return $"bundle '{quoted}': the part '{QuotedText.Cut(part, 60)}' is {bytes} bytes in UTF-8, more than the {MaxComponentBytes} a file name may have";
        }
        return null;
    }

    /// <summary>
    /// Every problem of a set of names: each name on its own, then the pairs that would land on one path: two
    /// names equal ignoring case (after Unicode normalisation and case folding), and a name that is also the
    /// folder of another.
    /// </summary>
    public static List<string> Problems(IEnumerable<string> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        var problems = new List<string>();
        var byKey = new Dictionary<string, string>(StringComparer.Ordinal);
        var valid = new List<string>();
        foreach (var name in names)
        {
            if (Problem(name) is { } problem)
            {
                problems.Add(problem);
                continue;
            }
            var key = FoldKey(name);
            if (byKey.TryGetValue(key, out var other))
            {
                problems.Add(other == name
                    ? $"bundle '{QuotedText.Cut(name, 120)}' is listed twice"
                    : $"bundles '{QuotedText.Cut(other, 120)}' and '{QuotedText.Cut(name, 120)}' differ only in case; file systems that ignore case would keep one file for both");
                continue;
            }
            byKey.Add(key, name);
            valid.Add(name);
        }
        foreach (var name in valid)
        {
            var key = FoldKey(name);
            for (int slash = key.IndexOf('/'); slash >= 0; slash = key.IndexOf('/', slash + 1))
            {
                if (byKey.TryGetValue(key[..slash], out var file))
                    problems.Add($"bundle '{QuotedText.Cut(file, 120)}' is also the folder of bundle '{QuotedText.Cut(name, 120)}'; a path cannot be both a file and a folder");
            }
        }
        return problems;
    }

    /// <summary>The form two names share when a file system would take them for one: normalised, then folded
    /// both ways, so that letters whose upper and lower forms are not one-to-one fold together too.</summary>
    public static string FoldKey(string name) =>
        name.Normalize(NormalizationForm.FormC).ToUpperInvariant().ToLowerInvariant();
}

namespace Tavremond.Pack.Content;

/// <summary>
/// Lays an overlay's files over the content's: a file of the same package path replaces the content's, any
/// other is added. The rules and versions come from the content folder and the options, never an overlay.
/// </summary>
public static class ContentOverlay
{
    public static IReadOnlyList<ContentFile> Apply(IReadOnlyList<ContentFile> content, IReadOnlyList<ContentFile> overlay,
        IReadOnlyCollection<string> reservedNames, List<string> problems, out IReadOnlyList<string> replaced, out IReadOnlyList<string> added)
    {
        var byPath = content.ToDictionary(f => f.PackagePath, StringComparer.Ordinal);
        var replacedPaths = new List<string>();
        var addedPaths = new List<string>();
        foreach (var file in overlay)
        {
            if (reservedNames.Contains(file.PackagePath))
            {
                problems.Add($"{file.FullPath}: an overlay cannot change '{file.PackagePath}'; the content folder's and the options' apply");
                continue;
            }

            (byPath.ContainsKey(file.PackagePath) ? replacedPaths : addedPaths).Add(file.PackagePath);
            byPath[file.PackagePath] = file;
        }

        replaced = replacedPaths;
        added = addedPaths;
        var files = byPath.Values.ToList();
        files.Sort((a, b) => string.CompareOrdinal(a.PackagePath, b.PackagePath));
        return files;
    }
}

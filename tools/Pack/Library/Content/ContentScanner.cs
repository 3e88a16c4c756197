namespace Tavremond.Pack.Content;

/// <summary>
/// Lists the content tree in a fixed order. Names starting with "." (editor and version-control litter) are
/// left out, and so are the tool's own input files. Folders that cannot be listed are reported, not skipped.
/// </summary>
public static class ContentScanner
{
    public static IReadOnlyList<ContentFile> Scan(string root, IReadOnlyCollection<string> excludedFullPaths, List<string> problems)
    {
        var files = new List<ContentFile>();
        var excluded = excludedFullPaths.Select(Path.GetFullPath).ToHashSet(StringComparer.Ordinal);
        var pending = new Stack<string>();
        var visited = new HashSet<string>(StringComparer.Ordinal);
        pending.Push(Path.GetFullPath(root));
        while (pending.Count > 0)
        {
            var folder = pending.Pop();
            if (!visited.Add(RealPath(folder)))
            {
                problems.Add($"{Relative(root, folder)}: the folder links back to a folder already packed");
                continue;
            }

            FileSystemInfo[] entries;
            try
            {
                entries = new DirectoryInfo(folder).GetFileSystemInfos();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problems.Add($"{Relative(root, folder)}: cannot list the folder: {e.Message}");
                continue;
            }

            foreach (var entry in entries)
            {
                if (entry.Name.StartsWith('.') || excluded.Contains(entry.FullName))
                    continue;
                if (entry is DirectoryInfo)
                    pending.Push(entry.FullName);
                else
                    files.Add(new ContentFile(Relative(root, entry.FullName), entry.FullName, LengthOf(entry)));
            }
        }

        files.Sort((a, b) => string.CompareOrdinal(a.PackagePath, b.PackagePath));
        return files;
    }

    private static string RealPath(string folder)
    {
        try
        {
            return new DirectoryInfo(folder).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? folder;
        }
        catch (IOException)
        {
            return folder;
        }
    }

    private static long LengthOf(FileSystemInfo entry)
    {
        try
        {
            return entry.Exists ? ((FileInfo)entry).Length : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    private static string Relative(string root, string path) =>
        Path.GetRelativePath(Path.GetFullPath(root), path).Replace('\\', '/');
}

namespace Tavremond.DevServer;

/// <summary>
/// The served resource folder (what tavremond-pack writes with --server-out). Request paths are resolved
/// strictly below it: no "..", no ".", no empty or hidden segment, no rooted or drive-qualified name.
/// </summary>
public sealed class ResourceFolder(string root)
{
    public string Root { get; } = Path.GetFullPath(root);

    /// <summary>The file a request path names, or null when the path is refused or names no file.</summary>
    public string? Resolve(string relativePath)
    {
        if (relativePath.Length == 0 || relativePath.Length > 1024)
            return null;
        var segments = relativePath.Split('/');
        foreach (var segment in segments)
        {
            if (segment.Length == 0 || segment.StartsWith('.') || segment.IndexOfAny(['\\', ':', '\0']) >= 0)
                return null;
        }

        var full = Path.GetFullPath(Path.Combine([Root, .. segments]));
        if (!full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full))
            return null;
        return LeadsOutside(segments) ? null : full;
    }

    // A link inside the folder that points out of it would serve what the folder does not hold.
    private bool LeadsOutside(string[] segments)
    {
        var realRoot = RealPath(Root);
        var path = Root;
        foreach (var segment in segments)
        {
            path = Path.Combine(path, segment);
            FileSystemInfo entry = Directory.Exists(path) ? new DirectoryInfo(path) : new FileInfo(path);
            if (entry.LinkTarget is null)
                continue;
            var target = RealPath(path);
            if (!target.StartsWith(realRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                return true;
        }

        return false;
    }

    private static string RealPath(string path)
    {
        try
        {
            FileSystemInfo entry = Directory.Exists(path) ? new DirectoryInfo(path) : new FileInfo(path);
            return entry.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? entry.FullName;
        }
        catch (IOException)
        {
            return path;
        }
    }

    /// <summary>A version file's text, trimmed; null when the file is missing or empty.</summary>
    public string? ReadVersion(string fileName)
    {
        var path = Resolve(fileName);
        if (path is null)
            return null;
        try
        {
            var text = File.ReadAllText(path).Trim();
            return text.Length == 0 ? null : text;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}

namespace Tavremond.Pack.Output;

/// <summary>Writes a file under a temporary name and renames it into place, so a reader never sees half of it.</summary>
public static class AtomicWrite
{
    public const string TempSuffix = ".packtmp";

    public static void Bytes(string path, ReadOnlySpan<byte> bytes)
    {
        var temp = path + TempSuffix;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            stream.Write(bytes);
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Writes only when the file's bytes differ, so an unchanged file keeps its time stamp.</summary>
    /// <returns>True when the file was written.</returns>
    public static bool IfChanged(string path, ReadOnlySpan<byte> bytes)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
                return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable: write it anew.
        }

        Bytes(path, bytes);
        return true;
    }
}

using Tavremond.Engine;
using Tavremond.Engine.Device;
using Tavremond.Engine.Files;
using Tavremond.Engine.Web;

namespace AssetBundles;

/// <summary>
/// File helpers. Every operation named Safe catches file-system errors, logs them through
/// <see cref="Logger"/> with its own message, and returns its failure result instead of throwing.
/// </summary>
public class GameUtility
{
    public const string AssetsFolderName = "Assets";

    /// <summary>Longest a <see cref="SafeCopyFileMobile"/> transfer may take, in seconds; 0 for no limit.</summary>
    public static int CopyFileMobileTimeout { get => WorldServices.Of<Settings>().CopyTimeout; set => WorldServices.Of<Settings>().CopyTimeout = value; }

    public static string FormatToEnginePath(string path) => path.Replace('\\', '/');

    public static string FormatToSysFilePath(string path) => path.Replace('/', '\\');

    public static string GetPlatform() => Platform.Kind switch
    {
        PlatformKind.Android => "Android",
        PlatformKind.IPhone => "IOS",
        _ => "Windows",
    };

    public static string? FullPathToAssetPath(string full_path)
    {
        var path = FormatToEnginePath(full_path);
        var dataPath = FormatToEnginePath(Platform.ApplicationDataPath);
        if (!path.StartsWith(dataPath, StringComparison.Ordinal))
            return null;
        return AssetsFolderName + path.Replace(dataPath, "");
    }

    public static string GetFileExtension(string path)
    {
        var name = path[(path.LastIndexOfAny(['/', '\\']) + 1)..];
        int dot = name.LastIndexOf('.');
        return dot < 0 ? "" : name[dot..].ToLowerInvariant();
    }

    public static List<string>? GetSpecifyFilesInFolder(string? path, string[]? extensions = null, bool exclude = false)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        var files = Directory.GetFiles(path, "*", SearchOption.AllDirectories);
        if (extensions is null)
            return files.ToList();
        return files.Where(f => extensions.Contains(GetFileExtension(f)) != exclude).ToList();
    }

    public static List<string>? GetSpecifyFilesInFolder(string? path, string pattern)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        return Directory.GetFiles(path, pattern, SearchOption.AllDirectories).ToList();
    }

    public static List<string>? GetAllFilesInFolder(string? path) => GetSpecifyFilesInFolder(path, null, false);

    public static List<string>? GetAllDirsInFolder(string? path)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        return Directory.GetDirectories(path, "*", SearchOption.AllDirectories).ToList();
    }

    public static void CheckFileAndCreateDirWhenNeeded(string? filePath)
    {
        if (string.IsNullOrEmpty(filePath))
            return;
        var folder = Path.GetDirectoryName(filePath);
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
            Directory.CreateDirectory(folder);
    }

    public static void CheckDirAndCreateWhenNeeded(string? folderPath)
    {
        if (!string.IsNullOrEmpty(folderPath) && !Directory.Exists(folderPath))
            Directory.CreateDirectory(folderPath);
    }

    // The writes replace a file only once the new content is wholly on disk: a full disk or a crash part-way
    // leaves the previous file as it was.
    public static bool SafeWriteAllBytes(string? outFile, byte[] outBytes) =>
        SafeWrite(outFile, "SafeWriteAllBytes", path => AtomicFile.WriteAllBytes(path, outBytes));

    public static bool SafeWriteAllLines(string? outFile, string[] outLines) =>
        SafeWrite(outFile, "SafeWriteAllLines", path => AtomicFile.WriteAllText(path, string.Concat(outLines.Select(l => l + Environment.NewLine))));

    public static bool SafeWriteAllText(string? outFile, string text) =>
        SafeWrite(outFile, "SafeWriteAllText", path => AtomicFile.WriteAllText(path, text));

    public static byte[]? SafeReadAllBytes(string? inFile) => SafeRead(inFile, "SafeReadAllBytes", File.ReadAllBytes);

    public static string[]? SafeReadAllLines(string? inFile) => SafeRead(inFile, "SafeReadAllLines", File.ReadAllLines);

    public static string? SafeReadAllText(string? inFile) => SafeRead(inFile, "SafeReadAllText", File.ReadAllText);

    /// <summary>Deletes a folder tree, clearing read-only flags on the way. Not guarded: errors propagate.</summary>
    public static void DeleteDirectory(string dirPath)
    {
        foreach (var file in Directory.GetFiles(dirPath))
        {
            File.SetAttributes(file, FileAttributes.Normal);
            File.Delete(file);
        }
        foreach (var dir in Directory.GetDirectories(dirPath))
            DeleteDirectory(dir);
        Directory.Delete(dirPath, false);
    }

    public static bool SafeClearDir(string? folderPath)
    {
        if (string.IsNullOrEmpty(folderPath))
            return true;
        try
        {
            if (Directory.Exists(folderPath))
                DeleteDirectory(folderPath);
            Directory.CreateDirectory(folderPath);
            return true;
        }
        catch (Exception ex) when (IsFileError(ex))
        {
            Logger.LogError("SafeClearDir failed! path = {0} with err = {1}", folderPath, ex.Message);
            return false;
        }
    }

    public static bool SafeDeleteDir(string? folderPath)
    {
        if (string.IsNullOrEmpty(folderPath) || !Directory.Exists(folderPath))
            return true;
        try
        {
            DeleteDirectory(folderPath);
            return true;
        }
        catch (Exception ex) when (IsFileError(ex))
        {
            Logger.LogError("SafeDeleteDir failed! path = {0} with err: {1}", folderPath, ex.Message);
            return false;
        }
    }

    public static bool SafeDeleteFile(string? filePath)
    {
        if (string.IsNullOrEmpty(filePath) || !File.Exists(filePath))
            return true;
        try
        {
            File.SetAttributes(filePath, FileAttributes.Normal);
            File.Delete(filePath);
            return true;
        }
        catch (Exception ex) when (IsFileError(ex))
        {
            Logger.LogError("SafeDeleteFile failed! path = {0} with err: {1}", filePath, ex.Message);
            return false;
        }
    }

    public static bool SafeRenameFile(string? sourceFileName, string destFileName)
    {
        if (string.IsNullOrEmpty(sourceFileName))
            return false;
        try
        {
            if (File.Exists(sourceFileName))
            {
                SafeDeleteFile(destFileName);
                File.SetAttributes(sourceFileName, FileAttributes.Normal);
                File.Move(sourceFileName, destFileName);
            }
            return true;
        }
        catch (Exception ex) when (IsFileError(ex))
        {
            Logger.LogError("SafeRenameFile failed! path = {0} with err: {1}", sourceFileName, ex.Message);
            return false;
        }
    }

    public static bool SafeCopyFile(string? fromFile, string toFile)
    {
        if (string.IsNullOrEmpty(fromFile) || !File.Exists(fromFile))
            return false;
        try
        {
            CheckFileAndCreateDirWhenNeeded(toFile);
            if (File.Exists(toFile))
                File.SetAttributes(toFile, FileAttributes.Normal);
            // Copied beside the destination first, so that a copy that fails keeps the destination's old file.
            AtomicFile.Copy(fromFile, toFile);
            return true;
        }
        catch (Exception ex) when (IsFileError(ex))
        {
            Logger.LogError("SafeCopyFile failed! formFile = {0}, toFile = {1}, with err = {2}", fromFile, toFile, ex.Message);
            return false;
        }
    }

    /// <summary>
    /// Fetches a URL (a package-folder location included) into a file, blocking the calling thread until the
    /// transfer ends. A transfer that fails is logged and reported as false; the target file is then left as
    /// it was.
    /// </summary>
    public static bool SafeCopyFileMobile(string fromUrl, string toFilePath, Action<float>? progressCallback = null, Action? completeCallback = null)
    {
        try
        {
            using var request = WebRequest.GetToFile(fromUrl, toFilePath);
            request.Timeout = CopyFileMobileTimeout;
            request.Send();
            while (!request.IsDone)
            {
                progressCallback?.Invoke(request.DownloadProgress);
                Thread.Sleep(1);
            }
            progressCallback?.Invoke(request.DownloadProgress);
            completeCallback?.Invoke();
            if (request.Error is not null)
            {
                Logger.LogError("SafeCopyFileMobile failed! fromUrl = {0}, toFilePath = {1}, with err = {2}", fromUrl, toFilePath, request.Error);
                return false;
            }
            return true;
        }
        catch (Exception ex) when (IsFileError(ex) || ex is ArgumentException)
        {
            Logger.LogError("SafeCopyFileMobile failed! fromUrl = {0}, toFilePath = {1}, with err = {2}", fromUrl, toFilePath, ex.Message);
            return false;
        }
    }

    private static bool SafeWrite(string? outFile, string operation, Action<string> write)
    {
        if (string.IsNullOrEmpty(outFile))
            return false;
        try
        {
            CheckFileAndCreateDirWhenNeeded(outFile);
            if (File.Exists(outFile))
                File.SetAttributes(outFile, FileAttributes.Normal);
            write(outFile);
            return true;
        }
        catch (Exception ex) when (IsFileError(ex))
        {
            Logger.LogError(operation + " failed! path = {0} with err = {1}", outFile, ex.Message);
            return false;
        }
    }

    private static T? SafeRead<T>(string? inFile, string operation, Func<string, T> read) where T : class
    {
        if (string.IsNullOrEmpty(inFile) || !File.Exists(inFile))
            return null;
        try
        {
            File.SetAttributes(inFile, FileAttributes.Normal);
            return read(inFile);
        }
        catch (Exception ex) when (IsFileError(ex))
        {
            Logger.LogError(operation + " failed! path = {0} with err = {1}", inFile, ex.Message);
            return null;
        }
    }

    private static bool IsFileError(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or System.Security.SecurityException or NotSupportedException or ArgumentException;

    private sealed class Settings
    {
        public int CopyTimeout = 600;
    }
}

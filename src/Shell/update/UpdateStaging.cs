using AssetBundles;
using Tavremond.Engine.Files;
using Tavremond.PackageLayout;

/// <summary>
/// Where a resource update keeps its downloads until it commits them. Bundles arrive in
/// "AssetBundles/.staging/" (each streamed to a temporary name while its length and SHA-256 are checked against
/// the signed release, flushed and renamed); the commit first writes a journal in ".staging/.commit/" (the bundle
/// list, the new manifest, the signed release, the new resource version, the highest version installed, and
/// last the "ready" mark), then renames the bundles into the bundle folder, then the manifest, the release and
/// the versions, and removes the staging folder. A commit cut short by a crash is
/// completed from the journal at the next launch, before the bundle manager opens the folder; without the
/// ready mark the old set stays as it was and the staged bundles are kept for the next attempt.
/// </summary>
internal static class UpdateStaging
{
    public const string StagingFolderName = ".staging";
    public const string CommitFolderName = ".commit";
    public const string ReadyFileName = "ready";
    public const string BundleListFileName = "bundles";

    /// <summary>In the journal: this commit keeps the files it replaces for a roll-back.</summary>
    public const string KeepPreviousFileName = "keep-previous";

    public static string StagingPath => AssetBundleUtility.GetPersistentDataPath(StagingFolderName);

    private static string CommitPath => Path.Combine(StagingPath, CommitFolderName);

    public static string GetStagedPath(string assetbundleName) => AssetBundleUtility.JoinPath(StagingPath, assetbundleName);

    /// <summary>Room the commit needs besides the bundles and the manifest and release it writes: its four small
    /// files, a disk block each.</summary>
    public const long CommitSpareBytes = 16 * 1024;

    /// <summary>Bytes a broken-off download of <paramref name="assetbundleName"/> left to continue from; 0 when none.</summary>
    public static long PartialBytes(string assetbundleName)
    {
        try
        {
            var info = new FileInfo(Tavremond.Engine.Web.WebRequest.TempFileFor(Path.GetFullPath(GetStagedPath(assetbundleName))));
            return info.Exists ? info.Length : 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return 0;
        }
    }

    /// <summary>
    /// A bundle name from the server may only name a file inside the bundle folder: relative, "/" between
    /// names, no empty, "." or ".." part, no backslash, no drive or device syntax, not the staging folder.
    /// </summary>
    public static bool IsSafeBundleName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 512)
            return false;
        if (name.Contains('\\') || name.Contains(':') || name.StartsWith('/') || name.EndsWith('/'))
            return false;
        foreach (var c in name)
        {
            if (char.IsControl(c))
                return false;
        }
        var parts = name.Split('/');
        if (parts[0] is StagingFolderName or ReleaseTrial.PreviousFolderName)
            return false;
        foreach (var part in parts)
        {
            if (part.Length == 0 || part == "." || part == "..")
                return false;
        }
        // The manifest and the small version files are committed by name; a bundle may not replace them.
        return parts.Length > 1 || !IsCommitFileName(name);
    }

    private static bool IsCommitFileName(string name) => FolderFileNames.Contains(name);

    /// <summary>The bundle folder's own small files: no bundle may take one's name, and a clean-up keeps them.</summary>
    public static readonly HashSet<string> FolderFileNames = new(StringComparer.Ordinal)
    {
        BuildUtils.ManifestBundleName, BuildUtils.ResVersionFileName, BuildUtils.AppVersionFileName, BuildUtils.NoticeVersionFileName,
        BuildUtils.UpdateNoticeFileName, SignedRelease.FileName, SignedRelease.SignatureFileName, ReleaseCheck.HighestResVersionFileName,
        UpdatePolicy.FileName, ReleaseTrial.RefusedFileName, ReleaseSignature.PublicKeyFileName,
    };

    /// <summary>Writes a file under a temporary name, flushes it to the disk and renames it over the target;
    /// a failure is logged and leaves the target as it was.</summary>
    public static bool SafeWriteAtomic(string path, ReadOnlySpan<byte> bytes)
    {
        try
        {
            AtomicFile.WriteAllBytes(path, bytes);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Logger.LogError("SafeWriteAtomic failed! path = {0} with err = {1}", path, ex.Message);
            return false;
        }
    }

    public static bool SafeWriteAtomic(string path, string text) => SafeWriteAtomic(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Makes the staging folder fit an update to <paramref name="release"/>: staged bundles of
    /// <paramref name="names"/> whose length and SHA-256 still match the release are kept, and so are the partial
    /// downloads of those names (continued by the next attempt, and checked whole at its end); everything else
    /// there (other bundles, stale temporary files, an unfinished journal) is removed. Returns the kept names.
    /// </summary>
    public static HashSet<string> Prepare(SignedRelease release, IReadOnlyCollection<string> names)
    {
        var kept = new HashSet<string>(StringComparer.Ordinal);
        var root = StagingPath;
        if (!Directory.Exists(root))
            return kept;
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        // What a broken-off download of a wanted bundle left: the next attempt continues it.
        var partials = new HashSet<string>(wanted.Where(IsSafeBundleName).Select(n => Tavremond.Engine.Web.WebRequest.TempFileFor(Path.GetFullPath(GetStagedPath(n)))),
            StringComparer.Ordinal);
        try
        {
            var commit = CommitPath;
            if (Directory.Exists(commit))
                GameUtility.SafeDeleteDir(commit);
            foreach (var file in Directory.GetFiles(root, "*", SearchOption.AllDirectories))
            {
                var name = Path.GetRelativePath(root, file).Replace('\\', '/');
                if (wanted.Contains(name) && IsSafeBundleName(name) && release.Bundles.TryGetValue(name, out var signed) && Matches(file, signed))
                    kept.Add(name);
                else if (!partials.Contains(file))
                    GameUtility.SafeDeleteFile(file);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("Prepare staging folder failed! path = {0} with err = {1}", root, ex.Message);
        }
        return kept;
    }

    public static bool Matches(string file, ReleaseFile expected)
    {
        try
        {
            return new FileInfo(file).Length == expected.Length && ReleaseFile.OfFile(file) == expected;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Commits the staged bundles <paramref name="bundleNames"/>, then <paramref name="manifestBytes"/> as the
    /// manifest, the signed <paramref name="releaseBytes"/>, then <paramref name="resVersion"/>, which also becomes
    /// the highest version installed when it is higher. True when everything is in place.
    /// </summary>
    public static bool Commit(IReadOnlyCollection<string> bundleNames, byte[] manifestBytes, byte[] releaseBytes, string resVersion)
    {
        ArgumentNullException.ThrowIfNull(manifestBytes);
        ArgumentNullException.ThrowIfNull(releaseBytes);
        var commit = CommitPath;
        var highest = ReleaseCheck.Floor(resVersion);
        bool written = SafeWriteAtomic(Path.Combine(commit, BundleListFileName), string.Join('\n', bundleNames))
            && SafeWriteAtomic(Path.Combine(commit, BuildUtils.ManifestBundleName), manifestBytes)
            && SafeWriteAtomic(Path.Combine(commit, SignedRelease.FileName), releaseBytes)
            && SafeWriteAtomic(Path.Combine(commit, BuildUtils.ResVersionFileName), resVersion)
            && SafeWriteAtomic(Path.Combine(commit, ReleaseCheck.HighestResVersionFileName), highest)
            && SafeWriteAtomic(Path.Combine(commit, KeepPreviousFileName), ReleaseTrial.IsPending ? "0" : "1")
            && SafeWriteAtomic(Path.Combine(commit, ReadyFileName), "1");
        if (!written)
        {
            Logger.LogError("Commit update failed: the journal could not be written; the old resources stay.");
            return false;
        }
        return CompletePendingCommit();
    }

    /// <summary>
    /// Finishes a commit whose journal is ready (a crash may have cut it short), before the bundle folder is
    /// read. Every step is a rename that can be repeated, so running it again after another crash is safe.
    /// Returns true when no commit is pending afterwards.
    /// </summary>
    public static bool CompletePendingCommit()
    {
        var commit = CommitPath;
        if (!File.Exists(Path.Combine(commit, ReadyFileName)))
            return true;
        try
        {
            var list = File.ReadAllText(Path.Combine(commit, BundleListFileName));
            var names = list.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // The previous set stays beside the new one until the new one has started the game.
            bool keep = (GameUtility.SafeReadAllText(Path.Combine(commit, KeepPreviousFileName)) ?? "1").Trim() != "0";
            var version = GameUtility.SafeReadAllText(Path.Combine(commit, BuildUtils.ResVersionFileName));
            if (version is { Length: > 0 })
                ReleaseTrial.Open(names.Where(IsSafeBundleName), version.Trim());
            foreach (var name in names)
            {
                if (!IsSafeBundleName(name))
                {
                    Logger.LogError("Commit update: bad bundle name in journal : " + name);
                    continue;
                }
                MoveIfPresent(GetStagedPath(name), AssetBundleUtility.GetPersistentDataPath(name), keep);
            }
            foreach (var file in CommittedFiles)
                MoveIfPresent(Path.Combine(commit, file), AssetBundleUtility.GetPersistentDataPath(file), keep && file != ReleaseCheck.HighestResVersionFileName);
            File.Delete(Path.Combine(commit, ReadyFileName));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("Commit update failed! path = {0} with err = {1}", commit, ex.Message);
            return false;
        }
        GameUtility.SafeDeleteDir(StagingPath);
        return true;
    }

    /// <summary>The journal's files besides the bundles, in the order they are moved in: the resource version last.</summary>
    private static readonly string[] CommittedFiles =
        [BuildUtils.ManifestBundleName, SignedRelease.FileName, ReleaseCheck.HighestResVersionFileName, BuildUtils.ResVersionFileName];

    private static void MoveIfPresent(string from, string to, bool keepPrevious)
    {
        if (!File.Exists(from))
            return;
        var folder = Path.GetDirectoryName(to);
        if (!string.IsNullOrEmpty(folder))
        {
            MakeRoomForFolder(folder, keepPrevious);
            Directory.CreateDirectory(folder);
        }
        // An old set's folder where the new set has a bundle: the ready journal has replaced that set, and no
        // name of the new one lies below it (a name is never also another's folder).
        if (Directory.Exists(to))
            Directory.Delete(to, recursive: true);
        // The file it replaces is kept for a roll-back (once: a repeated completion finds it kept already).
        if (File.Exists(to) && ReleaseTrial.BackupPath(to, keepPrevious) is { } backup && !File.Exists(backup))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(backup)!);
            File.Move(to, backup);
        }
        File.Move(from, to, overwrite: true);
    }

    /// <summary>Moves aside (or removes) an old set's bundle file that stands where the new set needs a folder.</summary>
    private static void MakeRoomForFolder(string folder, bool keepPrevious)
    {
        var root = Path.GetFullPath(AssetBundleUtility.GetPersistentDataPath(""));
        var path = Path.GetFullPath(folder);
        while (path.Length > root.Length && path.StartsWith(root, StringComparison.Ordinal))
        {
            if (File.Exists(path))
            {
                if (ReleaseTrial.BackupPath(path, keepPrevious) is { } backup && !File.Exists(backup))
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(backup)!);
                    File.Move(path, backup);
                }
                else
                {
                    File.Delete(path);
                }
                return;
            }
            path = Path.GetDirectoryName(path)!;
        }
    }
}

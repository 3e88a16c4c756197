using AssetBundles;
using Tavremond.PackageLayout;

/// <summary>
/// Keeps the previous committed set until a new one has started the game once. The commit moves every file the
/// new set replaces into "AssetBundles/.previous/" instead of deleting it, and records there which bundles the
/// new set brought, which release it is and how many launches have tried it. A launch that finds the record
/// counts itself; a game start that gets through <c>GameMain.Start</c> confirms the set, which removes the
/// record, the previous files and whatever else the set does not list. A set that was tried twice without a
/// start (an error in its start, or a crash before it) is rolled back at the next launch, before the bundle
/// folder is opened, and its release is never installed again.
/// </summary>
internal static class ReleaseTrial
{
    public const string PreviousFolderName = ".previous";
    public const string BundleListFileName = "bundles";
    public const string VersionFileName = "version";
    public const string LaunchesFileName = "launches";
    public const string RollingBackFileName = "rolling-back";

    /// <summary>Releases rolled back on this client, one version a line; the update check skips them.</summary>
    public const string RefusedFileName = "res_version_refused.bytes";

    /// <summary>Launches a new set gets to reach the game start before it is rolled back.</summary>
    public const int Attempts = 2;

    public static string PreviousPath => AssetBundleUtility.GetPersistentDataPath(PreviousFolderName);

    public static bool IsPending => Directory.Exists(PreviousPath) && File.Exists(Path.Combine(PreviousPath, VersionFileName));

    /// <summary>Where a file the commit replaces is kept, or null when this commit keeps none (a set still on
    /// trial already keeps the last one that started).</summary>
    public static string? BackupPath(string persistentFile, bool keep)
    {
        if (!keep)
            return null;
        var root = Path.GetFullPath(AssetBundleUtility.GetPersistentDataPath(""));
        var relative = Path.GetRelativePath(root, Path.GetFullPath(persistentFile));
        return Path.Combine(PreviousPath, relative);
    }

    /// <summary>Opens the trial of a committed set (called by the commit, again after a crash): the bundles it
    /// brought are added to those on trial, its version recorded, and its commit's launch counted.</summary>
    public static void Open(IEnumerable<string> bundles, string version)
    {
        Directory.CreateDirectory(PreviousPath);
        var listPath = Path.Combine(PreviousPath, BundleListFileName);
        var names = new SortedSet<string>(StringComparer.Ordinal);
        if (File.Exists(listPath))
            names.UnionWith(File.ReadAllText(listPath).Split('\n', StringSplitOptions.RemoveEmptyEntries));
        names.UnionWith(bundles);
        UpdateStaging.SafeWriteAtomic(listPath, string.Join('\n', names));
        UpdateStaging.SafeWriteAtomic(Path.Combine(PreviousPath, LaunchesFileName), "1");
        UpdateStaging.SafeWriteAtomic(Path.Combine(PreviousPath, VersionFileName), version);
    }

    /// <summary>
    /// At launch, before the bundle folder is opened: finishes a roll-back a crash cut short, rolls back a set
    /// that had its attempts, or counts this launch as one more attempt.
    /// </summary>
    public static void AtLaunch()
    {
        if (!Directory.Exists(PreviousPath))
            return;
        var version = Read(VersionFileName);
        if (version.Length == 0)
        {
            // A trial whose record never got written belongs to no commit.
            GameUtility.SafeDeleteDir(PreviousPath);
            return;
        }
        int.TryParse(Read(LaunchesFileName), out int launches);
        if (File.Exists(Path.Combine(PreviousPath, RollingBackFileName)) || launches >= Attempts)
        {
            RollBack(version, launches);
            return;
        }
        UpdateStaging.SafeWriteAtomic(Path.Combine(PreviousPath, LaunchesFileName), (launches + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>The game got through its start: the set on trial is kept, and what it does not use goes.</summary>
    public static void Confirm(IReadOnlyCollection<string> listedBundles)
    {
        if (!IsPending)
            return;
        var version = Read(VersionFileName);
        long freed = SizeOf(PreviousPath);
        int files = CountFiles(PreviousPath);
        GameUtility.SafeDeleteDir(PreviousPath);
        var (more, moreBytes) = RemoveUnlisted(listedBundles);
        Logger.Log("Resources {0} started the game: the previous set is no longer kept; clean-up removed {1} files, {2} bytes freed",
            version, files + more, freed + moreBytes);
    }

    /// <summary>Whether the update check's version is a release this client rolled back.</summary>
    public static bool IsRefused(string version)
    {
        var text = GameUtility.SafeReadAllText(AssetBundleUtility.GetPersistentDataPath(RefusedFileName)) ?? "";
        return text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Contains(version.Trim());
    }

    private static void RollBack(string version, int launches)
    {
        UpdateStaging.SafeWriteAtomic(Path.Combine(PreviousPath, RollingBackFileName), "1");
        var refusedPath = AssetBundleUtility.GetPersistentDataPath(RefusedFileName);
        if (!IsRefused(version))
        {
            var refused = GameUtility.SafeReadAllText(refusedPath) ?? "";
            UpdateStaging.SafeWriteAtomic(refusedPath, refused + version.Trim() + "\n");
        }
        try
        {
            var names = Read(BundleListFileName).Split('\n', StringSplitOptions.RemoveEmptyEntries)
                .Where(UpdateStaging.IsSafeBundleName)
                .Concat([BuildUtils.ManifestBundleName, SignedRelease.FileName, BuildUtils.ResVersionFileName]);
            foreach (var name in names)
            {
                var kept = Path.Combine(PreviousPath, name);
                var current = AssetBundleUtility.GetPersistentDataPath(name);
                if (File.Exists(kept))
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(current)!);
                    File.Move(kept, current, overwrite: true);
                }
                else if (File.Exists(current) && !File.Exists(Path.Combine(PreviousPath, RestoredMark(name))))
                {
                    // Brought by the failed set alone: the package's copy (or none) is what the old set used.
                    File.Delete(current);
                }
                UpdateStaging.SafeWriteAtomic(Path.Combine(PreviousPath, RestoredMark(name)), "1");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("Roll-back of resources {0} failed, it is tried again at the next launch: {1}", version, ex.Message);
            return;
        }
        GameUtility.SafeDeleteDir(PreviousPath);
        Logger.LogError("Resources {0} did not reach the game start in {1} launches: the previous resources are back, and {0} is not installed again",
            version, launches);
    }

    // A file restored or removed once is not touched again when a crash makes the roll-back run twice.
    private static string RestoredMark(string name) => ".restored-" + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(name)).AsSpan(0, 8));

    private static (int Files, long Bytes) RemoveUnlisted(IReadOnlyCollection<string> listed)
    {
        var root = AssetBundleUtility.GetPersistentDataPath("");
        if (!Directory.Exists(root))
            return (0, 0);
        var keep = new HashSet<string>(listed, StringComparer.Ordinal);
        int files = 0;
        long bytes = 0;
        try
        {
            foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).ToList())
            {
                var name = Path.GetRelativePath(root, file).Replace('\\', '/');
                // The staging folder belongs to an update, and no update runs once the game has started.
                bool staging = name.StartsWith(UpdateStaging.StagingFolderName + "/", StringComparison.Ordinal);
                if (!staging && (keep.Contains(name) || UpdateStaging.FolderFileNames.Contains(name) || !name.Contains('/') && !name.EndsWith(PackageFiles.BundleSuffix, StringComparison.Ordinal) && !name.StartsWith('.')))
                    continue;
                long length = new FileInfo(file).Length;
                if (GameUtility.SafeDeleteFile(file))
                {
                    files++;
                    bytes += length;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("Clean-up of the bundle folder stopped: {0}", ex.Message);
        }
        GameUtility.SafeDeleteDir(UpdateStaging.StagingPath);
        return (files, bytes);
    }

    private static string Read(string file) => (GameUtility.SafeReadAllText(Path.Combine(PreviousPath, file)) ?? "").Trim();

    private static long SizeOf(string folder) =>
        Directory.Exists(folder) ? Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length) : 0;

    private static int CountFiles(string folder) =>
        Directory.Exists(folder) ? Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Count() : 0;
}

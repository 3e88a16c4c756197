using System.Collections.Concurrent;
using System.Diagnostics;
using Tavremond.Formats;
using Tavremond.Pack.Build;
using Tavremond.Pack.Content;
using Tavremond.Pack.Output;
using Tavremond.Pack.Planning;
using Tavremond.Pack.Rules;
using Tavremond.Pack.Signing;
using Tavremond.PackageLayout;

namespace Tavremond.Pack;

/// <summary>
/// content/ -> an installed package folder and a server resource folder. A run scans and plans, hashes every
/// source, checks and rebuilds only the bundles whose inputs changed, and writes nothing until all of it has
/// succeeded; any bad content stops it with every problem found.
/// </summary>
public static class Packer
{
    /// <summary>Input bytes of bundles built at once; a bundle needs about three times its input while built.</summary>
    private const long BuildBudgetBytes = 2L << 30;

    /// <summary>Where fonts taken from the build machine are kept between runs, beside the tool's cache.</summary>
    private const string SystemFontsFolder = ".tavremond-pack-fonts";

    /// <exception cref="PackException">Bad content or options: the message names each file, rule or bundle at fault.</exception>
    public static PackReport Run(PackOptions options, IProgress<PackProgress>? progress = null)
    {
        var clock = Stopwatch.StartNew();
        var run = Prepare(options);
        using var signingKey = run.SigningKey;
        DeleteLeftovers(run);
        var problems = new List<string>();
        var warnings = new List<string>(run.Warnings);
        IReadOnlyList<string> replaced = [], added = [];
        // An overlay kept inside the content folder (content/Updates/...) is never part of the base content.
        var files = ContentScanner.Scan(run.ContentRoot, run.Overlay is null ? run.ExcludedFiles : [.. run.ExcludedFiles, run.Overlay], problems);
        if (run.Overlay is not null)
        {
            var reserved = new[] { Path.GetFileName(run.RulesFile), PackageSettings.DefaultFileName };
            files = ContentOverlay.Apply(files, ContentScanner.Scan(run.Overlay, [], problems), reserved, problems, out replaced, out added);
        }
        files = SystemFonts.Resolve(files, Path.Combine(run.PackageFolder, SystemFontsFolder), problems);

        progress?.Report(new PackProgress(PackStage.Scanning, files.Count, files.Count, 0, 0));
        var plan = Planner.Plan(files, run.Rules, options.NameSalt, problems);
        // Names a client's file system cannot hold the same way would fail only on some players' machines.
        problems.AddRange(BundleNameRules.Problems(plan.Bundles.Select(b => b.Name).Append(Planner.MapBundleName)));
        ThrowIfAny(problems);
        // A rule that keeps an overlay inside the content folder out of the base content does its job.
        var overlayPath = run.Overlay is not null && IsWithin(run.Overlay, run.ContentRoot)
            ? Path.GetRelativePath(run.ContentRoot, run.Overlay).Replace('\\', '/')
            : null;
        warnings.AddRange(run.Rules.Rules.Where(r => !r.IsBuiltIn && !files.Any(f => r.Covers(f.PackagePath)) && !(overlayPath is not null && r.Covers(overlayPath)))
            .Select(r => $"{run.RulesFile}:{r.Line}: '{r.Path}' matches no content"));

        var previousCache = PackCache.Load(run.PackageFolder);
        var hashes = HashSources(plan, Parallelism(options), progress, problems);
        ThrowIfAny(problems);

        var digests = plan.Bundles.ToDictionary(b => b.Name, b => InputDigest.Compute(b, hashes, options.ScriptKey), StringComparer.Ordinal);
        var changed = plan.Bundles.Where(b => options.Force || !IsUpToDate(run, previousCache, b.Name, digests[b.Name])).ToList();
        var inspections = Inspect(changed, run, options, progress, problems);
        ThrowIfAny(problems);

        var templates = plan.Bundles.ToDictionary(b => b.Name,
            b => inspections.TryGetValue(b.Name, out var i) ? i.Templates : previousCache.Bundles[b.Name].Templates ?? new(StringComparer.Ordinal),
            StringComparer.Ordinal);
        var graph = DependencyGraph.Resolve(plan, run.Rules, run.RulesFile, templates, problems, warnings);
        ThrowIfAny(problems);
        graph.CheckForCycles(plan.Bundles.Select(b => b.Name));

        var built = BuildChanged(changed, inspections, hashes, run, options, progress, problems);
        if (problems.Count > 0)
        {
            DeleteTemporaries(run, changed);
            ThrowIfAny(problems);
        }

        progress?.Report(new PackProgress(PackStage.Writing, 0, 1, 0, 0));
        var report = Commit(run, plan, digests, templates, graph, built, previousCache, options.Force, warnings);
        progress?.Report(new PackProgress(PackStage.Writing, 1, 1, 0, 0));
        return report with { Elapsed = clock.Elapsed, OverlayReplaced = replaced, OverlayAdded = added };
    }

    private static RunContext Prepare(PackOptions options)
    {
        var root = Path.GetFullPath(options.ContentRoot);
        if (!Directory.Exists(root))
            throw new PackException($"{options.ContentRoot}: the content folder does not exist");
        var package = Path.GetFullPath(options.PackageOut);
        var server = options.ServerOut is null ? null : Path.GetFullPath(options.ServerOut);
        var bundles = Path.Combine(package, PackageFiles.BundlesFolderName);
        var outputs = new[] { ("--out", package), ("--server-out", server) }.Where(o => o.Item2 is not null).ToArray();
        foreach (var (option, folder) in outputs)
        {
            if (IsWithin(folder!, root) || IsWithin(root, folder!))
                throw new PackException($"{option} '{folder}' and the content folder '{root}' must not contain each other");
        }

        if (server is not null && (IsWithin(server, bundles) || IsWithin(bundles, server)))
            throw new PackException($"--server-out '{server}' and the package's bundle folder '{bundles}' must be separate folders");

        // Messages name the rules file as the caller named it.
        var rulesFile = options.RulesFile ?? Path.Combine(options.ContentRoot, BundleRules.DefaultFileName);
        var rules = options.RulesFile is not null || File.Exists(rulesFile) ? BundleRules.Load(rulesFile) : BundleRules.Default;
        var versionsFile = options.VersionsFile ?? Path.Combine(options.ContentRoot, PackageSettings.DefaultFileName);
        var hasVersions = options.VersionsFile is not null || File.Exists(versionsFile);
        var settings = PackageSettings.Resolve(options, hasVersions ? versionsFile : null);
        var warnings = new List<string>();
        var previous = PreviousManifest.Read(options.PreviousManifest, server is null ? [bundles] : [bundles, server], warnings);
        string? overlay = null;
        if (options.Overlay is not null)
        {
            overlay = Path.GetFullPath(options.Overlay);
            if (!Directory.Exists(overlay))
                throw new PackException($"--overlay '{options.Overlay}': the folder does not exist");
            if (IsWithin(root, overlay))
                throw new PackException($"--overlay '{overlay}' must not contain the content folder '{root}'");
            foreach (var (option, folder) in outputs)
            {
                if (IsWithin(folder!, overlay) || IsWithin(overlay, folder!))
                    throw new PackException($"{option} '{folder}' and the overlay '{overlay}' must not contain each other");
            }
        }

        var key = UpdateSigning.Load(options.SigningKeyFile, out bool created);
        return new RunContext(root, package, bundles, server, rules, rulesFile,
            [rulesFile, versionsFile], settings, previous, warnings,
            key, Path.GetFullPath(options.SigningKeyFile ?? UpdateSigning.DefaultKeyFile), created, overlay, options.Expires, options.RequireHttps,
            options.PreviousReleases.Select(Path.GetFullPath).ToArray());
    }

    private static Dictionary<string, UInt128> HashSources(PackPlan plan, int parallelism, IProgress<PackProgress>? progress, List<string> problems)
    {
        var sources = plan.Bundles.SelectMany(b => b.Sources).OrderByDescending(f => f.Length).ToArray();
        long totalBytes = sources.Sum(f => f.Length);
        var hashes = new ConcurrentDictionary<string, UInt128>(StringComparer.Ordinal);
        int done = 0;
        long bytes = 0;
        Parallel.ForEach(sources, new ParallelOptions { MaxDegreeOfParallelism = parallelism }, file =>
        {
            try
            {
                hashes[file.PackagePath] = ContentHash.OfFile(file.FullPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                lock (problems)
                    problems.Add($"{file.PackagePath}: cannot read the file: {e.Message}");
            }

            progress?.Report(new PackProgress(PackStage.Hashing, Interlocked.Increment(ref done), sources.Length,
                Interlocked.Add(ref bytes, file.Length), totalBytes));
        });
        problems.Sort(StringComparer.Ordinal);
        return new Dictionary<string, UInt128>(hashes, StringComparer.Ordinal);
    }

    private static bool IsUpToDate(RunContext run, PackCache cache, string bundle, UInt128 digest) =>
        cache.Bundles.TryGetValue(bundle, out var cached)
        && cached.Digest == ContentHash.ToText(digest)
        && run.BundleFolders.All(folder => LengthOf(Path.Combine(folder, bundle)) == cached.Size);

    private static Dictionary<string, BundleInspection> Inspect(List<PlannedBundle> changed, RunContext run, PackOptions options,
        IProgress<PackProgress>? progress, List<string> problems)
    {
        var inspector = new BundleInspector(run.ContentRoot, options.ProtocPath);
        var results = new ConcurrentDictionary<string, BundleInspection>(StringComparer.Ordinal);
        int done = 0;
        Parallel.ForEach(changed, new ParallelOptions { MaxDegreeOfParallelism = Parallelism(options) }, bundle =>
        {
            results[bundle.Name] = inspector.Inspect(bundle, problems);
            progress?.Report(new PackProgress(PackStage.Checking, Interlocked.Increment(ref done), changed.Count, 0, 0));
        });
        problems.Sort(StringComparer.Ordinal);
        return new Dictionary<string, BundleInspection>(results, StringComparer.Ordinal);
    }

    private static Dictionary<string, (long Size, BundleHash Hash, string Sha256)> BuildChanged(List<PlannedBundle> changed,
        Dictionary<string, BundleInspection> inspections, Dictionary<string, UInt128> hashes, RunContext run, PackOptions options,
        IProgress<PackProgress>? progress, List<string> problems)
    {
        var results = new ConcurrentDictionary<string, (long, BundleHash, string)>(StringComparer.Ordinal);
        var budget = new ByteBudget(BuildBudgetBytes);
        long totalBytes = changed.Sum(b => b.InputBytes);
        int done = 0;
        long bytesDone = 0;
        var largestFirst = changed.OrderByDescending(b => b.InputBytes).ToArray();
        var partitioner = Partitioner.Create(largestFirst, EnumerablePartitionerOptions.NoBuffering);
        Parallel.ForEach(partitioner, new ParallelOptions { MaxDegreeOfParallelism = Parallelism(options) }, bundle =>
        {
            long size = bundle.InputBytes;
            budget.Acquire(size);
            try
            {
                var file = BundleBuilder.Build(bundle, inspections[bundle.Name], hashes, options.ScriptKey, problems);
                if (file is not null)
                {
                    foreach (var folder in run.BundleFolders)
                        WriteTemporary(Path.Combine(folder, bundle.Name), file);
                    results[bundle.Name] = (file.Length, BundleHash.Compute(file), ReleaseFile.Of(file).Sha256);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                lock (problems)
                    problems.Add($"bundle '{bundle.Name}': cannot write it: {e.Message}");
            }
            finally
            {
                budget.Release(size);
            }

            progress?.Report(new PackProgress(PackStage.Building, Interlocked.Increment(ref done), changed.Count,
                Interlocked.Add(ref bytesDone, size), totalBytes));
        });
        problems.Sort(StringComparer.Ordinal);
        return new Dictionary<string, (long, BundleHash, string)>(results, StringComparer.Ordinal);
    }

    private static PackReport Commit(RunContext run, PackPlan plan, Dictionary<string, UInt128> digests,
        Dictionary<string, SortedDictionary<string, string[]>> templates, DependencyGraph graph,
        Dictionary<string, (long Size, BundleHash Hash, string Sha256)> built, PackCache previousCache, bool force, List<string> warnings)
    {
        var previous = run.Previous;
        var mapFile = AssetMap.ToBundleFile(AssetMap.Format(plan));
        var mapName = Planner.MapBundleName;
        var results = new List<BundleResult>();
        var descriptions = new List<BundleDescription>();
        var cache = new PackCache { ServerFolder = run.ServerFolder };
        var digestsByName = new Dictionary<string, ReleaseFile>(StringComparer.Ordinal);
        foreach (var bundle in plan.Bundles)
        {
            bool rebuilt = built.TryGetValue(bundle.Name, out var fresh);
            var cached = rebuilt ? null : previousCache.Bundles[bundle.Name];
            var (size, hash) = rebuilt ? (fresh.Size, fresh.Hash) : (cached!.Size, BundleHash.Parse(cached.Hash));
            // A cache of an earlier tool version has no digest: the file written then gives it.
            var sha256 = rebuilt ? fresh.Sha256
                : cached!.Sha256.Length > 0 ? cached.Sha256
                : ReleaseFile.OfFile(Path.Combine(run.BundleFolder, bundle.Name)).Sha256;
            digestsByName[bundle.Name] = new ReleaseFile(size, sha256);
            var dependencies = graph.DirectDependencies(bundle.Name);
            results.Add(new BundleResult(bundle.Name, size, hash.ToString(), bundle.Assets.Count, rebuilt, dependencies));
            descriptions.Add(new BundleDescription(bundle.Name, hash, dependencies));
            cache.Bundles[bundle.Name] = new CachedBundle
            {
                Digest = ContentHash.ToText(digests[bundle.Name]),
                Hash = hash.ToString(),
                Size = size,
                Sha256 = sha256,
                Templates = templates[bundle.Name].Count > 0 ? templates[bundle.Name] : null,
            };
        }

        var mapHash = BundleHash.Compute(mapFile);
        descriptions.Add(new BundleDescription(mapName, mapHash, []));
        var manifest = BundleManifestData.Build(descriptions);
        var manifestFile = manifest.ToBundleFile();

        // Bundle files change from here on: without the cache, an interrupted run is followed by a full rebuild.
        var stale = previousCache.Files.Except(plan.Bundles.Select(b => b.Name).Append(mapName), StringComparer.Ordinal).ToArray();
        if (built.Count > 0 || stale.Length > 0)
            PackCache.Delete(run.PackageFolder);
        foreach (var folder in run.BundleFolders)
        {
            foreach (var name in built.Keys)
                File.Move(Path.Combine(folder, name) + AtomicWrite.TempSuffix, Path.Combine(folder, name), overwrite: true);
        }

        bool mapRebuilt = false;
        foreach (var folder in run.BundleFolders)
        {
            var mapPath = Path.Combine(folder, mapName);
            if (force)
                AtomicWrite.Bytes(mapPath, mapFile);
            mapRebuilt |= force || AtomicWrite.IfChanged(mapPath, mapFile);
            AtomicWrite.IfChanged(Path.Combine(folder, PackageFiles.ManifestBundleName), manifestFile);
        }

        results.Add(new BundleResult(mapName, mapFile.Length, mapHash.ToString(), 1, mapRebuilt, []));
        results.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        digestsByName[mapName] = ReleaseFile.Of(mapFile);
        var sizeList = WriteSmallFiles(run, results);
        WriteRelease(run, manifestFile, sizeList, digestsByName, warnings);

        cache.Files.UnionWith(results.Select(r => r.Name));
        DeleteStale(run, stale);
        cache.Save(run.PackageFolder);

        var names = manifest.BundleNames;
        var before = previous?.BundleNames.ToHashSet(StringComparer.Ordinal) ?? [];
        return new PackReport
        {
            Bundles = results,
            AssetCount = plan.AssetCount,
            InputBytes = plan.Bundles.Sum(b => b.InputBytes),
            HasPreviousManifest = previous is not null,
            Added = names.Where(n => !before.Contains(n)).ToArray(),
            Changed = names.Where(n => before.Contains(n) && previous!.GetBundleHash(n) != manifest.GetBundleHash(n)).ToArray(),
            Removed = previous?.BundleNames.Where(n => !manifest.Contains(n)).ToArray() ?? [],
            Warnings = warnings,
            BundleFolder = run.BundleFolder,
            ServerFolder = run.ServerFolder,
            Elapsed = TimeSpan.Zero,
            SigningKeyFile = run.SigningKeyFile,
            SigningKeyCreated = run.SigningKeyCreated,
        };
    }

    /// <summary>Writes the version, channel and policy files, and the server folder's size list, whose bytes it returns.</summary>
    private static byte[] WriteSmallFiles(RunContext run, List<BundleResult> bundles)
    {
        var settings = run.Settings;
        void Text(string folder, string name, string text) => AtomicWrite.IfChanged(Path.Combine(folder, name), System.Text.Encoding.UTF8.GetBytes(text));

        Text(run.BundleFolder, PackageFiles.AppVersionFileName, settings.AppVersion);
        Text(run.BundleFolder, PackageFiles.ResVersionFileName, settings.ResVersion);
        Text(run.BundleFolder, PackageFiles.ChannelNameFileName, settings.Channel);
        Text(run.BundleFolder, PackageFiles.ServerUrlFileName, settings.ServerUrl);
        Text(run.BundleFolder, UpdatePolicy.FileName, new UpdatePolicy { RequireHttps = run.RequireHttps }.Format());
        var sizeList = System.Text.Encoding.UTF8.GetBytes(SizeList.Format(bundles.Select(b => (b.Name, b.Size))));
        if (run.ServerFolder is null)
            return sizeList;
        Text(run.ServerFolder, PackageFiles.AppVersionFileName, settings.AppVersion);
        Text(run.ServerFolder, PackageFiles.ResVersionFileName, settings.ResVersion);
        AtomicWrite.IfChanged(Path.Combine(run.ServerFolder, PackageFiles.SizeListFileName), sizeList);
        return sizeList;
    }

    /// <summary>The signature of an earlier release format, over the manifest bundle alone; no client reads it any more.</summary>
    private const string OldSignatureFileName = "AssetBundles.sig";

    /// <summary>
    /// Writes the package's public key and, for a server folder, the signed release: the versions, the expiry,
    /// and the length and SHA-256 of the manifest bundle, the size list and every bundle.
    /// </summary>
    private static void WriteRelease(RunContext run, byte[] manifestFile, byte[] sizeList, Dictionary<string, ReleaseFile> bundles, List<string> warnings)
    {
        var publicKey = UpdateSigning.PublicKeyPem(run.SigningKey);
        var keyFile = Path.Combine(run.BundleFolder, UpdateSigning.PublicKeyFileName);
        // Installed copies of the earlier package keep its key and would refuse updates signed with this one.
        if (File.Exists(keyFile) && File.ReadAllText(keyFile).Trim() != publicKey.Trim())
            warnings.Add($"{keyFile}: the package was signed for another update key; packages built before refuse updates signed with {run.SigningKeyFile}");
        AtomicWrite.IfChanged(keyFile, System.Text.Encoding.ASCII.GetBytes(publicKey));
        if (run.ServerFolder is null)
            return;
        var release = new SignedRelease
        {
            ResVersion = run.Settings.ResVersion,
            AppVersion = run.Settings.AppVersion,
            Expires = run.Expires,
            Manifest = ReleaseFile.Of(manifestFile),
            SizeList = ReleaseFile.Of(sizeList),
            Bundles = bundles,
            Deltas = DeltaWriter.Write(run.ServerFolder, bundles, run.PreviousReleases, warnings),
        }.ToBytes();
        var releasePath = Path.Combine(run.ServerFolder, SignedRelease.FileName);
        var signaturePath = Path.Combine(run.ServerFolder, SignedRelease.SignatureFileName);
        File.Delete(Path.Combine(run.ServerFolder, OldSignatureFileName));
        // ECDSA signatures are randomised: one that still verifies is kept, so an unchanged release leaves both files as they were.
        bool same = File.Exists(releasePath) && File.ReadAllBytes(releasePath).AsSpan().SequenceEqual(release);
        if (same && File.Exists(signaturePath) && UpdateSigning.Verify(publicKey, release, File.ReadAllText(signaturePath)))
            return;
        // The signature goes last: a server folder never holds a signature of a release file that is not there yet.
        AtomicWrite.Bytes(releasePath, release);
        AtomicWrite.Bytes(signaturePath, System.Text.Encoding.ASCII.GetBytes(UpdateSigning.Sign(run.SigningKey, release) + "\n"));
    }

    private static void DeleteStale(RunContext run, IEnumerable<string> names)
    {
        foreach (var name in names)
        {
            foreach (var folder in run.BundleFolders)
            {
                var path = Path.Combine(folder, name);
                File.Delete(path);
                RemoveEmptyParents(Path.GetDirectoryName(path)!, folder);
            }
        }
    }

    private static void RemoveEmptyParents(string folder, string stopAt)
    {
        while (IsWithin(folder, stopAt) && Path.GetFullPath(folder) != Path.GetFullPath(stopAt)
               && Directory.Exists(folder) && !Directory.EnumerateFileSystemEntries(folder).Any())
        {
            Directory.Delete(folder);
            folder = Path.GetDirectoryName(folder)!;
        }
    }

    private static void DeleteTemporaries(RunContext run, List<PlannedBundle> bundles)
    {
        foreach (var folder in run.BundleFolders)
        {
            foreach (var bundle in bundles)
                File.Delete(Path.Combine(folder, bundle.Name) + AtomicWrite.TempSuffix);
        }
    }

    // An interrupted run can leave temporary files; they are never part of a package.
    private static void DeleteLeftovers(RunContext run)
    {
        foreach (var folder in run.BundleFolders.Append(run.PackageFolder).Where(Directory.Exists))
        {
            var option = new EnumerationOptions { RecurseSubdirectories = folder != run.PackageFolder, AttributesToSkip = 0 };
            foreach (var temp in Directory.EnumerateFiles(folder, "*" + AtomicWrite.TempSuffix, option))
                File.Delete(temp);
        }
    }

    private static void WriteTemporary(string path, byte[] file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path + AtomicWrite.TempSuffix, file);
    }

    private static long LengthOf(string path)
    {
        var info = new FileInfo(path);
        return info.Exists ? info.Length : -1;
    }

    private static bool IsWithin(string path, string folder)
    {
        var relative = Path.GetRelativePath(Path.GetFullPath(folder), Path.GetFullPath(path));
        return relative == "." || (!relative.StartsWith("..", StringComparison.Ordinal) && !Path.IsPathRooted(relative));
    }

    private static int Parallelism(PackOptions options) => options.Parallelism > 0 ? options.Parallelism : Environment.ProcessorCount;

    private static void ThrowIfAny(List<string> problems)
    {
        if (problems.Count > 0)
            throw new PackException(problems.ToArray());
    }
}

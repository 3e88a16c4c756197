using System.Collections.Concurrent;
using Tavremond.PackageLayout;

namespace Tavremond.Pack.Output;

/// <summary>
/// Writes the deltas of a release: for every bundle that an earlier release (its server folder) holds in another
/// version, the delta from that version, kept only where it is at most <see cref="BundleDelta.MaxShare"/> of the
/// bundle. Deltas of an earlier run that this one no longer writes are removed.
/// </summary>
internal static class DeltaWriter
{
    public static Dictionary<string, IReadOnlyList<ReleaseDelta>> Write(string serverFolder, IReadOnlyDictionary<string, ReleaseFile> bundles,
        IReadOnlyList<string> previousReleases, List<string> warnings)
    {
        var written = new ConcurrentDictionary<string, ConcurrentBag<ReleaseDelta>>(StringComparer.Ordinal);
        var jobs = new List<(string Name, string BaseFile, string BaseSha256)>();
        foreach (var previous in previousReleases)
        {
            var releaseFile = Path.Combine(previous, SignedRelease.FileName);
            var release = File.Exists(releaseFile) ? SignedRelease.TryParse(File.ReadAllBytes(releaseFile), out _) : null;
            if (release is null)
            {
                warnings.Add($"--previous '{previous}': no readable {SignedRelease.FileName} there, so no deltas from it");
                continue;
            }
            foreach (var (name, file) in bundles)
            {
                if (release.Bundles.TryGetValue(name, out var old) && old.Sha256 != file.Sha256 && File.Exists(Path.Combine(previous, name))
                    && !jobs.Any(j => j.Name == name && j.BaseSha256 == old.Sha256))
                    jobs.Add((name, Path.Combine(previous, name), old.Sha256));
            }
        }

        Parallel.ForEach(jobs, job =>
        {
            var baseBytes = File.ReadAllBytes(job.BaseFile);
            // A base file that no longer matches its release is no base a client could hold.
            if (!ReleaseFile.Of(baseBytes).Sha256.Equals(job.BaseSha256, StringComparison.Ordinal))
                return;
            var updated = File.ReadAllBytes(Path.Combine(serverFolder, job.Name));
            var delta = BundleDelta.Create(baseBytes, updated);
            if (delta.Length > updated.Length * BundleDelta.MaxShare)
                return;
            var path = BundleDelta.PathFor(job.Name, job.BaseSha256);
            AtomicWrite.IfChanged(Path.Combine(serverFolder, path), delta);
            written.GetOrAdd(job.Name, _ => new()).Add(new ReleaseDelta(job.BaseSha256, path, ReleaseFile.Of(delta)));
        });

        var folder = Path.Combine(serverFolder, BundleDelta.FolderName);
        if (Directory.Exists(folder))
        {
            var keep = written.Values.SelectMany(d => d).Select(d => Path.GetFullPath(Path.Combine(serverFolder, d.Path))).ToHashSet(StringComparer.Ordinal);
            foreach (var file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Where(f => !keep.Contains(f)))
                File.Delete(file);
        }
        return written.ToDictionary(p => p.Key, p => (IReadOnlyList<ReleaseDelta>)p.Value.OrderBy(d => d.BaseSha256, StringComparer.Ordinal).ToList(), StringComparer.Ordinal);
    }
}

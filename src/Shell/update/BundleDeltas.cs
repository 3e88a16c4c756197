using System.Collections.Concurrent;
using AssetBundles;
using Tavremond.PackageLayout;

/// <summary>
/// The deltas one update may take: a bundle whose signed release lists a delta from the exact bundle this client
/// holds (by SHA-256) downloads the delta instead, applies it to that bundle off the frame thread and stages the
/// result once it has the signed length and digest. Any failure (the download, the apply, the result's digest)
/// marks the bundle, and it is downloaded whole.
/// </summary>
internal sealed class BundleDeltas(SignedRelease release, IReadOnlyDictionary<string, string> bases)
{
    private readonly Dictionary<string, string> _byDownload = new(StringComparer.Ordinal);
    private readonly HashSet<string> _failed = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<(string Bundle, bool Applied)> _done = new();

    /// <summary>Applies started whose outcome the frame has not taken yet (counted on the frame thread only).</summary>
    public int Pending { get; private set; }

    /// <summary>SHA-256 of the bundle this client holds now (downloaded, else packaged), for the bundles among
    /// <paramref name="names"/> that have deltas; hashed off the frame thread.</summary>
    public static Dictionary<string, string> BasesHeld(SignedRelease release, IEnumerable<string> names)
    {
        var bases = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var name in names)
        {
            if (!release.Deltas.TryGetValue(name, out var listed) || listed.Count == 0 || HeldFile(name) is not { } file)
                continue;
            try
            {
                bases[name] = ReleaseFile.OfFile(file).Sha256;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // No base to apply a delta to: the bundle comes whole.
            }
        }
        return bases;
    }

    /// <summary>The delta to take for <paramref name="bundle"/>, or null when it comes whole.</summary>
    public ReleaseDelta? For(string bundle)
    {
        if (_failed.Contains(bundle) || !bases.TryGetValue(bundle, out var held) || !release.Deltas.TryGetValue(bundle, out var listed))
            return null;
        var delta = listed.FirstOrDefault(d => d.BaseSha256 == held);
        if (delta is not null)
            _byDownload[delta.Path] = bundle;
        return delta;
    }

    /// <summary>What downloading <paramref name="bundle"/> costs: its delta, or the whole bundle.</summary>
    public long DownloadBytes(string bundle) =>
        For(bundle) is { } delta ? delta.File.Length : release.Bundles[bundle].Length;

    /// <summary>The bundle a finished request's name stands for when it was a delta; null for a whole bundle.</summary>
    public string? BundleOf(string requestName) => _byDownload.GetValueOrDefault(requestName);

    /// <summary>Where a delta of <paramref name="bundle"/> is kept while it downloads and is applied.</summary>
    public string DownloadPath(string bundle) => UpdateStaging.GetStagedPath(bundle) + BundleDelta.Suffix;

    public void Failed(string bundle, string reason)
    {
        _failed.Add(bundle);
        Logger.Log("The delta of {0} was not used ({1}); the whole bundle is downloaded", QuotedText.Cut(bundle), QuotedText.Cut(reason));
    }

    /// <summary>Applies a downloaded delta on a worker thread; <see cref="TakeApplied"/> hands the outcome to the frame.</summary>
    public void StartApply(string bundle, string deltaFile)
    {
        var signed = release.Bundles[bundle];
        var baseFile = HeldFile(bundle);
        var target = UpdateStaging.GetStagedPath(bundle);
        Pending++;
        _ = Task.Run(() =>
        {
            string? failure = null;
            var temp = target + ".applying";
            try
            {
                if (baseFile is null)
                    throw new InvalidDataException("the bundle it applies to is gone");
                var baseBytes = File.ReadAllBytes(baseFile);
                ReleaseFile result;
                using (var delta = new FileStream(deltaFile, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16))
                using (var output = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
                {
                    result = BundleDelta.Apply(baseBytes, delta, output, signed.Length);
                    output.Flush(flushToDisk: true);
                }
                if (result != signed)
                    throw new InvalidDataException($"the delta gives {result.Length} bytes with SHA-256 {result.Sha256}, the release lists {signed.Length} and {signed.Sha256}");
                File.Move(temp, target, overwrite: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or OutOfMemoryException)
            {
                failure = ex.Message;
            }
            finally
            {
                TryDelete(temp);
                TryDelete(deltaFile);
            }
            if (failure is not null)
                Logger.LogToMainThread("The delta of {0} could not be applied: {1}", QuotedText.Cut(bundle), QuotedText.Cut(failure));
            _done.Enqueue((bundle, failure is null));
        });
    }

    /// <summary>The applies that ended since the last frame; a failed one's bundle is marked for a whole download.</summary>
    public IEnumerable<(string Bundle, bool Applied)> TakeApplied()
    {
        while (_done.TryDequeue(out var outcome))
        {
            Pending--;
            if (!outcome.Applied)
                _failed.Add(outcome.Bundle);
            yield return outcome;
        }
    }

    private static string? HeldFile(string bundle) => AssetBundleUtility.GetHeldFilePath(bundle);

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A leftover in staging is removed when the next update prepares it.
        }
    }
}

using System.Collections;
using System.Globalization;
using AssetBundles;
using Tavremond.Engine;
using Tavremond.Engine.Assets;
using Tavremond.Engine.Device;
using Tavremond.PackageLayout;

/// <summary>
/// The resource update: compare manifests, sum the sizes, ask about the data cost, download with at most
/// <see cref="MAX_DOWNLOAD_NUM"/> requests in flight, then commit and reopen the bundles and the scripts.
/// Every file is checked against the signed release (<see cref="ReleaseCheck"/>); bundles stream into
/// <see cref="UpdateStaging"/> and stay there until the commit, so the bundle folder only ever holds a whole set.
/// </summary>
public sealed partial class AssetbundleUpdater
{
    public IEnumerator CheckGameUpdate(bool isInternal)
    {
        yield return CheckIfNeededUpdate(isInternal);
        if (hostRelease is null)
        {
            // No verified release (the internal channel stops asking after one failure): nothing is downloaded,
            // committed or restarted, and the game starts on the resources it has.
            needDownloadList.Clear();
            serverResVersion = clientResVersion;
            yield break;
        }
        for (int i = needDownloadList.Count - 1; i >= 0; i--)
        {
            if (string.IsNullOrEmpty(needDownloadList[i]))
                needDownloadList.RemoveAt(i);
        }

        updateBundles = new List<string>(needDownloadList);
        progressLog = new UpdateProgress(clientResVersion, serverResVersion);
        // Hashing what earlier attempts staged takes a while for large bundles: off the frame thread.
        var release = hostRelease;
        var names = needDownloadList.ToArray();
        var preparing = Task.Run(() => (UpdateStaging.Prepare(release, names), BundleDeltas.BasesHeld(release, names)));
        yield return new WaitUntil(() => preparing.IsCompleted);
        var (staged, bases) = preparing.GetAwaiter().GetResult();
        deltas = new BundleDeltas(release, bases);
        needDownloadList.RemoveAll(staged.Contains);
        progressLog.Planned(updateBundles.Count, staged.Count);

        if (needDownloadList.Count == 0)
        {
            yield return UpdateFinish();
            // Bundles staged by an earlier attempt changed the set as much as downloaded ones.
            if (staged.Count > 0)
                yield return FetchUpdateNotice();
            yield break;
        }

        var missing = needDownloadList.Sum(name => deltas.DownloadBytes(name) - UpdateStaging.PartialBytes(name));
        long needed = missing + hostManifestBytes!.Length + hostReleaseBytes!.Length + UpdateStaging.CommitSpareBytes;
        long free = Platform.AvailableFreeSpace(AssetBundleUtility.GetPersistentDataPath());
        progressLog.Sized(missing, needed, free);
        if (free >= 0 && free < needed)
        {
            // Nothing is downloaded that could not be kept: the player frees space, and the next start updates.
            Logger.Log("Update from {0} to {1} not started: it needs {2} bytes of free space, the persistent folder's disk has {3}",
                clientResVersion, serverResVersion, needed, free);
            ShowOneButtonTip("存储空间不足", string.Format(CultureInfo.InvariantCulture, "存储空间不足，本次更新需要{0}可用空间，请清理后重新启动游戏！",
                KBSizeToString((int)Math.Min(int.MaxValue, (needed + 1023) / 1024))), "确定");
            yield return UINoticeTip.Instance.WaitForResponse();
            serverResVersion = clientResVersion;
            yield break;
        }
        yield return GetDownloadAssetBundlesSize();
        if (ShowUpdatePrompt(downloadSize) || isInternal)
        {
            ShowOneButtonTip("更新提示", string.Format(CultureInfo.InvariantCulture, "本次更新需要消耗{0}流量！", KBSizeToString(downloadSize)), "确定");
            yield return UINoticeTip.Instance.WaitForResponse();
        }

        SetStatusText("");
        ShowProgressBar();
        totalDownloadCount = needDownloadList.Count;
        finishedDownloadCount = 0;
        downloadTotalBytes = missing;
        downloadDoneBytes = 0;
        yield return StartUpdate();
        if (stagingFailure is not null)
        {
            progressLog.Abandoned(stagingFailure);
            // The staging folder refuses the bundles for good: the game starts on its old set, which is whole.
            slider?.SceneObject.SetActive(false);
            serverResVersion = clientResVersion;
            yield break;
        }
        SetProgress(1f);
        yield return UpdateFinish();
        yield return FetchUpdateNotice();
    }

    private IEnumerator FetchUpdateNotice()
    {
        if (string.IsNullOrEmpty(URLSetting.NOTICE_URL))
            yield break;
        var notice = AssetBundleManager.Instance.DownloadWebResourceAsync(URLSetting.NOTICE_URL + "?v" + timeStamp.ToString(CultureInfo.InvariantCulture));
        notice.LimitBody(ReleaseCheck.MaxNoticeBytes);
        yield return notice;
        if (notice.error is null && notice.text is { } text)
            UpdateStaging.SafeWriteAtomic(AssetBundleUtility.GetPersistentDataPath(BuildUtils.UpdateNoticeFileName), text);
        notice.Dispose();
    }

    public IEnumerator CheckIfNeededUpdate(bool isInternal)
    {
        localManifest = AssetBundleManager.Instance.curManifest ?? new Manifest();
        hostManifest = new Manifest();
        hostRelease = null;
        yield return DownloadHostManifest(hostManifest.AssetbundleName, isInternal);
        needDownloadList = hostRelease is null ? new List<string>() : localManifest.CompareTo(hostManifest);
    }

    /// <summary>
    /// Downloads the server's signed release, its signature and the manifest bundle into <see cref="hostManifest"/>
    /// and checks them (<see cref="ReleaseCheck"/>), asking the player to retry as often as anything fails (once
    /// only on the internal channel). Nothing of a release that fails a check is kept.
    /// </summary>
    public IEnumerator DownloadHostManifest(string downloadManifestUrl, bool isInternal) =>
        WithRetryPrompt(CheckFailedMessage, outcome => FetchHostManifest(downloadManifestUrl, outcome), retry: !isInternal);

    private IEnumerator FetchHostManifest(string manifestName, StepOutcome outcome)
    {
        var source = UpdateSource.Current;
        // The manifest, the release, its signature and the packaged key are fetched side by side: the check
        // needs all of them, and each request waited for alone would cost frames of its own.
        var request = source.Fetch(new UpdateFile(manifestName, ReleaseCheck.MaxManifestBytes));
        var release = FailedAtOnce(request) ? null : source.Fetch(new UpdateFile(SignedRelease.FileName, SignedRelease.MaxFileBytes));
        var signature = release is null || FailedAtOnce(release) ? null : source.Fetch(new UpdateFile(SignedRelease.SignatureFileName, ReleaseSignature.MaxFileBytes));
        var key = signingKey is null && ReleaseCheck.PublicKeyPem is null
            ? AssetBundleManager.Instance.RequestAssetFileAsync(ReleaseSignature.PublicKeyFileName, true)
            : null;
        yield return request;
        if (release is not null)
            yield return release;
        if (signature is not null)
            yield return signature;
        if (key is not null)
            yield return key;
        if (signingKey is null)
        {
            var pem = key is null ? ReleaseCheck.PublicKeyPem : key.error is null ? key.text : null;
            signingKey = ReleaseSignature.LoadPublicKey(pem, out signingKeyError);
        }
        key?.Dispose();

        string? failure = request.Failure?.Message
            ?? (release is null ? "no download url" : release.Failure is { } releaseError ? "release download failed: " + releaseError.Message : null)
            ?? (signature is null ? "no download url" : signature.Failure is { } signatureError ? "signature download failed: " + signatureError.Message : null);
        var bytes = request.Bytes;
        var releaseBytes = release?.Bytes;
        if (failure is null && (bytes is null || releaseBytes is null))
            failure = "no body";

        // The release is checked before the manifest bundle is even opened.
        SignedRelease? verified = null;
        if (failure is null && signingKey is null)
            failure = signingKeyError;
        if (failure is null)
        {
            verified = ReleaseCheck.Verify(signingKey!, releaseBytes!, signature!.Text, bytes!, serverResVersion, serverAppVersion,
                ReleaseCheck.Floor(clientResVersion), out failure);
        }

        Bundle? bundle = null;
        if (failure is null)
        {
            bundle = Bundle.TryOpen(manifestName, bytes!, out var reason);
            if (bundle is null)
            {
                Logger.LogError("Bundle {0} from {1} cannot be opened: {2}", manifestName, request.Url, reason);
                failure = "the manifest bundle cannot be opened";
            }
        }
        if (failure is null)
        {
            hostManifest!.LoadFromAssetbundle(bundle);
            failure = hostManifest.assetbundleManifest is null
                ? "the manifest bundle holds no manifest"
                : ReleaseCheck.CheckBundles(verified!, hostManifest.GetAllAssetBundleNames());
        }
        bundle?.Unload(false);
        request.Dispose();
        release?.Dispose();
        signature?.Dispose();

        if (failure is null)
        {
            hostManifest!.SaveBytes(bytes);
            hostManifestBytes = bytes;
            hostRelease = verified;
            hostReleaseBytes = releaseBytes;
            yield break;
        }
        hostManifest = new Manifest();
        outcome.Fail(FailureLine("Download host manifest :  " + manifestName, request.Url, failure));
    }

    public IEnumerator GetDownloadAssetBundlesSize()
    {
        string text = "";
        var signed = hostRelease?.SizeList;
        // The size list is part of the signed release: exactly its signed length is read, and its digest checked.
        var sizeList = new UpdateFile(BuildUtils.AssetBundlesSizeFileName, signed?.Length ?? 0) { Signed = signed, Title = "the size list" };
        yield return FetchWithRetryPrompt(sizeList, CheckFailedMessage, "Download assetbundls_size :  ", fetch => text = fetch.Text ?? "");

        var sizes = ParseSizeList(text);
        long total = 0;
        foreach (var name in needDownloadList)
        {
            if (sizes.TryGetValue(name, out int size))
                total += size;
            else
                Logger.LogError("no assetbundle size info : " + QuotedText.Cut(name));
        }
        // Sizes only feed the prompt; a sum past the integer range still means "large".
        downloadSize = (int)Math.Clamp(total, int.MinValue, int.MaxValue);
    }

    /// <summary>Reads the size list: one "name,size" line per bundle; bad lines are logged and count 0.</summary>
    public static Dictionary<string, int> ParseSizeList(string text)
    {
        var sizes = new Dictionary<string, int>(StringComparer.Ordinal);
        var lines = text.Trim().Replace("\r", "", StringComparison.Ordinal).Split('\n');
        foreach (var line in lines)
        {
            if (line.Length == 0)
            {
                Logger.LogError("line empty!");
                continue;
            }
            var pieces = line.Split(',');
            if (pieces.Length < 2)
            {
                Logger.LogError("line split err : " + QuotedText.Cut(line));
                continue;
            }
            if (!int.TryParse(pieces[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int size))
            {
                Logger.LogError("size TryParse err : " + QuotedText.Cut(line));
                size = 0;
            }
            sizes[pieces[0]] = size;
        }
        return sizes;
    }

    public static bool ShowUpdatePrompt(int downloadSize)
    {
        if (UPDATE_SIZE_LIMIT <= 0 && Platform.Reachability == NetworkReachability.ViaLocalAreaNetwork)
            return false;
        return downloadSize >= UPDATE_SIZE_LIMIT;
    }

    public static string KBSizeToString(int kbSize)
    {
        if (kbSize < 1024)
            return kbSize.ToString(CultureInfo.InvariantCulture) + "K";
        return (kbSize / 1024f).ToString("0.0", CultureInfo.InvariantCulture) + "M";
    }

    public IEnumerator StartUpdate() => WithRetryPrompt(UpdateFailedMessage, DownloadPass);

    /// <summary>One download pass: the per-frame routine does the work until nothing is in flight. It failed when
    /// bundles are left, unless the staging folder refuses them for good (asking again cannot help then).</summary>
    private IEnumerator DownloadPass(StepOutcome outcome)
    {
        downloadingRequest.Clear();
        isDownloading = true;
        hasError = false;
        yield return new WaitWhile(() => isDownloading);
        // Each failed bundle was logged as it ended.
        if (needDownloadList.Count > 0 && stagingFailure is null)
            outcome.Fail();
    }

    protected override void OnFrame()
    {
        if (!isDownloading)
            return;
        for (int i = downloadingRequest.Count - 1; i >= 0; i--)
        {
            var request = downloadingRequest[i];
            if (!request.IsDone)
                continue;
            downloadingRequest.RemoveAt(i);
            var name = request.File.Name;
            var bundle = deltas?.BundleOf(name);
            if (bundle is not null)
            {
                // A delta arrived, or did not: it is applied off the frame thread, or the whole bundle is fetched.
                if (request.SavedPath is { } deltaFile)
                {
                    downloadDoneBytes += request.ReceivedBytes;
                    progressLog?.Downloaded(request.ReceivedBytes, request.ResumedBytes, delta: true);
                    deltas!.StartApply(bundle, deltaFile);
                }
                else
                {
                    deltas!.Failed(bundle, request.Failure?.Message ?? "the delta was not kept");
                    needDownloadList.Add(bundle);
                }
                request.Dispose();
                continue;
            }
            if (request.SavedPath is not null)
            {
                finishedDownloadCount++;
                downloadDoneBytes += request.ReceivedBytes;
                progressLog?.Downloaded(request.ReceivedBytes, request.ResumedBytes);
            }
            else
            {
                var failure = request.Failure;
                Logger.LogError(FailureLine("Error when downloading file : " + QuotedText.Cut(name), request.Url, failure?.Message ?? "the bundle was not kept"));
                hasError = true;
                if (failure is { Kind: UpdateFailureKind.Storage, FileError: { } fileFailure } && StagingFailures.IsPermanent(fileFailure) && stagingFailure is null)
                {
                    // Asking again cannot help: reported once, and the update ends without touching the old set.
                    stagingFailure = fileFailure.Message;
                    Logger.LogError("Update abandoned: the bundle " + QuotedText.Cut(name) + " cannot be written to " +
                        QuotedText.Cut(UpdateStaging.GetStagedPath(name)) + " (" + QuotedText.Cut(fileFailure.Message) + "); the game starts on its resources.");
                }
                needDownloadList.Add(name);
            }
            request.Dispose();
        }

        if (deltas is { Pending: > 0 })
        {
            foreach (var (bundle, applied) in deltas.TakeApplied().ToList())
            {
                if (applied)
                    finishedDownloadCount++;
                else
                    needDownloadList.Add(bundle);
            }
        }

        if (!hasError)
        {
            var source = UpdateSource.Current;
            // A setting of zero or less would never start a download; one at a time is the least that works.
            int slots = Math.Max(1, MAX_DOWNLOAD_NUM);
            while (downloadingRequest.Count < slots && needDownloadList.Count > 0)
            {
                var name = needDownloadList[^1];
                var signed = hostRelease?.Bundles.GetValueOrDefault(name);
                if (signed is null)
                {
                    hasError = true;
                    break;
                }
                // A delta from the bundle this client holds, while it has not failed: else the whole bundle.
                var delta = deltas?.For(name);
                var request = source.Fetch(delta is not null
                    ? UpdateFile.Streamed(delta.Path, delta.File, deltas!.DownloadPath(name))
                    : UpdateFile.Streamed(name, signed, UpdateStaging.GetStagedPath(name)));
                if (FailedAtOnce(request))
                {
                    request.Dispose();
                    hasError = true;
                    break;
                }
                needDownloadList.RemoveAt(needDownloadList.Count - 1);
                downloadingRequest.Add(request);
            }
        }

        if (downloadingRequest.Count == 0 && (deltas is null || deltas.Pending == 0))
            isDownloading = false;

        if (totalDownloadCount > 0)
        {
            float progress = (float)finishedDownloadCount / totalDownloadCount;
            long bytes = downloadDoneBytes;
            foreach (var request in downloadingRequest)
            {
                progress += request.Progress / totalDownloadCount;
                bytes += request.ReceivedBytes;
            }
            SetProgress(progress);
            ShowDownloadedSize(bytes);
        }
    }

    /// <summary>The status line while downloading: downloaded and total size in the prompt's K/M form, written
    /// when the shown text changes, at most ten times a second (and always once all has arrived).</summary>
    private void ShowDownloadedSize(long bytes)
    {
        int done = (int)Math.Min(int.MaxValue, bytes / 1024), total = (int)Math.Min(int.MaxValue, (downloadTotalBytes + 1023) / 1024);
        done = bytes >= downloadTotalBytes ? total : Math.Min(done, total);
        if (done == shownDoneKb)
            return;
        var now = Environment.TickCount64;
        if (done < total && now - shownSizeAt < 100)
            return;
        shownSizeAt = now;
        shownDoneKb = done;
        SetStatusText(KBSizeToString(done) + "/" + KBSizeToString(total));
    }

    public IEnumerator UpdateFinish()
    {
        SetStatusText("");
        bool committed = false;
        if (hostManifestBytes is not null && hostReleaseBytes is not null)
        {
            // The journal's flushes and the renames wait on the disk: off the frame thread.
            var bundles = updateBundles;
            var manifest = hostManifestBytes;
            var release = hostReleaseBytes;
            var version = serverResVersion;
            var committing = Task.Run(() => UpdateStaging.Commit(bundles, manifest, release, version));
            yield return new WaitUntil(() => committing.IsCompleted);
            committed = committing.GetAwaiter().GetResult();
        }
        progressLog?.Finished(committed);
        progressLog = null;
        if (committed)
            clientResVersion = serverResVersion;
        else
            serverResVersion = clientResVersion;
        updateBundles = new List<string>();

        var manager = AssetBundleManager.Instance;
        yield return manager.Cleanup();
        yield return manager.Initialize();
        var lua = LuaManager.Instance;
        manager.SetAssetBundleResident(lua.AssetbundleName, true);
        var loader = manager.LoadAssetBundleAsync(lua.AssetbundleName);
        yield return loader;
        loader.Dispose();
        lua.Restart();
        lua.StartHotfix(false);
    }
}

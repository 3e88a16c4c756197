using System.Collections;
using System.Globalization;
using AssetBundles;
using Tavremond.Engine;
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
    public IEnumerator DownloadHostManifest(string downloadManifestUrl, bool isInternal)
    {
        var manager = AssetBundleManager.Instance;
        while (true)
        {
            // The manifest, the release, its signature and the packaged key are fetched side by side: the check
            // needs all of them, and each request waited for alone would cost frames of its own.
            var request = Fetch(downloadManifestUrl, ReleaseCheck.MaxManifestBytes);
            var release = request is null ? null : Fetch(SignedRelease.FileName, SignedRelease.MaxFileBytes);
            var signature = release is null ? null : Fetch(SignedRelease.SignatureFileName, ReleaseSignature.MaxFileBytes);
            var key = signingKey is null && ReleaseCheck.PublicKeyPem is null
                ? manager.RequestAssetFileAsync(ReleaseSignature.PublicKeyFileName, true)
                : null;
            if (request is not null)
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

            string? failure = request is null || release is null || signature is null ? "no download url"
                : request.error ?? (release.error is { } releaseError ? "release download failed: " + releaseError : null)
                    ?? (signature.error is { } signatureError ? "signature download failed: " + signatureError : null);
            var bytes = request?.bytes;
            var releaseBytes = release?.bytes;
            if (failure is null && (bytes is null || releaseBytes is null))
                failure = "no body";

            // The release is checked before the manifest bundle is even opened.
            SignedRelease? verified = null;
            if (failure is null && signingKey is null)
                failure = signingKeyError;
            if (failure is null)
            {
                verified = ReleaseCheck.Verify(signingKey!, releaseBytes!, signature!.text, bytes!, serverResVersion, serverAppVersion,
                    ReleaseCheck.Floor(clientResVersion), out failure);
            }
            release?.Dispose();
            signature?.Dispose();

            var bundle = failure is null ? request!.assetbundle : null;
            if (failure is null && bundle is null)
                failure = "the manifest bundle cannot be opened";
            if (failure is null)
            {
                hostManifest!.LoadFromAssetbundle(bundle);
                failure = hostManifest.assetbundleManifest is null
                    ? "the manifest bundle holds no manifest"
                    : ReleaseCheck.CheckBundles(verified!, hostManifest.GetAllAssetBundleNames());
            }
            bundle?.Unload(false);

            if (failure is null)
            {
                hostManifest!.SaveBytes(bytes);
                hostManifestBytes = bytes;
                hostRelease = verified;
                hostReleaseBytes = releaseBytes;
                request!.Dispose();
                yield break;
            }

            hostManifest = new Manifest();
            ShowOneButtonTip("网络错误", "检测更新失败，请确认网络已经连接！", "重试");
            yield return UINoticeTip.Instance.WaitForResponse();
            Logger.LogError("Download host manifest :  " + downloadManifestUrl + "\n from url : " + QuotedText.Cut(request?.url) + "\n err : " + QuotedText.Cut(failure));
            request?.Dispose();
            if (isInternal)
                yield break;
        }
    }

    /// <summary>A download of one small file of the resource folder, at most <paramref name="maxBytes"/> long.</summary>
    private static ResourceWebRequester? Fetch(string name, long maxBytes)
    {
        var request = AssetBundleManager.Instance.DownloadAssetFileAsync(name);
        request?.LimitBody(maxBytes);
        return request;
    }

    public IEnumerator GetDownloadAssetBundlesSize()
    {
        string text;
        var signed = hostRelease?.SizeList;
        while (true)
        {
            // The size list is part of the signed release: exactly its signed length is read, and its digest checked.
            var request = Fetch(BuildUtils.AssetBundlesSizeFileName, signed?.Length ?? 0);
            if (request is not null)
                yield return request;
            var error = request is null ? "no download url" : request.error;
            if (error is null && signed is not null && !signed.Matches(request!.bytes ?? []))
                error = $"the size list is not the one the signed release lists ({signed.Length} bytes, SHA-256 {signed.Sha256})";
            if (error is null)
            {
                text = request!.text ?? "";
                request.Dispose();
                break;
            }
            ShowOneButtonTip("网络错误", "检测更新失败，请确认网络已经连接！", "重试");
            yield return UINoticeTip.Instance.WaitForResponse();
            Logger.LogError("Download assetbundls_size :  " + BuildUtils.AssetBundlesSizeFileName + "\n from url : " + QuotedText.Cut(request?.url) + "\n err : " + QuotedText.Cut(error));
            request?.Dispose();
        }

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

    public IEnumerator StartUpdate()
    {
        while (true)
        {
            downloadingRequest.Clear();
            isDownloading = true;
            hasError = false;
            yield return new WaitWhile(() => isDownloading);
            if (needDownloadList.Count == 0 || stagingFailure is not null)
                yield break;
            ShowOneButtonTip("网络错误", "游戏更新失败，请确认网络已经连接！", "重试");
            yield return UINoticeTip.Instance.WaitForResponse();
        }
    }

    protected override void OnFrame()
    {
        if (!isDownloading)
            return;
        for (int i = downloadingRequest.Count - 1; i >= 0; i--)
        {
            var request = downloadingRequest[i];
            if (!request.isDone)
                continue;
            downloadingRequest.RemoveAt(i);
            var name = request.assetbundleName;
            var bundle = deltas?.BundleOf(name);
            if (bundle is not null)
            {
                // A delta arrived, or did not: it is applied off the frame thread, or the whole bundle is fetched.
                if (request.savedPath is { } deltaFile)
                {
                    downloadDoneBytes += request.receivedBytes;
                    progressLog?.Downloaded(request.receivedBytes, request.resumedBytes, delta: true);
                    deltas!.StartApply(bundle, deltaFile);
                }
                else
                {
                    deltas!.Failed(bundle, request.error ?? "the delta was not kept");
                    needDownloadList.Add(bundle);
                }
                request.Dispose();
                continue;
            }
            if (request.savedPath is not null)
            {
                finishedDownloadCount++;
                downloadDoneBytes += request.receivedBytes;
                progressLog?.Downloaded(request.receivedBytes, request.resumedBytes);
            }
            else
            {
                var failure = request.error ?? "the bundle was not kept";
                Logger.LogError("Error when downloading file : " + QuotedText.Cut(name) + "\n from url : " + QuotedText.Cut(request.url) + "\n err : " + QuotedText.Cut(failure));
                hasError = true;
                if (request.fileFailure is { } fileFailure && StagingFailures.IsPermanent(fileFailure) && stagingFailure is null)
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
            var manager = AssetBundleManager.Instance;
            // A setting of zero or less would never start a download; one at a time is the least that works.
            int slots = Math.Max(1, MAX_DOWNLOAD_NUM);
            while (downloadingRequest.Count < slots && needDownloadList.Count > 0)
            {
                var name = needDownloadList[^1];
                var signed = hostRelease?.Bundles.GetValueOrDefault(name);
                // A delta from the bundle this client holds, while it has not failed: else the whole bundle.
                var delta = signed is null ? null : deltas?.For(name);
                var request = signed is null ? null : manager.DownloadAssetFileAsync(delta?.Path ?? name);
                if (request is null)
                {
                    hasError = true;
                    break;
                }
                if (delta is not null)
                    request.SaveTo(deltas!.DownloadPath(name), delta.File.Length, delta.File.Sha256);
                else
                    request.SaveTo(UpdateStaging.GetStagedPath(name), signed!.Length, signed.Sha256);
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
                progress += request.progress / totalDownloadCount;
                bytes += request.receivedBytes;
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

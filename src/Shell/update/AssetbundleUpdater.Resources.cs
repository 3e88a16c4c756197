using System.Collections;
using System.Globalization;
using AssetBundles;
using Tavremond.Engine;
using Tavremond.Engine.Device;
using Tavremond.Formats;

/// <summary>
/// The resource update: compare manifests, sum the sizes, ask about the data cost, download with at most
/// <see cref="MAX_DOWNLOAD_NUM"/> requests in flight, then commit and reopen the bundles and the scripts.
/// Downloads are checked against the signed host manifest and kept in <see cref="UpdateStaging"/> until the
/// commit, so the bundle folder only ever holds a whole set.
/// </summary>
public sealed partial class AssetbundleUpdater
{
    public IEnumerator CheckGameUpdate(bool isInternal)
    {
        yield return CheckIfNeededUpdate(isInternal);
        for (int i = needDownloadList.Count - 1; i >= 0; i--)
        {
            if (string.IsNullOrEmpty(needDownloadList[i]))
                needDownloadList.RemoveAt(i);
        }
        foreach (var name in needDownloadList)
        {
            if (!UpdateStaging.IsSafeBundleName(name))
            {
                // Signed but unusable: nothing of this update is fetched and the game keeps its resources.
                Logger.LogError("Bad bundle name from the update server : " + name + "\n the update is refused.");
                needDownloadList.Clear();
                serverResVersion = clientResVersion;
                yield break;
            }
        }

        updateBundles = new List<string>(needDownloadList);
        var staged = UpdateStaging.Prepare(hostManifest!, needDownloadList);
        needDownloadList.RemoveAll(staged.Contains);

        if (needDownloadList.Count == 0)
        {
            yield return UpdateFinish();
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
        yield return StartUpdate();
        SetProgress(1f);
        yield return UpdateFinish();

        if (string.IsNullOrEmpty(URLSetting.NOTICE_URL))
            yield break;
        var notice = AssetBundleManager.Instance.DownloadWebResourceAsync(URLSetting.NOTICE_URL + "?v" + timeStamp.ToString(CultureInfo.InvariantCulture));
        yield return notice;
        if (notice.error is null && notice.text is { } text)
            UpdateStaging.SafeWriteAtomic(AssetBundleUtility.GetPersistentDataPath(BuildUtils.UpdateNoticeFileName), text);
        notice.Dispose();
    }

    public IEnumerator CheckIfNeededUpdate(bool isInternal)
    {
        localManifest = AssetBundleManager.Instance.curManifest ?? new Manifest();
        hostManifest = new Manifest();
        yield return DownloadHostManifest(hostManifest.AssetbundleName, isInternal);
        needDownloadList = localManifest.CompareTo(hostManifest);
    }

    /// <summary>Downloads the server's manifest bundle and its signature into <see cref="hostManifest"/>,
    /// asking the player to retry as often as it fails (once only on the internal channel).</summary>
    public IEnumerator DownloadHostManifest(string downloadManifestUrl, bool isInternal)
    {
        var manager = AssetBundleManager.Instance;
        while (true)
        {
            // The manifest, its signature and the packaged key are fetched side by side: the check needs all
            // three, and each request waited for alone would cost frames of its own.
            var request = manager.DownloadAssetBundleAsync(downloadManifestUrl);
            var signature = request is null ? null : manager.DownloadAssetFileAsync(ManifestSignature.SignatureFileName);
            var key = signingKey is null && ManifestSignature.PublicKeyPem is null
                ? manager.RequestAssetFileAsync(ManifestSignature.PublicKeyFileName, true)
                : null;
            if (request is not null)
                yield return request;
            if (signature is not null)
                yield return signature;
            if (key is not null)
                yield return key;
            if (signingKey is null)
            {
                var pem = key is null ? ManifestSignature.PublicKeyPem : key.error is null ? key.text : null;
                signingKey = ManifestSignature.LoadPublicKey(pem, out signingKeyError);
            }
            key?.Dispose();

            string? failure = request is null || signature is null ? "no download url" : request.error;
            var bytes = request?.bytes;
            if (failure is null && bytes is null)
                failure = "no body";

            // The signature is checked before the bundle is even opened.
            if (failure is null)
            {
                if (signature!.error is { } signatureError)
                    failure = "signature download failed: " + signatureError;
                else if (signingKey is null)
                    failure = signingKeyError;
                else if (!ManifestSignature.Verify(signingKey, bytes, signature.text, out var verifyError))
                    failure = verifyError;
            }
            signature?.Dispose();

            var bundle = failure is null ? request!.assetbundle : null;
            if (failure is null && bundle is null)
                failure = "the manifest bundle cannot be opened";
            if (failure is null)
            {
                hostManifest!.LoadFromAssetbundle(bundle);
                if (hostManifest.assetbundleManifest is null)
                    failure = "the manifest bundle holds no manifest";
            }
            bundle?.Unload(false);

            if (failure is null)
            {
                hostManifest!.SaveBytes(bytes);
                hostManifestBytes = bytes;
                request!.Dispose();
                yield break;
            }

            ShowOneButtonTip("网络错误", "检测更新失败，请确认网络已经连接！", "重试");
            yield return UINoticeTip.Instance.WaitForResponse();
            Logger.LogError("Download host manifest :  " + downloadManifestUrl + "\n from url : " + (request?.url ?? "") + "\n err : " + failure);
            request?.Dispose();
            if (isInternal)
                yield break;
        }
    }

    public IEnumerator GetDownloadAssetBundlesSize()
    {
        string text;
        while (true)
        {
            var request = AssetBundleManager.Instance.DownloadAssetFileAsync(BuildUtils.AssetBundlesSizeFileName);
            if (request is not null)
                yield return request;
            var error = request is null ? "no download url" : request.error;
            if (error is null)
            {
                text = request!.text ?? "";
                request.Dispose();
                break;
            }
            ShowOneButtonTip("网络错误", "检测更新失败，请确认网络已经连接！", "重试");
            yield return UINoticeTip.Instance.WaitForResponse();
            Logger.LogError("Download assetbundls_size :  " + BuildUtils.AssetBundlesSizeFileName + "\n from url : " + (request?.url ?? "") + "\n err : " + error);
            request?.Dispose();
        }

        var sizes = ParseSizeList(text);
        long total = 0;
        foreach (var name in needDownloadList)
        {
            if (sizes.TryGetValue(name, out int size))
                total += size;
            else
                Logger.LogError("no assetbundle size info : " + name);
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
                Logger.LogError("line split err : " + line);
                continue;
            }
            if (!int.TryParse(pieces[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int size))
            {
                Logger.LogError("size TryParse err : " + line);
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
            if (needDownloadList.Count == 0)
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
            var failure = KeepDownloadedBundle(request);
            if (failure is null)
            {
                finishedDownloadCount++;
            }
            else
            {
                Logger.LogError("Error when downloading file : " + name + "\n from url : " + request.url + "\n err : " + failure);
                hasError = true;
                needDownloadList.Add(name);
            }
            request.Dispose();
        }

        if (!hasError)
        {
            var manager = AssetBundleManager.Instance;
            while (downloadingRequest.Count < MAX_DOWNLOAD_NUM && needDownloadList.Count > 0)
            {
                var name = needDownloadList[^1];
                var request = manager.DownloadAssetFileAsync(name);
                if (request is null)
                {
                    hasError = true;
                    break;
                }
                needDownloadList.RemoveAt(needDownloadList.Count - 1);
                downloadingRequest.Add(request);
            }
        }

        if (downloadingRequest.Count == 0)
            isDownloading = false;

        if (totalDownloadCount > 0)
        {
            float progress = (float)finishedDownloadCount / totalDownloadCount;
            foreach (var request in downloadingRequest)
                progress += request.progress / totalDownloadCount;
            SetProgress(progress);
        }
    }

    /// <summary>Checks a finished download against the host manifest and stages it; the reason when it is not kept.</summary>
    private string? KeepDownloadedBundle(ResourceWebRequester request)
    {
        if (request.error is { } error)
            return error;
        var bytes = request.bytes;
        if (bytes is null)
            return "no body";
        var expected = hostManifest?.GetAssetBundleHash(request.assetbundleName) ?? BundleHash.Zero;
        var actual = BundleHash.Compute(bytes);
        if (actual != expected)
            return "hash mismatch: the manifest lists " + expected + ", the download is " + actual;
        if (!UpdateStaging.Stage(request.assetbundleName, bytes))
            return "the bundle could not be written to " + UpdateStaging.GetStagedPath(request.assetbundleName);
        return null;
    }

    public IEnumerator UpdateFinish()
    {
        SetStatusText("");
        if (UpdateStaging.Commit(updateBundles, hostManifestBytes, serverResVersion))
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

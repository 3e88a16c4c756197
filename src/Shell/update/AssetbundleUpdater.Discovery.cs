using System.Collections;
using AssetBundles;
using GameChannel;
using Tavremond.Engine;
using Tavremond.Engine.Device;
using Tavremond.Engine.Web;
using Tavremond.PackageLayout;

/// <summary>The client's own versions, the channel SDK start-up and the question to the update server.</summary>
public sealed partial class AssetbundleUpdater
{
    /// <summary>The update check's path below the channel's center address, with the "?" its query follows.</summary>
    public const string StartupUrlPath = UpdateCheckAddress.Path + "?";

    /// <summary>Seconds the update check may take before the game starts without it.</summary>
    public const int UpdateCheckTimeout = 4;

    public IEnumerator InitLocalVersion()
    {
        clientAppVersion = ChannelManager.Instance.appVersion;
        var manager = AssetBundleManager.Instance;
        var request = manager.RequestAssetFileAsync(BuildUtils.ResVersionFileName, true);
        var policy = manager.RequestAssetFileAsync(UpdatePolicy.FileName, true);
        yield return request;
        yield return policy;
        var packageResVersion = request.text ?? "";
        request.Dispose();
        // A release package takes updates over https only; a package without the file keeps the setting as it is.
        if (policy.error is null && UpdatePolicy.Parse(policy.text).RequireHttps)
            UpdateAddress.RequireHttps = true;
        policy.Dispose();

        var persistent = GameUtility.SafeReadAllText(resVersionPath) ?? "";
        if (persistent.Length == 0)
            clientResVersion = packageResVersion;
        else
            clientResVersion = BuildUtils.CheckIsNewVersion(packageResVersion, persistent) ? persistent : packageResVersion;
        UpdateStaging.SafeWriteAtomic(resVersionPath, clientResVersion);

        var notice = GameUtility.SafeReadAllText(noticeVersionPath) ?? "";
        ChannelManager.Instance.noticeVersion = notice.Length == 0 ? "1.0.0" : notice;
    }

    public IEnumerator InitSDK()
    {
        if (!GameManager.Instance.NeedHotUpdate)
            yield break;
        bool completed = false;
        ChannelManager.Instance.InitSDK(() => completed = true);
        while (!completed)
            yield return null;
    }

    public IEnumerator GetUrlListAndCheckUpdate(bool isInternalVersion)
    {
        if (isInternalVersion)
            yield return InternalGetUrlList();
        else
            yield return OutnetGetUrlList();
        needDownloadGame = BuildUtils.CheckIsNewVersion(clientAppVersion, serverAppVersion);
        needUpdateGame = isInternalVersion || BuildUtils.CheckIsNewVersion(clientResVersion, serverResVersion);
        if (needUpdateGame && ReleaseTrial.IsRefused(serverResVersion))
        {
            // Rolled back here once: it is not installed again, and the game starts on what it has.
            Logger.Log("Resources {0} were rolled back on this device and are not installed again", QuotedText.Cut(serverResVersion, 64));
            needUpdateGame = false;
            serverResVersion = clientResVersion;
        }
    }

    public IEnumerator InternalGetUrlList()
    {
        var request = AssetBundleManager.Instance.RequestAssetFileAsync(AssetBundleConfig.AssetBundleServerUrlFileName, true);
        yield return request;
        var baseUrl = request.text ?? "";
        var channel = ChannelManager.Instance;
        if (!channel.IsGooglePlay())
            URLSetting.APP_DOWNLOAD_URL = baseUrl + channel.GetProductName() + ".apk";
        URLSetting.SERVER_RESOURCE_URL = baseUrl + "AssetBundles/";
        request.Dispose();
        yield return DownloadLocalServerAppVersion();
        yield return DownloadLocalServerResVersion();
    }

    public IEnumerator DownloadLocalServerAppVersion() =>
        DownloadLocalServerVersion(BuildUtils.AppVersionFileName, version => serverAppVersion = version);

    public IEnumerator DownloadLocalServerResVersion() =>
        DownloadLocalServerVersion(BuildUtils.ResVersionFileName, version => serverResVersion = version);

    private IEnumerator DownloadLocalServerVersion(string fileName, Action<string> store) =>
        // Asked once: after the prompt the flow goes on with the client's own version for this file.
        FetchWithRetryPrompt(new UpdateFile(fileName, ReleaseCheck.MaxVersionFileBytes), CheckFailedMessage, "Download :  ",
            fetch => store((fetch.Text ?? "").Trim().Replace("\r", "", StringComparison.Ordinal)), retry: false);

    public IEnumerator OutnetGetUrlList()
    {
        var url = UpdateCheckAddress.Build(GetStartupUrl(), Platform.DeviceUniqueIdentifier);
        WebRequest www;
        try
        {
            www = WebRequest.Get(url);
            www.Timeout = UpdateCheckTimeout;
            // A longer reply is refused unread anyway; it must not be downloaded whole first.
            www.MaxBodyBytes = UpdateCheckReply.MaxReplyBytes;
            // Taken as sent: a compressed reply is not decoded into more than its cap.
            www.DecodeContent = false;
            www.Send();
        }
        catch (ArgumentException ex)
        {
            Logger.LogError("Update check not sent: " + QuotedText.Cut(ex.Message));
            yield break;
        }
        yield return www;
        var failed = www.Error is not null;
        var body = www.Bytes;
        www.Dispose();
        if (failed || body is null)
            yield break;
        var reply = UpdateCheckReply.Parse(body);
        if (reply is null)
            yield break;
        // Every download of the update is made under "res": a reply whose address could name the player's own
        // disk, or plain http where the package demands https, is ignored as a whole, like an unreadable one.
        if (reply.Res is not null && UpdateAddress.Problem(reply.Res) is { } problem)
        {
            Logger.LogError("Update check reply ignored: " + problem);
            yield break;
        }
        if (reply.OnlineState is not null)
            onlineState = reply.OnlineState != "0";
        if (reply.AppVersion is not null)
            serverAppVersion = reply.AppVersion;
        if (reply.ResVersion is not null)
            serverResVersion = reply.ResVersion;
        if (reply.Res is not null)
            URLSetting.SERVER_RESOURCE_URL = reply.Res;
    }

    public string GetStartupUrl() => UpdateCheckAddress.WithoutQuery(ChannelManager.Instance.GetCenterUrl());
}

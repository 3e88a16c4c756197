using System.Collections;
using System.Globalization;
using System.Text;
using GameChannel;
using Tavremond.Engine.Device;

/// <summary>The full-package download through the channel, with its progress bar and installation prompt.</summary>
public sealed partial class AssetbundleUpdater
{
    public IEnumerator DownloadGame()
    {
        if (Platform.Reachability != NetworkReachability.ViaLocalAreaNetwork)
        {
            ShowOneButtonTip("游戏下载", "当前为非Wifi网络环境，下载需要消耗手机流量，继续下载？", "确定");
            yield return UINoticeTip.Instance.WaitForResponse();
        }
        DownloadGameForAndroid();
    }

    public void DownloadGameForAndroid()
    {
        ShowProgressBar();
        SetStatusText("");
        var channel = ChannelManager.Instance;
        var saveName = string.Format(CultureInfo.InvariantCulture, APK_FILE_PATH, FileNamePart(channel.channelName), FileNamePart(serverAppVersion));
        channel.StartDownloadGame(URLSetting.APP_DOWNLOAD_URL, DownloadGameSuccess, DownloadGameFail, progress => SetProgress(progress), saveName);
    }

    public void DownloadGameSuccess() =>
        ShowOneButtonTip("下载完毕", "游戏下载完毕，确认安装？", "安装", () => ChannelManager.Instance.InstallGame(DownloadGameSuccess, DownloadGameFail));

    public void DownloadGameFail() => ShowOneButtonTip("下载失败", "游戏下载失败！", "重试", DownloadGameForAndroid);

    /// <summary>The version comes from the server: in a file name it may only keep letters, digits, '.', '-' and '_'.</summary>
    internal static string FileNamePart(string text)
    {
        var builder = new StringBuilder(text.Length);
        foreach (var c in text)
            builder.Append(char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_' ? c : '_');
        return builder.ToString().Replace("..", "__", StringComparison.Ordinal);
    }
}

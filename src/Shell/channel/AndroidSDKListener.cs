using System.Globalization;

namespace GameChannel;

/// <summary>
/// Receives the Java side's answers. It lives on the kept scene object "AndroidSDKListener", the address the
/// Java code sends its messages to, and hands each one to the matching entry point of
/// <see cref="ChannelManager"/>. It does not check that an operation is pending; the manager's empty slots
/// take care of a stray answer.
/// </summary>
public sealed class AndroidSDKListener : MonoSingleton<AndroidSDKListener>
{
    public void InitCallback(string msg) => ChannelManager.Instance.OnInitSDKCompleted(msg);

    public void DownloadGameCallback(string msg) => ChannelManager.Instance.OnDownloadGameFinished(IsSuccessCode(msg));

    public void DownloadGameProgressValueChangeCallback(string msg) =>
        ChannelManager.Instance.OnDownloadGameProgressValueChange(TryParseNumber(msg, out int value) ? value : 0);

    public void InstallApkCallback(string msg) => ChannelManager.Instance.OnInstallGameFinished(IsSuccessCode(msg));

    public void LoginCallback(string msg) => ChannelManager.Instance.OnLogin(msg);

    public void LogoutCallback(string msg) => ChannelManager.Instance.OnLoginOut(msg);

    public void PayCallback(string msg) => ChannelManager.Instance.OnSDKPay(msg);

    /// <summary>A result code is success only when it is the number 0; any other text is a failure.</summary>
    internal static bool IsSuccessCode(string? msg) => TryParseNumber(msg, out int code) && code == 0;

    /// <summary>A decimal 32-bit number with an optional sign, white space around it allowed.</summary>
    internal static bool TryParseNumber(string? msg, out int value) =>
        int.TryParse(msg, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out value);
}

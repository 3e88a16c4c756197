using Tavremond.Engine;

namespace GameChannel;

/// <summary>
/// The center server base addresses of the channels: settings of the build, overridable at start
/// (the player's --center-url option or the TAVREMOND_CENTER_URL environment variable).
/// </summary>
public static class ChannelSettings
{
    public const string DefaultCenterUrl = "http://127.0.0.1:8020/";
    public const string CenterUrlVariable = "TAVREMOND_CENTER_URL";

    /// <summary>Center and server address of <see cref="NativeLocalChannel"/>.</summary>
    public static string LocalCenterUrl { get => S.Local; set => S.Local = value; }

    /// <summary>Center and server address of <see cref="NativeTapTapChannel"/>.</summary>
    public static string TapTapCenterUrl { get => S.TapTap; set => S.TapTap = value; }

    private static Addresses S => WorldServices.Of<Addresses>();

    /// <summary>Points both channels at one center address; a missing closing "/" is added, since the
    /// update-check path is appended to it directly.</summary>
    public static void UseCenterUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"The center address '{url}' is not an http or https address.", nameof(url));
        var text = url.EndsWith('/') ? url : url + "/";
        LocalCenterUrl = text;
        TapTapCenterUrl = text;
    }

    /// <summary>Applies <see cref="CenterUrlVariable"/> when it is set.</summary>
    public static void ApplyEnvironment()
    {
        var value = Environment.GetEnvironmentVariable(CenterUrlVariable);
        if (!string.IsNullOrWhiteSpace(value))
            UseCenterUrl(value.Trim());
    }

    public static void Reset()
    {
        LocalCenterUrl = DefaultCenterUrl;
        TapTapCenterUrl = DefaultCenterUrl;
    }

    private sealed class Addresses
    {
        public string Local = DefaultCenterUrl;
        public string TapTap = DefaultCenterUrl;
    }
}

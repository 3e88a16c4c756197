using GameChannel;
using Tavremond.Engine;
using Tavremond.Sdk.Dialogs;

namespace Tavremond.Player;

/// <summary>The player's command line: the window host's options, the persistent data folder, the center
/// address of the update check and the automatic answers of dialogs.</summary>
internal sealed record PlayerOptions(WindowOptions Window, string? DataDir, string? CenterUrl, double? AutoConfirmSeconds)
{
    public const string CenterUrlOption = "--center-url";
    public const string AutoConfirmOption = "--auto-confirm";

    /// <summary>Seconds before a dialog answers itself in a run without a window, unless told otherwise.</summary>
    public const double HeadlessAutoConfirmSeconds = 1;

    public const string Usage = """
        Usage: Tavremond.Player [options]
          --headless            run without a window
          --frames N            stop after N frames
          --screenshot FILE     write what the window showed to FILE (PNG) when stopping
          --width W --height H  window size in pixels (default 1280 x 720); --size WxH does the same
          --fps N --no-vsync    frame-rate cap and vertical sync
          --data-dir DIR        persistent data folder (default: the user's data folder)
          --center-url URL      the channel's center server, asked for updates (default http://127.0.0.1:8020/;
                                the TAVREMOND_CENTER_URL environment variable does the same)
          --auto-confirm SECS   answer every dialog with its first button after SECS seconds, logging each
                                answer (default: off in a window, 1 with --headless)
          --help                show this text
        """;

    private static readonly string[] s_windowFlags = ["--headless", "--no-vsync"];
    private static readonly string[] s_windowValues = ["--frames", "--screenshot", "--width", "--height", "--size", "--fps"];

    /// <summary>Parses the arguments; on a bad argument returns null and the reason.</summary>
    public static PlayerOptions? Parse(IReadOnlyList<string> args, out string? error) =>
        Parse(args, Environment.GetEnvironmentVariable(ChannelSettings.CenterUrlVariable), out error);

    public static PlayerOptions? Parse(IReadOnlyList<string> args, string? centerUrlVariable, out string? error)
    {
        error = null;
        string? dataDir = null;
        string? centerUrl = string.IsNullOrWhiteSpace(centerUrlVariable) ? null : centerUrlVariable.Trim();
        double? autoConfirm = null;
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (s_windowFlags.Contains(arg))
                continue;
            if (s_windowValues.Contains(arg) || arg is Tavremond.Engine.Device.Platform.DataDirOption or CenterUrlOption or AutoConfirmOption)
            {
                if (i + 1 >= args.Count || args[i + 1].Length == 0)
                {
                    error = $"{arg} needs a value.";
                    return null;
                }
                var value = args[++i];
                switch (arg)
                {
                    case Tavremond.Engine.Device.Platform.DataDirOption:
                        dataDir = value;
                        break;
                    case CenterUrlOption:
                        centerUrl = value;
                        break;
                    case AutoConfirmOption:
                        if (!AutoConfirm.TryParseSeconds(value, out var seconds))
                        {
                            error = $"{arg} takes a number of seconds, zero or more, not '{value}'.";
                            return null;
                        }
                        autoConfirm = seconds;
                        break;
                }
                continue;
            }
            error = $"Unknown option '{arg}'.";
            return null;
        }
        if (centerUrl is not null && !IsHttpUrl(centerUrl))
        {
            error = $"The center address '{centerUrl}' is not an http or https address.";
            return null;
        }
        try
        {
            var window = WindowOptions.Parse(args);
            return new PlayerOptions(window, dataDir, centerUrl, autoConfirm ?? (window.Headless ? HeadlessAutoConfirmSeconds : null));
        }
        catch (Exception ex) when (ex is ArgumentException or FormatException or OverflowException)
        {
            error = ex.Message;
            return null;
        }
    }

    private static bool IsHttpUrl(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}

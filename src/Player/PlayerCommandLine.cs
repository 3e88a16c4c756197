using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using GameChannel;
using Tavremond.Engine;
using Tavremond.Engine.Device;
using Tavremond.Sdk.Dialogs;

namespace Tavremond.Player;

/// <summary>The player's command line, read in this one place: every option, its check and its help text.</summary>
internal sealed class PlayerCommandLine
{
    public const string ProgramName = "Tavremond.Player";

    private readonly Option<bool> _headless = new("--headless") { Description = "Run without a window." };
    private readonly Option<int?> _frames = new("--frames") { Description = "Stop after N frames.", HelpName = "N", CustomParser = r => PositiveInt(r, "--frames") };
    private readonly Option<string?> _screenshot = new("--screenshot") { Description = "Write what the window showed to FILE (PNG) when stopping.", HelpName = "FILE", CustomParser = NonEmpty };
    private readonly Option<int?> _width = new("--width") { Description = "Window width in pixels (default 1280).", HelpName = "W", CustomParser = r => PositiveInt(r, "--width") };
    private readonly Option<int?> _height = new("--height") { Description = "Window height in pixels (default 720).", HelpName = "H", CustomParser = r => PositiveInt(r, "--height") };
    private readonly Option<(int Width, int Height)?> _size = new("--size") { Description = "Window size, for example 1280x720 (the same as --width and --height).", HelpName = "WxH", CustomParser = Size };
    private readonly Option<int?> _fps = new("--fps") { Description = "Frame-rate cap; 0 for none (default 60).", HelpName = "N", CustomParser = Fps };
    private readonly Option<bool> _noVsync = new("--no-vsync") { Description = "Turn vertical sync off." };
    private readonly Option<string?> _dataDir = new(Platform.DataDirOption)
    {
        Description = $"Persistent data folder (default: the {Platform.DataDirVariable} environment variable, then the user's data folder).",
        HelpName = "DIR",
        CustomParser = NonEmpty,
    };
    private readonly Option<string?> _centerUrl = new("--center-url")
    {
        Description = $"The channel's center server, asked for updates (default http://127.0.0.1:8020/; the {ChannelSettings.CenterUrlVariable} environment variable does the same).",
        HelpName = "URL",
        CustomParser = HttpUrl,
    };
    private readonly Option<double?> _autoConfirm = new("--auto-confirm")
    {
        Description = "Answer every dialog with its first button after SECS seconds, logging each answer (default: off in a window, 1 with --headless).",
        HelpName = "SECS",
        CustomParser = Seconds,
    };

    private readonly RootCommand _command;

    public PlayerCommandLine()
    {
        _command = new RootCommand("Plays the installed Tavremond package: the launch screen, the update check, the store login and the game.")
        {
            _headless, _frames, _screenshot, _width, _height, _size, _fps, _noVsync, _dataDir, _centerUrl, _autoConfirm,
        };
    }

    /// <summary>Reads <paramref name="args"/>; <paramref name="environment"/> gives the variables the options fall
    /// back on. Returns null with the errors (each naming the option or value at fault) when the line is wrong,
    /// and null with no errors when help was asked for.</summary>
    public PlayerOptions? Parse(IReadOnlyList<string> args, Func<string, string?> environment, out IReadOnlyList<string> errors)
    {
        var result = _command.Parse(args.ToArray());
        var problems = result.Errors.Select(e => e.Message).ToList();
        string? variableUrl = environment(ChannelSettings.CenterUrlVariable)?.Trim();
        // A value with an error cannot be read; the errors are all the caller gets then.
        string? centerUrl = problems.Count == 0 ? result.GetValue(_centerUrl) : null;
        if (result.GetResult(_centerUrl) is null && !string.IsNullOrEmpty(variableUrl))
        {
            if (IsHttpUrl(variableUrl))
                centerUrl = variableUrl;
            else
                problems.Add($"{ChannelSettings.CenterUrlVariable}: the center address '{variableUrl}' is not an http or https address.");
        }
        errors = problems;
        if (problems.Count > 0 || WantsHelp(result))
            return null;

        var window = new WindowOptions { Headless = result.GetValue(_headless), VSync = !result.GetValue(_noVsync) };
        if (result.GetValue(_size) is { } size)
            window = window with { Width = size.Width, Height = size.Height };
        window = window with
        {
            Width = result.GetValue(_width) ?? window.Width,
            Height = result.GetValue(_height) ?? window.Height,
            Frames = result.GetValue(_frames),
            ScreenshotPath = result.GetValue(_screenshot),
            TargetFps = result.GetValue(_fps) ?? window.TargetFps,
        };
        return new PlayerOptions(
            window,
            result.GetValue(_dataDir) is { } dir ? Path.GetFullPath(dir) : null,
            centerUrl,
            result.GetValue(_autoConfirm) ?? (window.Headless ? PlayerOptions.HeadlessAutoConfirmSeconds : null));
    }

    /// <summary>Writes the usage and every option with its description.</summary>
    public void WriteHelp(TextWriter output) =>
        _command.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = output, Error = output });

    /// <summary>Writes what was wrong and how to get the help text.</summary>
    public static void WriteErrors(IReadOnlyList<string> errors, TextWriter output)
    {
        foreach (var error in errors)
            output.WriteLine(error);
        output.WriteLine($"Usage: {ProgramName} [options]; {ProgramName} --help lists every option.");
    }

    private static bool WantsHelp(ParseResult result) => result.Action is HelpAction;

    private static string? Value(ArgumentResult result) => result.Tokens.Count > 0 ? result.Tokens[0].Value : null;

    private static string OptionName(ArgumentResult result) => result.Parent is OptionResult option ? option.Option.Name : "the option";

    private static string? NonEmpty(ArgumentResult result)
    {
        var text = Value(result);
        if (string.IsNullOrEmpty(text))
            result.AddError($"{OptionName(result)} needs a value.");
        return text;
    }

    private static int? PositiveInt(ArgumentResult result, string option)
    {
        var text = Value(result) ?? "";
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v > 0)
            return v;
        result.AddError($"{option} takes a positive whole number, not '{text}'.");
        return null;
    }

    private static int? Fps(ArgumentResult result)
    {
        var text = Value(result) ?? "";
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v >= 0)
            return v;
        result.AddError($"--fps takes a whole number of frames a second, zero or more, not '{text}'.");
        return null;
    }

    private static (int, int)? Size(ArgumentResult result)
    {
        var text = Value(result) ?? "";
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int w) && w > 0
            && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int h) && h > 0)
            return (w, h);
        result.AddError($"--size takes WIDTHxHEIGHT, for example 1280x720, not '{text}'.");
        return null;
    }

    private static double? Seconds(ArgumentResult result)
    {
        var text = Value(result) ?? "";
        if (AutoConfirm.TryParseSeconds(text, out var seconds))
            return seconds;
        result.AddError($"--auto-confirm takes a number of seconds, zero or more, not '{text}'.");
        return null;
    }

    private static string? HttpUrl(ArgumentResult result)
    {
        var text = Value(result) ?? "";
        if (IsHttpUrl(text))
            return text;
        result.AddError($"--center-url: the center address '{text}' is not an http or https address.");
        return null;
    }

    private static bool IsHttpUrl(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}

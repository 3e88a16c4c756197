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
    public const string AccountsUrlVariable = "TAVREMOND_ACCOUNTS_URL";

    private readonly bool _developmentBuild;
    private readonly Func<string?> _findContent;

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
    private readonly Option<string?> _accountsUrl = new("--accounts-url")
    {
        Description = $"The store accounts' server, for the store login (default: the center address; the {AccountsUrlVariable} environment variable does the same).",
        HelpName = "URL",
        CustomParser = HttpUrl,
    };
    private readonly Option<string?> _package = new("--package")
    {
        Description = "Play the package in DIR (a release build, as tavremond-pack --out wrote it) instead of the one built from content/.",
        HelpName = "DIR",
        CustomParser = NonEmpty,
    };
    private readonly Option<string?> _watch = new("--watch")
    {
        Description = "Development runs: reload scripts, templates and textures saved in DIR while the game runs (default: content/ of the repository).",
        HelpName = "DIR",
        Arity = ArgumentArity.ZeroOrOne,
    };
    private readonly Option<bool> _bundleReport = new("--bundle-report")
    {
        Description = "At quit, log the bundles still loaded with their reference counts and who loaded them.",
    };
    private readonly Option<bool> _overlay = new("--overlay")
    {
        Description = "Show the debug overlay from the start (F3 shows and hides it).",
    };
    private readonly Option<double?> _autoConfirm = new("--auto-confirm")
    {
        Description = "Answer every dialog with its first button after SECS seconds, logging each answer (default: off in a window, 1 with --headless).",
        HelpName = "SECS",
        CustomParser = Seconds,
    };

    private readonly RootCommand _command;

    /// <param name="developmentBuild">whether this build may watch a content folder (a release build may not)</param>
    /// <param name="findContent">finds the repository's content folder, for --watch without a folder</param>
    public PlayerCommandLine(bool developmentBuild = true, Func<string?>? findContent = null)
    {
        _developmentBuild = developmentBuild;
        _findContent = findContent ?? FindRepositoryContent;
        _command = new RootCommand("Plays the installed Tavremond package: the launch screen, the update check, the store login and the game.")
        {
            _headless, _frames, _screenshot, _width, _height, _size, _fps, _noVsync, _dataDir, _centerUrl, _accountsUrl,
            _package, _watch, _bundleReport, _overlay, _autoConfirm,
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
        string? accountsUrl = problems.Count == 0 ? result.GetValue(_accountsUrl) : null;
        string? variableAccounts = environment(AccountsUrlVariable)?.Trim();
        if (result.GetResult(_accountsUrl) is null && !string.IsNullOrEmpty(variableAccounts))
        {
            if (IsHttpUrl(variableAccounts))
                accountsUrl = variableAccounts;
            else
                problems.Add($"{AccountsUrlVariable}: the accounts address '{variableAccounts}' is not an http or https address.");
        }
        string? package = null;
        if (problems.Count == 0 && result.GetValue(_package) is { } packageDir)
        {
            package = Path.GetFullPath(packageDir);
            if (!File.Exists(Path.Combine(package, "AssetBundles", "AssetBundles")))
                problems.Add($"--package: '{package}' is not a package folder (it has no AssetBundles/AssetBundles; tavremond-pack --out writes one).");
        }
        string? watch = null;
        if (problems.Count == 0 && result.GetResult(_watch) is not null)
        {
            var asked = result.GetValue(_watch);
            if (!_developmentBuild)
                problems.Add("--watch: this is a release build of the player, which never reloads scripts from a folder.");
            else if (package is not null)
                problems.Add("--watch: a package given with --package is played as released, without watching a folder.");
            else if (string.IsNullOrEmpty(asked) && _findContent() is not { } found)
                problems.Add("--watch: no content/ folder of the repository was found above the current folder or the player; name the folder to watch.");
            else
            {
                watch = Path.GetFullPath(string.IsNullOrEmpty(asked) ? _findContent()! : asked);
                if (!Directory.Exists(Path.Combine(watch, "Lua")))
                    problems.Add($"--watch: '{watch}' is not a content folder (it has no Lua/ folder).");
            }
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
            result.GetValue(_autoConfirm) ?? (window.Headless ? PlayerOptions.HeadlessAutoConfirmSeconds : null))
        {
            AccountsUrl = accountsUrl,
            PackageDir = package,
            WatchDir = watch,
            BundleReport = result.GetValue(_bundleReport),
            ShowOverlay = result.GetValue(_overlay),
        };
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

    /// <summary>content/ of the repository the current folder or the player's executable lies in.</summary>
    internal static string? FindRepositoryContent()
    {
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var content = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(content, "versions")) && Directory.Exists(Path.Combine(content, "Lua")))
                    return content;
            }
        }
        return null;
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
        result.AddError($"{OptionName(result)}: the address '{text}' is not an http or https address.");
        return null;
    }

    private static bool IsHttpUrl(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}

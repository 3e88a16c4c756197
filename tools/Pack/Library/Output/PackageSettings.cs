using System.Text.RegularExpressions;

namespace Tavremond.Pack.Output;

/// <summary>
/// The versions, channel and server address written into the package. The versions file holds
/// "key = value" lines (app-version, res-version, channel, server-url; "#" starts a comment); options given
/// on the command line win over it.
/// </summary>
public sealed partial record PackageSettings(string AppVersion, string ResVersion, string Channel, string ServerUrl)
{
    public const string DefaultFileName = "versions";
    public const string DefaultServerUrl = "http://127.0.0.1:8020/";

    private static readonly string[] Channels = ["NativeLocal", "NativeTapTap"];
    private static readonly string[] Keys = ["app-version", "res-version", "channel", "server-url"];

    /// <exception cref="PackException">A value is missing or malformed, or the versions file is.</exception>
    public static PackageSettings Resolve(PackOptions options, string? versionsFile)
    {
        var problems = new List<string>();
        var file = versionsFile is null ? new Dictionary<string, string>() : ReadFile(versionsFile, problems);
        string? Pick(string? given, string key) => given ?? file.GetValueOrDefault(key);

        var app = CheckVersion(Pick(options.AppVersion, "app-version"), "app-version", problems);
        var res = CheckVersion(Pick(options.ResVersion, "res-version"), "res-version", problems);
        var channel = CheckChannel(Pick(options.Channel, "channel"), problems);
        var url = CheckUrl(Pick(options.ServerUrl, "server-url") ?? DefaultServerUrl, problems);
        if (problems.Count > 0)
            throw new PackException(problems);
        return new PackageSettings(app, res, channel, url);
    }

    private static Dictionary<string, string> ReadFile(string path, List<string> problems)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add($"{path}: cannot read the versions file: {e.Message}");
            return values;
        }

        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Split('#', 2)[0].Trim();
            if (line.Length == 0)
                continue;
            var parts = line.Split('=', 2, StringSplitOptions.TrimEntries);
            if (parts.Length != 2 || !Keys.Contains(parts[0]))
                problems.Add($"{path}:{i + 1}: expected 'key = value' with a key among {string.Join(", ", Keys)}");
            else if (!values.TryAdd(parts[0], parts[1]))
                problems.Add($"{path}:{i + 1}: '{parts[0]}' is given twice");
        }

        return values;
    }

    private static string CheckVersion(string? text, string name, List<string> problems)
    {
        if (text is null)
            problems.Add($"--{name} is missing (give it on the command line or in the versions file)");
        else if (!VersionText().IsMatch(text))
            problems.Add($"--{name} '{text}' is not a version (major.minor.patch, such as 1.0.0)");
        return text ?? "";
    }

    private static string CheckChannel(string? text, List<string> problems)
    {
        var known = Channels.FirstOrDefault(c => string.Equals(c, text, StringComparison.OrdinalIgnoreCase));
        if (known is null)
            problems.Add(text is null ? "--channel is missing (give it on the command line or in the versions file)" : $"--channel '{text}' is not a channel ({string.Join(" or ", Channels)})");
        return known ?? "";
    }

    // The shell joins names to this address verbatim, so it must end with "/".
    private static string CheckUrl(string text, List<string> problems)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            problems.Add($"--server-url '{text}' is not an http or https address");
            return text;
        }

        return text.EndsWith('/') ? text : text + "/";
    }

    [GeneratedRegex(@"^\d{1,9}\.\d{1,9}\.\d{1,9}(\.\d{1,9})*$")]
    private static partial Regex VersionText();
}

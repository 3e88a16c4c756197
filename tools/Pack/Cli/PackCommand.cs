using System.CommandLine;

namespace Tavremond.Pack.Cli;

/// <summary>The command line of tavremond-pack: options to <see cref="PackOptions"/>, the run, the report.</summary>
public static class PackCommand
{
    public const int ExitBadContent = 1;

    public static int Run(string[] args, TextWriter output, TextWriter error, bool errorIsTerminal)
    {
        var content = new Argument<string>("content") { Description = "The content folder (sources, bundles.rules, versions)." };
        var outFolder = new Option<string>("--out", "-o") { Description = "The package folder; bundles go to its AssetBundles folder.", Required = true };
        var serverOut = new Option<string?>("--server-out") { Description = "The update server's resource folder." };
        var appVersion = new Option<string?>("--app-version") { Description = "The application version, such as 1.0.0 (default: the versions file)." };
        var resVersion = new Option<string?>("--res-version") { Description = "The resource version (default: the versions file)." };
        var channel = new Option<string?>("--channel") { Description = "The channel: NativeLocal or NativeTapTap (default: the versions file)." };
        var serverUrl = new Option<string?>("--server-url") { Description = $"The internal update server's base address (default: the versions file, else {Output.PackageSettings.DefaultServerUrl})." };
        var rules = new Option<string?>("--rules") { Description = "The rules file (default: <content>/bundles.rules)." };
        var versions = new Option<string?>("--versions") { Description = "The versions file (default: <content>/versions)." };
        var previous = new Option<string?>("--previous-manifest") { Description = "A manifest bundle to report changes against (default: the one in the output)." };
        var scriptKey = new Option<string?>("--script-key") { Description = "The scripts' XXTEA key text (default: the shell's)." };
        var nameSalt = new Option<string?>("--name-salt") { Description = "The salt of the scripts' stored names (default: the shell's)." };
        var protoc = new Option<string?>("--protoc") { Description = "The protoc executable (default: the Google.Protobuf.Tools package's)." };
        var signingKey = new Option<string?>("--signing-key") { Description = $"The update signing key, PEM EC P-256 (default: {Signing.UpdateSigning.DefaultKeyFile}, made on first use)." };
        var expires = new Option<DateTimeOffset?>("--expires")
        {
            Description = "When clients stop installing this release: a UTC time (2027-02-01T00:00:00Z) or a time from now (30d, 12h).",
            CustomParser = ParseExpiry,
        };
        var previousReleases = new Option<string[]>("--previous")
        {
            Description = "An earlier release's server folder (repeatable): changed bundles get deltas from its versions where they save bytes.",
            Arity = ArgumentArity.ZeroOrMore,
        };
        var requireHttps = new Option<bool>("--require-https") { Description = "The package's clients take updates over https only (turn it on for a release)." };
        var overlay = new Option<string?>("--overlay") { Description = "A folder laid over the content folder: its files replace or add by package path." };
        var force = new Option<bool>("--force") { Description = "Rebuild every bundle." };
        var progress = new Option<bool>("--progress") { Description = "Show progress on standard error even when it is not a terminal." };
        var list = new Option<bool>("--list") { Description = "List every bundle in the report." };
        var parallel = new Option<int>("--parallel", "-j") { Description = "Bundles built at once (default: one per processor)." };

        var command = new RootCommand("Packs a content folder into an installed package folder and an update server's resource folder.")
        {
            content, outFolder, serverOut, appVersion, resVersion, channel, serverUrl, rules, versions, previous,
            scriptKey, nameSalt, protoc, signingKey, expires, requireHttps, previousReleases, overlay, force, progress, list, parallel,
        };
        command.SetAction(result =>
        {
            var defaults = new PackOptions { ContentRoot = "", PackageOut = "" };
            var options = new PackOptions
            {
                ContentRoot = result.GetValue(content)!,
                PackageOut = result.GetValue(outFolder)!,
                ServerOut = result.GetValue(serverOut),
                AppVersion = result.GetValue(appVersion),
                ResVersion = result.GetValue(resVersion),
                Channel = result.GetValue(channel),
                ServerUrl = result.GetValue(serverUrl),
                RulesFile = result.GetValue(rules),
                VersionsFile = result.GetValue(versions),
                PreviousManifest = result.GetValue(previous),
                ScriptKey = result.GetValue(scriptKey) ?? defaults.ScriptKey,
                NameSalt = result.GetValue(nameSalt) ?? defaults.NameSalt,
                ProtocPath = result.GetValue(protoc),
                SigningKeyFile = result.GetValue(signingKey),
                Expires = result.GetValue(expires),
                RequireHttps = result.GetValue(requireHttps),
                PreviousReleases = result.GetValue(previousReleases) ?? [],
                Overlay = result.GetValue(overlay),
                Force = result.GetValue(force),
                Parallelism = result.GetValue(parallel),
            };
            return Pack(options, output, error, errorIsTerminal || result.GetValue(progress), errorIsTerminal, result.GetValue(list));
        });
        return command.Parse(args).Invoke(new InvocationConfiguration { Output = output, Error = error });
    }

    /// <summary>An expiry time: an absolute time (UTC unless it says otherwise) or a span from now in days or hours.</summary>
    internal static DateTimeOffset? ParseExpiry(System.CommandLine.Parsing.ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value.Trim() : "";
        if (text.Length > 1 && (text[^1] is 'd' or 'h')
            && int.TryParse(text[..^1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int count) && count > 0)
            return DateTimeOffset.UtcNow + (text[^1] == 'd' ? TimeSpan.FromDays(count) : TimeSpan.FromHours(count));
        if (DateTimeOffset.TryParse(text, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AssumeUniversal, out var when))
            return when;
        result.AddError($"--expires '{text}': not a time such as 2027-02-01T00:00:00Z, nor a span such as 30d or 12h");
        return null;
    }

    private static int Pack(PackOptions options, TextWriter output, TextWriter error, bool showProgress, bool terminal, bool list)
    {
        using var display = showProgress ? new ConsoleProgress(error, terminal) : null;
        try
        {
            var report = Packer.Run(options, display);
            display?.Finish();
            ReportPrinter.Print(report, output, error, list);
            return 0;
        }
        catch (PackException e)
        {
            display?.Finish();
            foreach (var problem in e.Problems)
                error.WriteLine($"tavremond-pack: error: {problem}");
            error.WriteLine($"tavremond-pack: nothing was written ({e.Problems.Count} problem{(e.Problems.Count == 1 ? "" : "s")})");
            return ExitBadContent;
        }
    }
}

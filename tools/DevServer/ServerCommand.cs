using System.CommandLine;
using System.Net;
using Tavremond.DevServer.Accounts;
using Tavremond.DevServer.Battle;
using Tavremond.DevServer.Faults;
using Tavremond.Pack;

namespace Tavremond.DevServer;

/// <summary>The command line of tavremond-devserver: options to <see cref="DevServerOptions"/>, then serve until Ctrl+C.</summary>
internal static class ServerCommand
{
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, CancellationToken stop = default)
    {
        var port = new Option<int>("--port") { Description = "The HTTP port.", DefaultValueFactory = _ => DevServerOptions.DefaultPort };
        var listen = new Option<string>("--listen") { Description = "The address to listen on.", DefaultValueFactory = _ => "127.0.0.1" };
        var resources = new Option<string?>("--resources") { Description = "A resource folder written by tavremond-pack --server-out, served under AssetBundles/." };
        var appVersion = new Option<string?>("--app-version") { Description = "The update check's app_version (default: the resource folder's app_version.bytes)." };
        var resVersion = new Option<string?>("--res-version") { Description = "The update check's res_version (default: the resource folder's res_version.bytes)." };
        var onlineState = new Option<string>("--online-state") { Description = "The update check's online_state (\"0\": offline).", DefaultValueFactory = _ => "1" };
        var closeTitle = new Option<string>("--close-title") { Description = "The update check's close_title.", DefaultValueFactory = _ => "" };
        var closeContent = new Option<string>("--close-content") { Description = "The update check's close_content.", DefaultValueFactory = _ => "" };
        var notice = new Option<string?>("--notice") { Description = "The notice text served at /notice." };
        var noticeFile = new Option<string?>("--notice-file") { Description = "A UTF-8 file whose text is served at /notice." };
        var appPackage = new Option<string?>("--app-package") { Description = "A package file served at /<product>.apk." };
        var product = new Option<string>("--product") { Description = "The product name of the package file.", DefaultValueFactory = _ => "Tavremond" };
        var data = new Option<string?>("--data") { Description = "The folder of the server's files: the demo's packages, accounts.db, error-reports.log (default: <data>/Tavremond/devserver/port-<P>, one per port)." };
        var reports = new Option<string?>("--reports") { Description = "The file posted error reports are appended to (default: error-reports.log in the --data folder)." };
        var reportsMax = new Option<int>("--reports-max-mb") { Description = "The most the error reports take on disk, in MiB (the file and its one predecessor together).", DefaultValueFactory = _ => (int)(ReportSink.DefaultMaxFileBytes >> 20) };
        var reportsRate = new Option<int>("--reports-rate-kb") { Description = "The error reports one address may post a minute, in KiB; past it the sink answers 413.", DefaultValueFactory = _ => (int)(ReportSink.DefaultMaxBytesPerMinutePerAddress >> 10) };
        var accountsDb = new Option<string?>("--accounts-db") { Description = "The store accounts' database (default: accounts.db in the --data folder)." };
        var faults = new Option<string[]>("--fault") { Description = "A fault rule PATH?status=N&delayMs=N&bytesPerSecond=N&cutAfter=N&corruptAt=N&drop=true&first=N (repeatable).", AllowMultipleArgumentsPerToken = false };
        var demo = new Option<bool>("--demo") { Description = $"Pack the sample game's resource version {DemoUpdate.ResVersion} (content/ with content/Updates/{DemoUpdate.ResVersion}) into demo/ of the --data folder and serve it." };
        var contentDir = new Option<string?>("--content") { Description = "The sample's content folder for --demo (default: content/ of the repository the server runs from)." };
        var signingKey = new Option<string?>("--signing-key") { Description = "The update signing key --demo packs with (default: the pack tool's development key)." };
        var noBattle = new Option<bool>("--no-battle") { Description = "Do not start the TCP battle server." };
        var battlePort = new Option<int>("--battle-port") { Description = "The battle server's TCP port.", DefaultValueFactory = _ => BattleServerOptions.DefaultPort };
        var battleRate = new Option<int>("--battle-rate") { Description = "Battle frames a second.", DefaultValueFactory = _ => 15 };
        var splitWrites = new Option<int>("--battle-split-writes") { Description = "Write battle frames in pieces of N bytes." };
        var splitDelay = new Option<int>("--battle-split-delay-ms") { Description = "Milliseconds between the pieces.", DefaultValueFactory = _ => 2 };
        var glueFrames = new Option<int>("--battle-glue-frames") { Description = "Write N battle frames in one send.", DefaultValueFactory = _ => 1 };
        var stall = new Option<bool>("--battle-stall") { Description = "Accept battle clients but neither read, write nor advance frames." };
        var closeAfter = new Option<int>("--battle-close-after") { Description = "Reset each battle connection after N frames." };
        var frameSizeTest = new Option<int>("--battle-frame-size-test") { Description = "After each connection's first frame, a frame of N bytes and one of N + 1." };
        var malformedLength = new Option<int?>("--battle-malformed-length") { Description = "After each connection's first frame, a bare length field V." };
        var garble = new Option<bool>("--battle-garble-frames") { Description = "Keep each battle frame's length but overwrite its body so that it cannot be decoded." };

        var command = new RootCommand("The Tavremond development server: update server, resource folder, notice text, error-report sink and TCP battle server.")
        {
            port, listen, resources, appVersion, resVersion, onlineState, closeTitle, closeContent, notice, noticeFile,
            appPackage, product, data, reports, reportsMax, reportsRate, accountsDb, faults, demo, contentDir, signingKey, noBattle, battlePort, battleRate, splitWrites, splitDelay, glueFrames,
            stall, closeAfter, frameSizeTest, malformedLength, garble,
        };
        command.SetAction(async (result, cancellationToken) =>
        {
            if (!IPAddress.TryParse(result.GetValue(listen), out var address))
            {
                await error.WriteLineAsync($"tavremond-devserver: error: --listen '{result.GetValue(listen)}' is not an IP address");
                return 2;
            }

            var rules = new List<FaultRule>();
            foreach (var ruleText in result.GetValue(faults) ?? [])
            {
                try
                {
                    rules.Add(FaultRule.Parse(ruleText));
                }
                catch (FormatException e)
                {
                    await error.WriteLineAsync($"tavremond-devserver: error: --fault '{ruleText}': {e.Message}");
                    return 2;
                }
            }

            if (result.GetValue(reportsMax) < 1 || result.GetValue(reportsRate) < 1)
            {
                await error.WriteLineAsync("tavremond-devserver: error: --reports-max-mb and --reports-rate-kb take a whole number of one or more");
                return 2;
            }

            var dataFolder = Path.GetFullPath(result.GetValue(data) ?? DefaultDataFolder(result.GetValue(port)));
            string? noticeText = result.GetValue(notice);
            if (result.GetValue(noticeFile) is { } file)
            {
                if (!File.Exists(file))
                {
                    await error.WriteLineAsync($"tavremond-devserver: error: --notice-file '{file}' does not exist");
                    return 2;
                }

                noticeText = await File.ReadAllTextAsync(file, cancellationToken);
            }

            var resourcesFolder = result.GetValue(resources);
            if (result.GetValue(demo))
            {
                if (resourcesFolder is not null)
                {
                    await error.WriteLineAsync("tavremond-devserver: error: --demo serves its own resources; leave out --resources");
                    return 2;
                }

                var packed = await PackDemoAsync(result.GetValue(contentDir), result.GetValue(signingKey), Path.Combine(dataFolder, "demo"), output, error);
                if (packed is null)
                    return 1;
                resourcesFolder = packed.ResourcesFolder;
                noticeText ??= $"资源版本 {packed.ResVersion} 更新公告：清晨的城堡、弓箭手与新徽章。";
            }
            else if (result.GetValue(contentDir) is not null || result.GetValue(signingKey) is not null)
            {
                await error.WriteLineAsync("tavremond-devserver: error: --content and --signing-key only go with --demo");
                return 2;
            }

            var options = new DevServerOptions
            {
                Address = address,
                Port = result.GetValue(port),
                ResourcesFolder = resourcesFolder,
                AppVersion = result.GetValue(appVersion),
                ResVersion = result.GetValue(resVersion),
                OnlineState = result.GetValue(onlineState)!,
                CloseTitle = result.GetValue(closeTitle)!,
                CloseContent = result.GetValue(closeContent)!,
                NoticeText = noticeText,
                AppPackageFile = result.GetValue(appPackage),
                ProductName = result.GetValue(product)!,
                ReportsFile = result.GetValue(reports) ?? Path.Combine(dataFolder, "error-reports.log"),
                ReportsMaxBytes = (long)result.GetValue(reportsMax) << 20,
                ReportsBytesPerMinutePerAddress = (long)result.GetValue(reportsRate) << 10,
                Accounts = new AccountStore(result.GetValue(accountsDb) ?? Path.Combine(dataFolder, "accounts.db")),
                Faults = rules,
                Battle = result.GetValue(noBattle) ? null : new BattleServerOptions
                {
                    Address = address,
                    Port = result.GetValue(battlePort),
                    FramesPerSecond = result.GetValue(battleRate),
                },
                BattleFaults = battleFaults =>
                {
                    battleFaults.SplitWriteChunk = result.GetValue(splitWrites);
                    battleFaults.SplitWriteDelayMs = result.GetValue(splitDelay);
                    battleFaults.GlueFrames = result.GetValue(glueFrames);
                    battleFaults.Stalled = result.GetValue(stall);
                    battleFaults.CloseAfterFrames = result.GetValue(closeAfter);
                    battleFaults.FrameSizeTest = result.GetValue(frameSizeTest);
                    battleFaults.MalformedLength = result.GetValue(malformedLength);
                    battleFaults.GarbleFrames = result.GetValue(garble);
                },
                Log = line =>
                {
                    lock (output)
                        output.WriteLine(line);
                },
            };
            return await ServeAsync(options, output, error, cancellationToken);
        });
        return await command.Parse(args).InvokeAsync(new InvocationConfiguration { Output = output, Error = error }, stop);
    }

    /// <summary>One folder per port, so that two servers on one machine keep apart.</summary>
    internal static string DefaultDataFolder(int port) =>
        Path.Combine(UserDataFolder.Tavremond, "devserver", "port-" + port.ToString(System.Globalization.CultureInfo.InvariantCulture));

    private static async Task<DemoPackage?> PackDemoAsync(string? content, string? signingKey, string outputFolder, TextWriter output, TextWriter error)
    {
        content ??= DemoUpdate.FindContent([Environment.CurrentDirectory, AppContext.BaseDirectory]);
        if (content is null || !Directory.Exists(content))
        {
            await error.WriteLineAsync($"tavremond-devserver: error: {(content is null ? "no content/ folder found above the current folder or the server; give --content DIR" : $"--content '{content}' does not exist")}");
            return null;
        }

        await output.WriteLineAsync($"demo: packing resource version {DemoUpdate.ResVersion} from {Path.GetFullPath(content)} ...");
        DemoPackage demo;
        try
        {
            demo = DemoUpdate.Build(content, outputFolder, signingKey);
        }
        catch (PackException e)
        {
            foreach (var problem in e.Problems)
                await error.WriteLineAsync($"tavremond-devserver: error: {problem}");
            return null;
        }

        if (demo.SigningKeyCreated)
            await output.WriteLineAsync($"demo: made a development update signing key: {demo.SigningKeyFile}");
        await output.WriteLineAsync($"demo: content {demo.ContentRoot} with the overlay {demo.Overlay}");
        await output.WriteLineAsync($"demo: {demo.Differing.Count} bundles differ from the base version: {string.Join(", ", demo.Differing)}");
        await output.WriteLineAsync($"demo: signed with {demo.SigningKeyFile}; {(DemoUpdate.SignatureHolds(demo) ? "the signature checks out" : "THE SIGNATURE DOES NOT CHECK OUT")}");
        await output.WriteLineAsync("demo: now run `dotnet run --project src/Player` in another terminal: its package is the base version, so it updates.");
        await output.WriteLineAsync($"demo: the Player keeps the update in its data folder ({Path.Combine(UserDataFolder.Tavremond, "AssetBundles")} by default); delete that folder to see the update again.");
        return demo;
    }

    private static async Task<int> ServeAsync(DevServerOptions options, TextWriter output, TextWriter error, CancellationToken cancellationToken)
    {
        DevServerHost host;
        try
        {
            host = await DevServerHost.StartAsync(options, cancellationToken);
        }
        catch (Exception e) when (e is IOException or DirectoryNotFoundException)
        {
            await error.WriteLineAsync($"tavremond-devserver: error: {e.Message}");
            return 1;
        }

        await using (host)
        {
            Describe(host, output);
            try
            {
                await host.WaitForShutdownAsync(cancellationToken);
            }
            catch (OperationCanceledException)
            {
            }
        }

        return 0;
    }

    private static void Describe(DevServerHost host, TextWriter output)
    {
        var o = host.Options;
        var lines = new List<string>
        {
            $"tavremond-devserver on {host.BaseAddress}",
            $"  update check     {host.BaseAddress}{DevServerPaths.UpdateCheck}",
            o.ResourcesFolder is null
                ? "  resources        none (give --resources DIR, or --demo for the sample's update)"
                : $"  resources        {host.ResourcesAddress} <- {Path.GetFullPath(o.ResourcesFolder)}",
            $"  notice           {host.BaseAddress}{DevServerPaths.Notice}{(o.NoticeText is null ? " (none set)" : "")}",
            $"  error reports    POST {host.BaseAddress}{DevServerPaths.Report} -> {o.ReportsFile ?? "memory"}",
            $"  report page      {host.BaseAddress}{ReportPage.Path} (from this machine only)",
        };
        lines.Add($"  game news        {host.BaseAddress}{GameNewsEndpoints.Path}");
        lines.Add($"  store accounts   {host.BaseAddress}accounts/ (register, login, profile, logout) -> {host.Accounts.DatabasePath}");
        if (o.AppPackageFile is not null)
            lines.Add($"  package          {host.BaseAddress}{o.ProductName}.apk <- {Path.GetFullPath(o.AppPackageFile)}");
        if (host.Battle is not null)
            lines.Add($"  battle server    tcp {o.Address}:{host.Battle.Port}");
        foreach (var (rule, _) in host.Faults.Snapshot())
            lines.Add($"  fault            {rule}");
        lines.Add("Ctrl+C stops it.");
        lock (output)
        {
            foreach (var line in lines)
                output.WriteLine(line);
        }
    }
}

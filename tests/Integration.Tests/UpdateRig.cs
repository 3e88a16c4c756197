using System.Text.RegularExpressions;
using Tavremond.DevServer;
using Tavremond.DevServer.Faults;
using Tavremond.Formats;
using Tavremond.Pack;

namespace Tavremond.Integration.Tests;

/// <summary>
/// A hot update to run the built player through: the player's own package is the old resource set, a second
/// resource version packed from the same content with an overlay (a changed script, a changed asset map and
/// six new screens' bundles) is the new set, served by the development server on an ephemeral port.
/// </summary>
internal sealed partial class UpdateRig : IAsyncDisposable
{
    public const string OldVersion = "1.0.0";
    public const string NewVersion = "1.0.1";

    private static readonly Lazy<NewResources> s_resources = new(() => PackNewResources(deltas: false));
    private static readonly Lazy<NewResources> s_deltaResources = new(() => PackNewResources(deltas: true));

    private readonly List<string> _serverLines = new();

    private UpdateRig(DevServerHost server, string root)
    {
        Server = server;
        Root = root;
    }

    public DevServerHost Server { get; }

    /// <summary>A folder of this rig's own, removed with it.</summary>
    public string Root { get; }

    public static NewResources Resources => s_resources.Value;

    /// <summary>The same new set packed with the player's own resource folder as its previous release: its
    /// bundles that changed little (the scripts, the asset map) come as deltas.</summary>
    public static NewResources DeltaResources => s_deltaResources.Value;

    /// <summary>The player's installed package folder, which holds the old set.</summary>
    public static string PackageBundles => Path.Combine(Path.GetDirectoryName(PlayerProcess.PlayerDll)!, "Package", "AssetBundles");

    public static async Task<UpdateRig> StartAsync(string? resourcesFolder = null, Func<DevServerOptions, DevServerOptions>? change = null)
    {
        var root = Path.Combine(Path.GetTempPath(), "tavremond-update", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        var options = new DevServerOptions { Port = 0, ResourcesFolder = resourcesFolder ?? Resources.Folder };
        var server = await DevServerHost.StartAsync(change is null ? options : change(options));
        return new UpdateRig(server, root);
    }

    /// <summary>Sets fault rules given as the server's command line takes them ("PATH?key=value&amp;...").</summary>
    public void Faults(params string[] rules)
    {
        Server.Faults.Clear();
        foreach (var rule in rules)
            Server.Faults.Set(FaultRule.Parse(rule));
    }

    public string NewDataDir() => Path.Combine(Root, "data-" + Guid.NewGuid().ToString("N")[..8]);

    /// <summary>Starts the player headless against this server, dialogs answering themselves at once.</summary>
    public PlayerProcess StartPlayer(string dataDir) =>
        PlayerProcess.Start(dataDir, "--headless", "--frames", "100000", "--auto-confirm", "0.05", "--center-url", Server.BaseAddress.ToString());

    /// <summary>Runs the player until the game starts (then ends it) or <paramref name="limit"/> passes.</summary>
    public Launch RunUntilGameStart(string dataDir, TimeSpan limit) => RunUntil(dataDir, limit, _ => false);

    /// <summary>Runs the player until the game starts, <paramref name="stop"/> holds for its output, or
    /// <paramref name="limit"/> passes; then ends it and says how it went, with its peak memory.</summary>
    public Launch RunUntil(string dataDir, TimeSpan limit, Func<string, bool> stop, bool stopAtGameStart = true)
    {
        using var player = StartPlayer(dataDir);
        var deadline = DateTime.UtcNow + limit;
        Match start = Match.Empty;
        long peak = 0;
        while (DateTime.UtcNow < deadline && !player.HasExited && !((start = GameStartLine().Match(player.Output)).Success && stopAtGameStart) && !stop(player.Output))
        {
            peak = Math.Max(peak, player.PeakMemoryBytes);
            Thread.Sleep(20);
        }
        peak = Math.Max(peak, player.PeakMemoryBytes);
        if (!start.Success)
            start = GameStartLine().Match(player.Output);
        bool exited = player.HasExited;
        player.Kill();
        return new Launch(start.Success, start.Groups["res"].Value, start.Groups["mode"].Value == "online", exited && !start.Success, player.Output, peak);
    }

    [GeneratedRegex(@"Game start: app version [^,]*, resource version (?<res>[^,]*), (?<mode>online|offline)")]
    private static partial Regex GameStartLine();

    /// <summary>
    /// Which resource set the game reads from <paramref name="dataDir"/>: the old one, the new one, or neither
    /// (the reason). An update commit that a crash cut short counts as what the next launch completes it to:
    /// a ready journal is applied, an unready one ignored.
    /// </summary>
    public static ResourceSet Examine(string dataDir)
    {
        var folder = Path.Combine(dataDir, "AssetBundles");
        var journal = Path.Combine(folder, ".staging", ".commit");
        bool ready = File.Exists(Path.Combine(journal, "ready"));
        var journalBundles = ready && File.Exists(Path.Combine(journal, "bundles"))
            ? File.ReadAllText(Path.Combine(journal, "bundles")).Split('\n', StringSplitOptions.RemoveEmptyEntries).ToHashSet(StringComparer.Ordinal)
            : [];

        string? Effective(string name, bool journaled)
        {
            if (journaled && ready)
            {
                var pending = Path.Combine(journal, name);
                if (File.Exists(pending))
                    return pending;
            }
            if (journalBundles.Contains(name))
            {
                var staged = Path.Combine(folder, ".staging", name);
                if (File.Exists(staged))
                    return staged;
            }
            var persistent = Path.Combine(folder, name);
            if (File.Exists(persistent))
                return persistent;
            var packaged = Path.Combine(PackageBundles, name);
            return File.Exists(packaged) ? packaged : null;
        }

        var manifestFile = Effective("AssetBundles", journaled: true);
        var versionFile = Effective("res_version.bytes", journaled: true);
        if (manifestFile is null || versionFile is null)
            return new ResourceSet(SetKind.Neither, "no manifest or no resource version");
        var manifestBytes = File.ReadAllBytes(manifestFile);
        var version = File.ReadAllText(versionFile).Trim();
        SetKind kind = manifestBytes.AsSpan().SequenceEqual(Resources.OldManifestBytes) ? SetKind.Old
            : manifestBytes.AsSpan().SequenceEqual(Resources.NewManifestBytes) ? SetKind.New
            : SetKind.Neither;
        if (kind == SetKind.Neither)
            return new ResourceSet(kind, $"the manifest {manifestFile} is neither the old nor the new one");
        var expectedVersion = kind == SetKind.Old ? OldVersion : NewVersion;
        if (version != expectedVersion)
            return new ResourceSet(SetKind.Neither, $"the {kind} manifest with resource version '{version}'");
        var manifest = kind == SetKind.Old ? Resources.OldManifest : Resources.NewManifest;
        foreach (var name in manifest.BundleNames)
        {
            var file = Effective(name, journaled: false);
            if (file is null)
                return new ResourceSet(SetKind.Neither, $"{kind} set without {name}");
            if (BundleHash.ComputeFile(file) != manifest.GetBundleHash(name))
                return new ResourceSet(SetKind.Neither, $"{kind} set, but {file} does not match its hash");
        }
        return new ResourceSet(kind, kind.ToString());
    }

    /// <summary>Where an update stood when the folder was looked at, for the record of a kill.</summary>
    public static string Phase(string dataDir)
    {
        // The kill tests look while the player runs: a folder or file that goes away between two looks (the
        // commit removes the staging folder) means the update moved on, so look again.
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                return PhaseOnce(dataDir);
            }
            catch (IOException) when (attempt < 20)
            {
            }
        }
    }

    private static string PhaseOnce(string dataDir)
    {
        var folder = Path.Combine(dataDir, "AssetBundles");
        var staging = Path.Combine(folder, ".staging");
        var journal = Path.Combine(staging, ".commit");
        if (File.Exists(Path.Combine(journal, "ready")))
            return "commit: journal ready, moving";
        if (Directory.Exists(journal))
            return "commit: writing journal";
        if (Directory.Exists(staging))
            return Directory.GetFiles(staging, "*.assetbundle", SearchOption.AllDirectories).Length == 0 ? "downloading: none staged" : "downloading: some staged";
        var version = Path.Combine(folder, "res_version.bytes");
        if (File.Exists(version) && File.ReadAllText(version).Trim() == NewVersion)
            return "committed";
        return Directory.Exists(folder) ? "before downloads" : "before launch";
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static NewResources PackNewResources(bool deltas)
    {
        var root = Path.Combine(Path.GetTempPath(), "tavremond-update-resources", Guid.NewGuid().ToString("N"));
        var overlay = Path.Combine(root, "overlay");
        var content = ContentFolder();
        Directory.CreateDirectory(Path.Combine(overlay, "Lua"));
        File.WriteAllText(Path.Combine(overlay, "Lua", "HotfixMain.lua"),
            File.ReadAllText(Path.Combine(content, "Lua", "HotfixMain.lua")) + "\n-- the second resource version\n");
        var random = new Random(7);
        for (int i = 1; i <= 6; i++)
        {
            var screen = Path.Combine(overlay, "UI", $"Extra{i}");
            Directory.CreateDirectory(screen);
            var noise = new byte[24 * 1024];
            random.NextBytes(noise);
            File.WriteAllBytes(Path.Combine(screen, "noise.bytes"), noise);
        }
        var oldManifest = Path.Combine(PackageBundles, "AssetBundles");
        var report = Packer.Run(new PackOptions
        {
            ContentRoot = content,
            PackageOut = Path.Combine(root, "package"),
            ServerOut = Path.Combine(root, "server"),
            ResVersion = NewVersion,
            Overlay = overlay,
            PreviousManifest = oldManifest,
            PreviousReleases = deltas ? [Path.Combine(Path.GetDirectoryName(PlayerProcess.PlayerDll)!, "ServerResources")] : [],
        });
        var server = report.ServerFolder!;
        var oldBytes = File.ReadAllBytes(oldManifest);
        var newBytes = File.ReadAllBytes(Path.Combine(server, "AssetBundles"));
        return new NewResources(server, oldBytes, newBytes, ReadManifest(oldBytes), ReadManifest(newBytes),
            [.. report.Added, .. report.Changed]);
    }

    public static BundleManifestData ReadManifest(byte[] bundleFile) => BundleManifestData.FromBundle(BundleArchive.Open(bundleFile));

    private static string ContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "bundles.rules")))
                return candidate;
        }
        throw new DirectoryNotFoundException("The sample content folder was not found.");
    }
}

/// <param name="Folder">The server folder of the new set.</param>
/// <param name="Updated">Bundles the update downloads (added or changed).</param>
internal sealed record NewResources(string Folder, byte[] OldManifestBytes, byte[] NewManifestBytes,
    BundleManifestData OldManifest, BundleManifestData NewManifest, IReadOnlyList<string> Updated);

internal enum SetKind
{
    Old,
    New,
    Neither,
}

internal sealed record ResourceSet(SetKind Kind, string Detail);

/// <param name="Started">The game started (its start line was logged).</param>
/// <param name="Crashed">The player ended by itself before the game started.</param>
/// <param name="PeakMemoryBytes">The player process's peak resident memory while it ran.</param>
internal sealed record Launch(bool Started, string ResVersion, bool Online, bool Crashed, string Output, long PeakMemoryBytes = 0)
{
    /// <summary>How many times the player was asked, and answered, the given question.</summary>
    public int Prompts(string message) => Regex.Matches(Output, Regex.Escape("网络错误 | " + message + " -> 重试")).Count;
}

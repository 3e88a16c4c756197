using System.Diagnostics;
using System.Security.Cryptography;
using AssetBundles;
using BenchmarkDotNet.Attributes;
using GameChannel;
using Tavremond.DevServer;
using Tavremond.DevServer.Accounts;
using Tavremond.Engine;
using Tavremond.Engine.Device;
using Tavremond.Engine.Templates;
using Tavremond.Pack;
using Tavremond.Sdk.AntiAddiction;
using Tavremond.Sdk.Store;

namespace Tavremond.Benchmarks;

/// <summary>
/// A resource update of 200 bundles of 256 KiB from the development server on loopback: the whole update
/// check to the game start, driven by the frame loop at 60 frames a second (the bundles' downloads, hash
/// checks, staging and commit, the bundle manager's reopening, the scripts' restart), beside a plain parallel
/// download of the same files over five connections that writes them to disk. <see cref="BytesPerSecond"/> 0
/// serves each file as fast as loopback allows: the frame loop's polling then dominates, since each of the five
/// slots needs a frame to see its bundle done and the next frame to start the following one (200 bundles take
/// at least 80 frames, whatever the network). A finite rate plays a network on which one bundle takes several
/// frames; there the update costs at most those two frames a bundle over the plain download.
/// `--update-phases [bytes/s]` prints the frame at which each stage of one update began.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5, invocationCount: 1)]
public class ResourceUpdateBenchmarks
{
    private int BundleCount = 200;
    private int BundleBytes = 256 * 1024;
    private const double FrameSeconds = 1.0 / 60;

    private string _root = null!;
    private string _package = null!;
    private string _persistent = null!;
    private string _plainOut = null!;
    private DevServerHost _server = null!;
    private HttpClient _client = null!;
    private string[] _names = null!;
    private HeadlessHost? _host;
    private AssetbundleUpdater? _updater;

    /// <summary>Each bundle's transfer rate in bytes a second (0: unthrottled).</summary>
    [Params(0, 2_000_000, 4_000_000)]
    public int BytesPerSecond { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Tavremond.Engine.Diagnostics.EngineLog.WriteToConsole = false;
        _root = Path.Combine(Path.GetTempPath(), "tavremond-bench-update", Guid.NewGuid().ToString("N"));
        _package = Path.Combine(_root, "package");
        _persistent = Path.Combine(_root, "persistent");
        _plainOut = Path.Combine(_root, "plain");
        var serverFolder = Path.Combine(_root, "server");
        var key = Path.Combine(_root, "key.pem");
        Directory.CreateDirectory(_root);
        using (var ecdsa = ECDsa.Create(ECCurve.NamedCurves.nistP256))
            File.WriteAllText(key, ecdsa.ExportPkcs8PrivateKeyPem());
        PackVersion(Path.Combine(_root, "content1"), seed: 0, _package, null, "1.0.0", key);
        PackVersion(Path.Combine(_root, "content2"), seed: 1000, Path.Combine(_root, "build2"), serverFolder, "1.0.1", key);
        _names = Enumerable.Range(0, BundleCount).Select(i => $"b{i:000}.assetbundle").ToArray();

        _server = DevServerHost.StartAsync(new DevServerOptions
        {
            Port = 0, ResourcesFolder = serverFolder, Accounts = new AccountStore(Path.Combine(_root, "accounts.db")),
        }).GetAwaiter().GetResult();
        if (BytesPerSecond > 0)
            _server.Faults.Set(new Tavremond.DevServer.Faults.FaultRule { Path = "AssetBundles/b*", BytesPerSecond = BytesPerSecond });
        _client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 5 }) { BaseAddress = _server.ResourcesAddress };
    }

    private void PackVersion(string content, int seed, string package, string? server, string resVersion, string key)
    {
        var data = new byte[BundleBytes];
        for (int i = 0; i < BundleCount; i++)
        {
            new Random(seed + i).NextBytes(data);
            var folder = Path.Combine(content, $"B{i:000}");
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, "data.bin"), data);
        }
        var lua = Path.Combine(content, "Lua");
        Directory.CreateDirectory(Path.Combine(lua, "Common"));
        File.WriteAllText(Path.Combine(lua, "Common", "Main.lua"), "function Update() end\nfunction LateUpdate() end\nfunction FixedUpdate() end\n");
        File.WriteAllText(Path.Combine(lua, "HotfixMain.lua"), "HotfixMain = {}\nfunction HotfixMain.Start() end\nfunction HotfixMain.Stop() end\n");
        File.WriteAllText(Path.Combine(lua, "GameMain.lua"), $"GameMain = {{ version = \"{resVersion}\" }}\nfunction GameMain.Start() end\n");
        Packer.Run(new PackOptions
        {
            ContentRoot = content, PackageOut = package, ServerOut = server, SigningKeyFile = key,
            AppVersion = "1.0.0", ResVersion = resVersion, Channel = "NativeTapTap",
        });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_root, recursive: true);
    }

    [IterationSetup(Target = nameof(HotUpdate))]
    public void BootClient()
    {
        if (Directory.Exists(_persistent))
            Directory.Delete(_persistent, recursive: true);
        Platform.Configure(new PlatformOptions { PackageDataPath = _package, PersistentDataPath = _persistent });
        _host = new HeadlessHost();
        StoreLogin.Provider = new ScriptedStoreLogin
        {
            StoredToken = new AccessToken("bench", "token", DateTimeOffset.UtcNow.AddDays(1)),
            Profile = new StoreProfile("bench", "bench"),
        };
        AntiAddictionKit.Provider = new ScriptedAntiAddiction();
        ChannelSettings.UseCenterUrl(_server.BaseAddress.ToString());
        ChannelManager.Instance.Init(ChannelType.NativeTapTap);
        ChannelManager.Instance.appVersion = "1.0.0";
        var manager = AssetBundleManager.Instance;
        Run(manager.Initialize());
        var lua = LuaManager.Instance;
        manager.SetAssetBundleResident(lua.AssetbundleName, true);
        var loader = manager.LoadAssetBundleAsync(lua.AssetbundleName);
        while (!loader.isDone)
            _host.Step();
        loader.Dispose();
        lua.OnInit();
        lua.StartHotfix(false);
        var ui = new AssetStore(new FolderAssetSource(SampleContent.Folder));
        UINoticeTip.Instance.UIGameObject = ui.LoadTemplate(GameLaunch.noticeTipPrefabPath).Instantiate();
        _updater = ui.LoadTemplate(GameLaunch.launchPrefabPath).Instantiate().AddComponent<AssetbundleUpdater>();
        _host.Step();
    }

    [IterationCleanup(Target = nameof(HotUpdate))]
    public void StopClient()
    {
        if (_updater is null || _updater.finishedDownloadCount != BundleCount + 1)
            throw new InvalidOperationException($"the update fetched {_updater?.finishedDownloadCount} bundles, not {BundleCount + 1}");
        LuaManager.Instance.DestroySelf();
        _host!.Dispose();
    }

    [IterationSetup(Target = nameof(PlainParallelDownload))]
    public void ClearPlain()
    {
        if (Directory.Exists(_plainOut))
            Directory.Delete(_plainOut, recursive: true);
        Directory.CreateDirectory(_plainOut);
    }

    /// <summary>The same 200 files, five at a time, each written to disk: what the network and disk allow.</summary>
    [Benchmark(Baseline = true)]
    public async Task PlainParallelDownload()
    {
        await Parallel.ForEachAsync(_names, new ParallelOptions { MaxDegreeOfParallelism = 5 }, async (name, ct) =>
        {
            var bytes = await _client.GetByteArrayAsync(name, ct);
            await File.WriteAllBytesAsync(Path.Combine(_plainOut, name), bytes, ct);
        });
    }

    /// <summary>The updater from the update check to the game start, one frame every 1/60 s.</summary>
    [Benchmark]
    public void HotUpdate()
    {
        _updater!.StartCheckUpdate();
        var clock = Stopwatch.StartNew();
        for (int frame = 1; !LuaManager.Instance.HasGameStart; frame++)
        {
            _host!.Step((float)FrameSeconds);
            var wait = TimeSpan.FromSeconds(frame * FrameSeconds) - clock.Elapsed;
            if (wait > TimeSpan.Zero)
                Thread.Sleep(wait);
        }
    }

    /// <summary>One update per way, with the frame at which each stage of the update was first seen.</summary>
    public static void ReportPhases(int bytesPerSecond)
    {
        var bench = new ResourceUpdateBenchmarks { BytesPerSecond = bytesPerSecond };
        bench.Setup();
        try
        {
            for (int run = 0; run < 3; run++)
            {
                bench.ClearPlain();
                var plain = Stopwatch.StartNew();
                bench.PlainParallelDownload().GetAwaiter().GetResult();
                plain.Stop();

                bench.BootClient();
                var updater = bench._updater!;
                var stages = new List<(string Stage, int Frame, double Ms)>();
                string last = "";
                updater.StartCheckUpdate();
                var clock = Stopwatch.StartNew();
                for (int frame = 1; !LuaManager.Instance.HasGameStart; frame++)
                {
                    bench._host!.Step((float)FrameSeconds);
                    string stage = updater.finishedDownloadCount == 0
                        ? updater.totalDownloadCount == 0 ? "checking" : "first downloads in flight"
                        : updater.finishedDownloadCount == bench.BundleCount + 1 ? "all written, finishing" : "downloading";
                    if (stage != last)
                        stages.Add((last = stage, frame, clock.Elapsed.TotalMilliseconds));
                    var wait = TimeSpan.FromSeconds(frame * FrameSeconds) - clock.Elapsed;
                    if (wait > TimeSpan.Zero)
                        Thread.Sleep(wait);
                }
                Console.WriteLine($"run {run}: plain {plain.Elapsed.TotalMilliseconds:0} ms; update {clock.Elapsed.TotalMilliseconds:0} ms, {bench._host!.World.Clock.FrameCount} frames");
                foreach (var (stage, frame, ms) in stages)
                    Console.WriteLine($"  frame {frame,4} at {ms,7:0} ms: {stage}");
                bench.StopClient();
            }
        }
        finally
        {
            bench.Cleanup();
        }
    }

    /// <summary>
    /// The frame times of updates of <paramref name="count"/> bundles of <paramref name="bytes"/> each on
    /// loopback, while the bundles download and stage (from the first download to the last bundle staged): the
    /// frame thread only sees results, so a frame then should cost what any other frame costs.
    /// </summary>
    public static void ReportFrameTimes(int count, int bytes, int runs = 5)
    {
        var bench = new ResourceUpdateBenchmarks { BundleCount = count, BundleBytes = bytes };
        bench.Setup();
        try
        {
            for (int run = 0; run < runs; run++)
            {
                bench.BootClient();
                var updater = bench._updater!;
                var frames = new List<double>();
                updater.StartCheckUpdate();
                var clock = Stopwatch.StartNew();
                var step = new Stopwatch();
                for (int frame = 1; !LuaManager.Instance.HasGameStart; frame++)
                {
                    bool downloading = updater.totalDownloadCount > 0 && updater.finishedDownloadCount < updater.totalDownloadCount;
                    step.Restart();
                    bench._host!.Step((float)FrameSeconds);
                    step.Stop();
                    if (downloading)
                        frames.Add(step.Elapsed.TotalMilliseconds);
                    var wait = TimeSpan.FromSeconds(frame * FrameSeconds) - clock.Elapsed;
                    if (wait > TimeSpan.Zero)
                        Thread.Sleep(wait);
                }
                frames.Sort();
                double At(double q) => frames[Math.Min(frames.Count - 1, (int)Math.Ceiling(q * frames.Count) - 1)];
                Console.WriteLine($"run {run}: {frames.Count} frames while downloading and staging {count} x {bytes >> 20} MiB: " +
                    $"median {At(0.5):0.000} ms, p95 {At(0.95):0.000} ms, p99 {At(0.99):0.000} ms, max {frames[^1]:0.000} ms; p99/median {At(0.99) / At(0.5):0.00}");
                bench.StopClient();
            }
        }
        finally
        {
            bench.Cleanup();
        }
    }

    /// <summary>
    /// One bundle of 32 MiB on loopback: the whole update, then an update whose first download is cut at 90 %
    /// and continued, with the bytes the server sent for each attempt and the time of the continued attempt.
    /// </summary>
    public static void ReportResume(int runs = 3)
    {
        var bench = new ResourceUpdateBenchmarks { BundleCount = 1, BundleBytes = 32 << 20 };
        bench.Setup();
        try
        {
            var name = bench._names[0];
            long length = new FileInfo(Path.Combine(bench._server.Options.ResourcesFolder!, name)).Length;
            for (int run = 0; run < runs; run++)
            {
                foreach (bool cut in new[] { false, true })
                {
                    bench._server.Faults.Clear();
                    int before = bench._server.Requests.Count(r => r.Path == "AssetBundles/" + name);
                    if (cut)
                        bench._server.Faults.Set(new Tavremond.DevServer.Faults.FaultRule { Path = "AssetBundles/" + name, CutAfter = length * 9 / 10, First = 1 });
                    bench.BootClient();
                    Sdk.Dialogs.AutoConfirm.Seconds = 0;
                    var updater = bench._updater!;
                    updater.StartCheckUpdate();
                    var clock = Stopwatch.StartNew();
                    TimeSpan? retried = null;
                    for (int frame = 1; !LuaManager.Instance.HasGameStart; frame++)
                    {
                        bench._host!.Step((float)FrameSeconds);
                        if (retried is null && bench._server.Requests.Count(r => r.Path == "AssetBundles/" + name) > before && cut)
                            retried = clock.Elapsed;
                        var wait = TimeSpan.FromSeconds(frame * FrameSeconds) - clock.Elapsed;
                        if (wait > TimeSpan.Zero)
                            Thread.Sleep(wait);
                    }
                    var sent = bench._server.Requests.Where(r => r.Path == "AssetBundles/" + name).Skip(before).Select(r => r.Sent).ToList();
                    Console.WriteLine(cut
                        ? $"run {run}: cut at 90 % and continued: {string.Join(" + ", sent)} bytes sent; whole update {clock.Elapsed.TotalMilliseconds:0} ms, the continued attempt {(clock.Elapsed - retried!.Value).TotalMilliseconds:0} ms"
                        : $"run {run}: whole 32 MiB bundle: {string.Join(" + ", sent)} bytes sent; update {clock.Elapsed.TotalMilliseconds:0} ms");
                    bench.StopClient();
                }
            }
        }
        finally
        {
            bench.Cleanup();
        }
    }

    /// <summary>
    /// The sample game's demo update (its resources 1.0.1: <c>content/</c> with <c>content/Updates/1.0.1</c>) from
    /// the base package on loopback, packed without and with deltas from the base release: the bytes the server
    /// sent for the resource folder, and the time from the update check to the game start.
    /// </summary>
    public static void ReportDemoDeltas(int runs = 3)
    {
        var bench = new ResourceUpdateBenchmarks();
        bench._root = Path.Combine(Path.GetTempPath(), "tavremond-bench-demo", Guid.NewGuid().ToString("N"));
        bench._package = Path.Combine(bench._root, "package");
        bench._persistent = Path.Combine(bench._root, "persistent");
        var key = Path.Combine(bench._root, "key.pem");
        Directory.CreateDirectory(bench._root);
        using (var ecdsa = ECDsa.Create(ECCurve.NamedCurves.nistP256))
            File.WriteAllText(key, ecdsa.ExportPkcs8PrivateKeyPem());
        var content = SampleContent.Folder;
        var baseServer = Path.Combine(bench._root, "base-server");
        Packer.Run(new PackOptions { ContentRoot = content, PackageOut = bench._package, ServerOut = baseServer, SigningKeyFile = key, ResVersion = "1.0.0" });
        try
        {
            foreach (bool withDeltas in new[] { false, true })
            {
                var server = Path.Combine(bench._root, withDeltas ? "server-deltas" : "server-whole");
                Packer.Run(new PackOptions
                {
                    ContentRoot = content, Overlay = Path.Combine(content, "Updates", "1.0.1"), ResVersion = "1.0.1",
                    PackageOut = Path.Combine(bench._root, "build"), ServerOut = server, SigningKeyFile = key,
                    PreviousReleases = withDeltas ? [baseServer] : [],
                });
                bench._server = DevServerHost.StartAsync(new DevServerOptions
                {
                    Port = 0, ResourcesFolder = server, Accounts = new AccountStore(Path.Combine(bench._root, $"accounts-{withDeltas}.db")),
                }).GetAwaiter().GetResult();
                try
                {
                    for (int run = 0; run < runs; run++)
                    {
                        int before = bench._server.Requests.Count;
                        bench.BootClient();
                        bench._updater!.StartCheckUpdate();
                        var clock = Stopwatch.StartNew();
                        for (int frame = 1; !LuaManager.Instance.HasGameStart; frame++)
                        {
                            bench._host!.Step((float)FrameSeconds);
                            var wait = TimeSpan.FromSeconds(frame * FrameSeconds) - clock.Elapsed;
                            if (wait > TimeSpan.Zero)
                                Thread.Sleep(wait);
                        }
                        var served = bench._server.Requests.Skip(before).Where(r => r.Path.StartsWith("AssetBundles/", StringComparison.Ordinal)).ToList();
                        long bundles = served.Where(r => r.Path.EndsWith(".assetbundle", StringComparison.Ordinal) || r.Path.EndsWith(".zstdelta", StringComparison.Ordinal)).Sum(r => r.Sent);
                        Console.WriteLine($"{(withDeltas ? "with deltas   " : "whole bundles ")} run {run}: {bundles} bytes of bundles and deltas, {served.Sum(r => r.Sent)} bytes in all, " +
                            $"{bench._updater.finishedDownloadCount} bundles; update {clock.Elapsed.TotalMilliseconds:0} ms");
                        LuaManager.Instance.DestroySelf();
                        bench._host!.Dispose();
                    }
                }
                finally
                {
                    bench._server.DisposeAsync().AsTask().GetAwaiter().GetResult();
                }
            }
        }
        finally
        {
            Directory.Delete(bench._root, recursive: true);
        }
    }

    private void Run(System.Collections.IEnumerator routine)
    {
        var task = _host!.World.Tasks.Start(routine);
        while (!task.IsDone)
            _host.Step();
    }
}

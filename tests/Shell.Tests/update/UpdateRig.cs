using Tavremond.TestSupport;
using Tavremond.PackageLayout;
using System.Collections;
using System.Security.Cryptography;
using AssetBundles;
using GameChannel;
using Tavremond.DevServer;
using Tavremond.DevServer.Faults;
using Tavremond.Engine;
using Tavremond.Engine.Templates;
using Tavremond.Engine.UI;
using Tavremond.Formats;
using Tavremond.Pack;
using Tavremond.Sdk.AntiAddiction;
using Tavremond.Sdk.Dialogs;
using Tavremond.Sdk.Store;

namespace Tavremond.Shell.Tests.update;

/// <summary>
/// One client and one update server, both real: a package 1.0.0 packed by the pack tool, a resource folder
/// 1.0.1 with changed bundles and new scripts, signed with a key the package carries, served by the
/// development server on loopback. The world holds the managers as the launch leaves them, the launch
/// screen with the updater and the notice dialog; a person answers every prompt with its first button.
/// </summary>
public sealed class UpdateRig : IAsyncDisposable
{
    public const string OldVersion = "1.0.0";
    public const string NewVersion = "1.0.1";
    public const string OpenId = "open-7";

    private readonly string _clientVersion = Logger.clientVerstion;
    private readonly string _platChannel = Logger.platChannel;
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private UINoticeTip? _tip;

    private UpdateRig(ShellHost shell, DevServerHost server, string serverFolder)
    {
        Shell = shell;
        Server = server;
        ServerFolder = serverFolder;
    }

    public ShellHost Shell { get; private set; }

    private readonly List<ShellHost> _closed = new();

    public DevServerHost Server { get; }

    public string ServerFolder { get; }

    public string BundleFolder => Path.Combine(Shell.PersistentPath, "AssetBundles");

    public AssetbundleUpdater Updater { get; private set; } = null!;

    public List<(string Title, string Message)> Prompts { get; } = new();

    /// <summary>The names of the changed bundles ("b00.assetbundle", ...), the scripts' bundle first.</summary>
    public List<string> ChangedBundles { get; } = new();

    /// <summary>Packs both versions: <paramref name="changed"/> data bundles change (of <paramref name="bundles"/>),
    /// and the scripts always do.</summary>
    /// <param name="deltas">The new version is packed with the old one's server folder as its previous release,
    /// so that its changed bundles get deltas; a changed data bundle then differs from the old in its first
    /// quarter only.</param>
    public static Task<UpdateRig> CreateAsync(int bundles = 12, int changed = 11, int dataBytes = 2048, IReadOnlyList<FaultRule>? faults = null, bool deltas = false) =>
        // The world is made outside the async part, so that it stays the caller's current world.
        StartAsync(new ShellHost(), bundles, changed, dataBytes, faults, deltas);

    private static async Task<UpdateRig> StartAsync(ShellHost shell, int bundles, int changed, int dataBytes, IReadOnlyList<FaultRule>? faults, bool deltas)
    {
        var serverFolder = Path.Combine(shell.Root, "server");
        Directory.CreateDirectory(serverFolder);
        var server = await DevServerHost.StartAsync(new DevServerOptions { Port = 0, ResourcesFolder = serverFolder, Faults = faults ?? [] });
        var rig = new UpdateRig(shell, server, serverFolder);
        rig.Pack(bundles, changed, dataBytes, deltas);
        return rig;
    }

    private void Pack(int bundles, int changed, int dataBytes, bool deltas)
    {
        var v1 = Path.Combine(Shell.Root, "content1");
        var v2 = Path.Combine(Shell.Root, "content2");
        for (int i = 0; i < bundles; i++)
        {
            var folder = $"B{i:00}";
            WriteData(v1, folder, dataBytes, seed: i);
            WriteData(v2, folder, dataBytes, seed: i < changed ? 1000 + i : i, sameAfterQuarter: deltas ? i : null);
            if (i < changed)
                ChangedBundles.Add(folder.ToLowerInvariant() + ".assetbundle");
        }
        WriteScripts(v1, OldVersion);
        WriteScripts(v2, NewVersion);
        ChangedBundles.Insert(0, "lua.assetbundle");

        var keyFile = Path.Combine(Shell.Root, "signing-key.pem");
        File.WriteAllText(keyFile, _key.ExportPkcs8PrivateKeyPem());
        var oldServer = Path.Combine(Shell.Root, "server1");
        Packer.Run(new PackOptions
        {
            SigningKeyFile = keyFile,
            ContentRoot = v1, PackageOut = Shell.PackagePath, ServerOut = deltas ? oldServer : null,
            AppVersion = OldVersion, ResVersion = OldVersion, Channel = "NativeTapTap", ServerUrl = Server.BaseAddress.ToString(),
        });
        Packer.Run(new PackOptions
        {
            SigningKeyFile = keyFile,
            ContentRoot = v2, PackageOut = Path.Combine(Shell.Root, "build2"), ServerOut = ServerFolder,
            AppVersion = OldVersion, ResVersion = NewVersion, Channel = "NativeTapTap", ServerUrl = Server.BaseAddress.ToString(),
            PreviousReleases = deltas ? [oldServer] : [],
        });
    }

    private static void WriteData(string content, string folder, int bytes, int seed, int? sameAfterQuarter = null)
    {
        var data = new byte[bytes];
        new Random(seed).NextBytes(data);
        if (sameAfterQuarter is { } original)
        {
            var old = new byte[bytes];
            new Random(original).NextBytes(old);
            old.AsSpan(bytes / 4).CopyTo(data.AsSpan(bytes / 4));
        }
        var file = Path.Combine(content, folder, "data.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, Convert.ToBase64String(data));
    }

    private static void WriteScripts(string content, string version)
    {
        void Write(string path, string text)
        {
            var file = Path.Combine(content, "Lua", path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text);
        }
        Write("Common/Main.lua", "function Update() end\nfunction LateUpdate() end\nfunction FixedUpdate() end\n");
        Write("HotfixMain.lua", "HotfixMain = {}\nfunction HotfixMain.Start() HotfixMain.starts = (HotfixMain.starts or 0) + 1 end\nfunction HotfixMain.Stop() end\n");
        Write("GameMain.lua", $"GameMain = {{ version = \"{version}\" }}\nfunction GameMain.Start() GameMain.started = true end\n");
    }

    /// <summary>Writes the served release again from the folder's files as they are now and signs it, as the
    /// publishing step does; <paramref name="change"/> alters the release before it is signed.</summary>
    public void Sign(ECDsa? key = null, Func<SignedRelease, SignedRelease>? change = null) =>
        ReleaseFolder.Sign(ServerFolder, key ?? _key, change);

    /// <summary>Replaces the served size list and signs the release again.</summary>
    public void WriteSizeList(params (string Name, int Size)[] lines)
    {
        File.WriteAllText(Path.Combine(ServerFolder, BuildUtils.AssetBundlesSizeFileName), string.Concat(lines.Select(l => $"{l.Name},{l.Size}\n")));
        Sign();
    }

    /// <summary>Brings the world to the moment of the update check; <paramref name="channel"/> null plays a
    /// channel whose update server is the internal one. The store login answers from a scripted store with a
    /// logged-in account, unless <paramref name="scriptedStore"/> is false: then the channel's own store SDK does.</summary>
    public void Boot(ChannelType? channel = ChannelType.NativeTapTap, bool needHotUpdate = true, string? centerUrl = null, bool scriptedStore = true)
    {
        UINoticeTip.LastClickIndex = 0;
        if (scriptedStore)
            StoreLogin.Provider = new ScriptedStoreLogin { StoredToken = new AccessToken(OpenId, "token", DateTimeOffset.UtcNow.AddDays(1)), Profile = new StoreProfile(OpenId, "player") };
        AntiAddictionKit.Provider = new ScriptedAntiAddiction();
        ChannelSettings.UseCenterUrl(centerUrl ?? Server.BaseAddress.ToString());
        GameManager.Instance.NeedHotUpdate = needHotUpdate;
        var channels = ChannelManager.Instance;
        if (channel is { } type)
            channels.Init(type);
        else
            channels.channel = new InternalChannel();
        channels.appVersion = OldVersion;

        var manager = AssetBundleManager.Instance;
        Run(manager.Initialize());
        var lua = LuaManager.Instance;
        manager.SetAssetBundleResident(lua.AssetbundleName, true);
        var loader = manager.LoadAssetBundleAsync(lua.AssetbundleName);
        Assert.True(Shell.StepUntil(() => loader.isDone, TimeSpan.FromSeconds(10)));
        loader.Dispose();
        lua.OnInit();
        lua.StartHotfix(false);

        var ui = new AssetStore(new FolderAssetSource(ContentDir));
        _tip = UINoticeTip.Instance;
        _tip.UIGameObject = ui.LoadTemplate(GameLaunch.noticeTipPrefabPath).Instantiate();
        Updater = ui.LoadTemplate(GameLaunch.launchPrefabPath).Instantiate().AddComponent<AssetbundleUpdater>();
        Shell.Host.Step();
    }

    public void Run(IEnumerator routine)
    {
        var task = Shell.World.Tasks.Start(routine);
        Assert.True(Shell.StepUntil(() => task.IsDone, TimeSpan.FromSeconds(20)), "the routine did not end");
    }

    /// <summary>True once the game started or the store notice was answered.</summary>
    public bool Settled => LuaManager.Instance.HasGameStart || (Prompts.Any(p => p.Title == "游戏下载") && !_tip!.IsShowing);

    /// <summary>Runs the update check to its end; <paramref name="everyFrame"/> sees each frame.</summary>
    public void RunCheck(Action? everyFrame = null, Func<bool>? until = null, TimeSpan? timeout = null)
    {
        Updater.StartCheckUpdate();
        Steps(until ?? (() => Settled), everyFrame, timeout);
    }

    public void Steps(Func<bool> until, Action? everyFrame = null, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(30));
        while (!until())
        {
            Assert.True(DateTime.UtcNow < deadline, $"the update did not settle; {Prompts.Count} prompts: " + string.Join(" / ", Prompts.Select(p => p.Message).Distinct()));
            Shell.Host.Step();
            everyFrame?.Invoke();
            AnswerPrompt();
            Thread.Sleep(1);
        }
    }

    private void AnswerPrompt()
    {
        if (!EngineObject.IsLive(_tip) || !_tip!.IsShowing || UINoticeTip.LastClickIndex != -1)
            return;
        Prompts.Add((_tip.titleText!.Text, _tip.noticeText!.Text));
        var first = _tip.buttonOneGo!.ActiveSelf ? _tip.buttonOne : _tip.buttonTwo;
        first!.Click();
    }

    public int Requests(string path) => Server.Requests.Count(r => r.Path == "AssetBundles/" + path);

    public int BundleRequests => Server.Requests.Count(r => r.Path.EndsWith(".assetbundle", StringComparison.Ordinal));

    public static BundleHash HashOf(string file) => BundleHash.ComputeFile(file);

    public string ServedFile(string name) => Path.Combine(ServerFolder, name);

    public string PersistentFile(string name) => Path.Combine(BundleFolder, name);

    public void WritePersistent(string name, string text)
    {
        Directory.CreateDirectory(BundleFolder);
        File.WriteAllText(PersistentFile(name), text);
    }

    public string? Persistent(string name) => File.Exists(PersistentFile(name)) ? File.ReadAllText(PersistentFile(name)) : null;

    public static string ContentDir
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            {
                if (File.Exists(Path.Combine(d.FullName, "Tavremond.sln")))
                    return Path.Combine(d.FullName, "content");
            }
            throw new DirectoryNotFoundException("content/ not found");
        }
    }

    /// <summary>Ends this run as a killed process would (nothing more is written) and starts a new world on
    /// the same package and persistent folders.</summary>
    public void Relaunch()
    {
        Shell.Host.Dispose();
        _closed.Add(Shell);
        Shell = new ShellHost(_closed[0].PackagePath, _closed[0].PersistentPath);
        Prompts.Clear();
        URLSetting.SERVER_RESOURCE_URL = "";
    }

    public async ValueTask DisposeAsync()
    {
        if (EngineObject.IsLive(LuaManager.Instance))
            LuaManager.Instance.DestroySelf();
        Shell.Dispose();
        foreach (var closed in _closed)
            closed.Dispose();
        await Server.DisposeAsync();
        _key.Dispose();
        ChannelSettings.Reset();
        StoreLogin.Provider = new ScriptedStoreLogin();
        AntiAddictionKit.Provider = new ScriptedAntiAddiction();
        ReleaseCheck.PublicKeyPem = null;
        ReleaseCheck.Now = () => DateTimeOffset.UtcNow;
        UpdateAddress.RequireHttps = false;
        AutoConfirm.Seconds = null;
        URLSetting.SERVER_RESOURCE_URL = "";
        URLSetting.APP_DOWNLOAD_URL = "";
        URLSetting.NOTICE_URL = "";
        UINoticeTip.LastClickIndex = 0;
        // The launch publishes these for error reports; other tests read the defaults.
        Logger.clientVerstion = _clientVersion;
        Logger.platChannel = _platChannel;
    }

    /// <summary>A channel whose updates come from the development server named in the package.</summary>
    private sealed class InternalChannel : BaseChannel
    {
        public override bool IsInternalChannel() => true;
    }
}

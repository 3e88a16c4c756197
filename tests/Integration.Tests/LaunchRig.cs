using Tavremond.TestSupport;
using System.Security.Cryptography;
using AssetBundles;
using GameChannel;
using Tavremond.DevServer;
using Tavremond.Engine;
using Tavremond.Engine.Diagnostics;
using Tavremond.Engine.Templates;
using Tavremond.Pack;
using Tavremond.Player;
using Tavremond.Sdk.AntiAddiction;
using Tavremond.Sdk.Dialogs;
using Tavremond.Sdk.Store;

namespace Tavremond.Integration.Tests;

/// <summary>
/// A whole launch in this process, headless: the sample game packed as an installed package, its second
/// resource version (new scripts and ten more bundles: twelve changed bundles) packed as the update server's
/// resource folder and served by the development server on loopback, a fresh persistent folder, the launch
/// scene with the shell's launch entry, and every prompt answered at once by the automatic answers.
/// </summary>
public sealed class LaunchRig : IAsyncDisposable
{
    public const string OpenId = "open-42";
    public const int ExtraBundles = 10;

    private readonly string _clientVersion = Logger.clientVerstion;
    private readonly string _platChannel = Logger.platChannel;
    private readonly List<string> _answers = new();
    private readonly LogListener _listener;

    private LaunchRig(ShellHost shell, DevServerHost server, string serverFolder, string keyFile)
    {
        Shell = shell;
        Server = server;
        ServerFolder = serverFolder;
        KeyFile = keyFile;
        _listener = (message, _, kind) =>
        {
            if (kind == LogKind.Info && message.Contains(" -> ", StringComparison.Ordinal))
                _answers.Add(message);
        };
        EngineLog.MessageLogged += _listener;
    }

    public ShellHost Shell { get; private set; }

    private readonly List<ShellHost> _closed = new();

    public DevServerHost Server { get; }

    public string ServerFolder { get; }

    public string KeyFile { get; }

    /// <summary>Automatic answers as logged: "title | message -> button".</summary>
    public IReadOnlyList<string> Answers => _answers;

    public string BundleFolder => Path.Combine(Shell.PersistentPath, "AssetBundles");

    public static string RepoRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            {
                if (File.Exists(Path.Combine(d.FullName, "Tavremond.sln")))
                    return d.FullName;
            }
            throw new DirectoryNotFoundException("Tavremond.sln not found");
        }
    }

    public static Task<LaunchRig> CreateAsync(string packageAppVersion = "1.0.0", string serverAppVersion = "1.0.0", string noticeText = "") =>
        // The world is made outside the async part, so that it stays the caller's current world.
        StartAsync(new ShellHost(), packageAppVersion, serverAppVersion, noticeText);

    private static async Task<LaunchRig> StartAsync(ShellHost shell, string packageAppVersion, string serverAppVersion, string noticeText)
    {
        var serverFolder = Path.Combine(shell.Root, "server");
        var keyFile = Path.Combine(shell.Root, "signing-key.pem");
        using (var key = ECDsa.Create(ECCurve.NamedCurves.nistP256))
            File.WriteAllText(keyFile, key.ExportPkcs8PrivateKeyPem());
        PackServer(Path.Combine(RepoRoot, "content"), shell.Root, serverFolder, serverAppVersion, keyFile);
        Packer.Run(new PackOptions
        {
            ContentRoot = Path.Combine(RepoRoot, "content"), PackageOut = shell.PackagePath, SigningKeyFile = keyFile,
            AppVersion = packageAppVersion, ResVersion = "1.0.0", Channel = "NativeTapTap",
        });
        var server = await DevServerHost.StartAsync(new DevServerOptions { Port = 0, ResourcesFolder = serverFolder, NoticeText = noticeText.Length == 0 ? null : noticeText });
        return new LaunchRig(shell, server, serverFolder, keyFile);
    }

    /// <summary>The sample's resources 1.0.1: the game script marks the version, ten new data bundles.</summary>
    public static void PackServer(string content, string scratch, string serverFolder, string appVersion, string? keyFile)
    {
        var v2 = Path.Combine(scratch, "content-1.0.1");
        CopyTree(content, v2);
        File.AppendAllText(Path.Combine(v2, "Lua", "GameMain.lua"), "\nGameMain.resourceVersion = \"1.0.1\"\n");
        for (int i = 0; i < ExtraBundles; i++)
        {
            var folder = Path.Combine(v2, $"Extra{i:00}");
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, "note.txt"), $"extra content {i} of the resource update 1.0.1");
        }
        Packer.Run(new PackOptions
        {
            ContentRoot = v2, PackageOut = Path.Combine(scratch, "build-1.0.1"), ServerOut = serverFolder, SigningKeyFile = keyFile,
            AppVersion = appVersion, ResVersion = "1.0.1", Channel = "NativeTapTap",
        });
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>Writes the served size list so that the changed bundles add up to <paramref name="total"/>.</summary>
    public void WriteSizeList(IReadOnlyList<string> changed, int total)
    {
        var lines = changed.Select((name, i) => $"{name},{(i == 0 ? total - (changed.Count - 1) : 1)}\n");
        File.WriteAllText(Path.Combine(ServerFolder, BuildUtils.AssetBundlesSizeFileName), string.Concat(lines));
        ReleaseFolder.Sign(ServerFolder, KeyFile);
    }

    /// <summary>Starts the launch as the player does; <paramref name="centerUrl"/> defaults to the server.</summary>
    public void Launch(string? centerUrl = null, bool needHotUpdate = true)
    {
        AutoConfirm.Seconds = 0;
        UINoticeTip.LastClickIndex = 0;
        StoreLogin.Provider = new ScriptedStoreLogin
        {
            StoredToken = new AccessToken(OpenId, "token", DateTimeOffset.UtcNow.AddDays(1)),
            Profile = new StoreProfile(OpenId, "player"),
        };
        AntiAddictionKit.Provider = new ScriptedAntiAddiction();
        ChannelSettings.UseCenterUrl(centerUrl ?? Server.BaseAddress.ToString());
        if (!needHotUpdate)
            GameManager.Instance.NeedHotUpdate = false;
        UIComponents.Register(ComponentRegistry.Default);
        Assert.True(LaunchScene.Load(Shell.World));
    }

    public T? Find<T>() where T : class => Shell.World.Scenes.FindComponent<T>();

    public AssetbundleUpdater? Updater => Find<GameLaunch>()?.updater;

    public bool GameStarted => Find<LuaManager>() is { HasGameStart: true };

    public void RunUntil(Func<bool> condition, Action? everyFrame = null, int seconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"the launch did not get there; answers: {string.Join(" / ", _answers.Distinct())}");
            Shell.Host.Step();
            everyFrame?.Invoke();
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps a number of frames more (the launch screen goes half a second after the start).</summary>
    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
            Shell.Host.Step();
    }

    public string? Persistent(string name)
    {
        var file = Path.Combine(BundleFolder, name);
        return File.Exists(file) ? File.ReadAllText(file) : null;
    }

    public object? LuaGlobal(string path) => Find<LuaManager>()?.GetLuaEnv()?.GetGlobal(path);

    /// <summary>Ends this run as a closed game would and starts a new world on the same folders.</summary>
    public void Relaunch()
    {
        EndWorld();
        Shell.Host.Dispose();
        _closed.Add(Shell);
        Shell = new ShellHost(_closed[0].PackagePath, _closed[0].PersistentPath);
        _answers.Clear();
        URLSetting.SERVER_RESOURCE_URL = "";
    }

    /// <summary>The launch's log capture listens to the engine log for the whole process: it leaves with its world.</summary>
    private void EndWorld()
    {
        Find<LuaManager>()?.DestroySelf();
        Find<LoggerHelper>()?.DestroySelf();
        Shell.Host.Step();
    }

    public async ValueTask DisposeAsync()
    {
        EngineLog.MessageLogged -= _listener;
        EndWorld();
        Shell.Dispose();
        foreach (var closed in _closed)
            closed.Dispose();
        await Server.DisposeAsync();
        AutoConfirm.Seconds = null;
        ChannelSettings.Reset();
        StoreLogin.Provider = new ScriptedStoreLogin();
        AntiAddictionKit.Provider = new ScriptedAntiAddiction();
        URLSetting.SERVER_RESOURCE_URL = "";
        URLSetting.APP_DOWNLOAD_URL = "";
        URLSetting.NOTICE_URL = "";
        UINoticeTip.LastClickIndex = 0;
        // The launch publishes these for error reports; other tests read the defaults.
        Logger.clientVerstion = _clientVersion;
        Logger.platChannel = _platChannel;
    }
}

using System.Net;
using System.Security.Cryptography;
using GameChannel;
using Tavremond.DevServer;
using Tavremond.DevServer.Battle;
using Tavremond.Engine;
using Tavremond.Engine.Diagnostics;
using Tavremond.Engine.Templates;
using Tavremond.Engine.UI;
using Tavremond.Pack;
using Tavremond.Player;
using Tavremond.Sdk.AntiAddiction;
using Tavremond.Sdk.Dialogs;
using Tavremond.Sdk.Store;

namespace Tavremond.Integration.Tests;

/// <summary>
/// The sample game played headless from its launch as a player plays it: the installed package 1.0.0, the
/// development server serving the sample's real second version (content/ with content/Updates/1.0.1) with its
/// store accounts and its battle server, every dialog answered by the automatic answers.
/// </summary>
public sealed class PlaythroughTests : IAsyncLifetime
{
    private const string Hud = "ScreenLayer/UIBattle";

    private readonly ShellHost _shell = new();
    private readonly List<string> _logErrors = new();
    private readonly List<string> _answers = new();
    private DevServerHost? _server;

    public async Task InitializeAsync()
    {
        EngineLog.MessageLogged += OnLogged;
        var content = Path.Combine(LaunchRig.RepoRoot, "content");
        var key = Path.Combine(_shell.Root, "signing-key.pem");
        using (var ecdsa = ECDsa.Create(ECCurve.NamedCurves.nistP256))
            File.WriteAllText(key, ecdsa.ExportPkcs8PrivateKeyPem());
        var resources = Path.Combine(_shell.Root, "server");
        Packer.Run(new PackOptions { ContentRoot = content, PackageOut = _shell.PackagePath, SigningKeyFile = key });
        Packer.Run(new PackOptions
        {
            ContentRoot = content, Overlay = Path.Combine(content, "Updates", "1.0.1"), ResVersion = "1.0.1",
            PackageOut = Path.Combine(_shell.Root, "package-1.0.1"), ServerOut = resources, SigningKeyFile = key,
        });
        _server = await DevServerHost.StartAsync(new DevServerOptions
        {
            Port = 0, ResourcesFolder = resources, Battle = new BattleServerOptions { Address = IPAddress.Loopback, Port = 0 },
        });
    }

    public async Task DisposeAsync()
    {
        EngineLog.MessageLogged -= OnLogged;
        LuaManager.Instance.DestroySelf();
        _shell.World.Scenes.FindComponent<LoggerHelper>()?.DestroySelf();
        _shell.Host.Step();
        _shell.Dispose();
        if (_server is not null)
            await _server.DisposeAsync();
        Messenger.Cleanup();
        AutoConfirm.Seconds = null;
        ChannelSettings.Reset();
        StoreSettings.Reset();
        StoreLogin.Provider = new ScriptedStoreLogin();
        AntiAddictionKit.Provider = new ScriptedAntiAddiction();
        URLSetting.SERVER_RESOURCE_URL = "";
        URLSetting.NOTICE_URL = "";
        UINoticeTip.LastClickIndex = 0;
    }

    private void OnLogged(string message, string stack, LogKind kind)
    {
        lock (_logErrors)
        {
            if (kind is LogKind.Error or LogKind.Exception or LogKind.Assert || message.Contains(" -- error: ", StringComparison.Ordinal))
                _logErrors.Add(message);
            else if (kind == LogKind.Info && message.Contains(" -> ", StringComparison.Ordinal))
                _answers.Add(message);
        }
    }

    private object? Lua(string expression)
    {
        LuaManager.Instance.SafeDoString("__probe = " + expression);
        return LuaManager.Instance.GetLuaEnv()!.GetGlobal("__probe");
    }

    private long Number(string expression) => Lua(expression) switch
    {
        long l => l,
        double d => (long)d,
        _ => -1,
    };

    private void Until(string what, Func<bool> condition, int seconds = 15)
    {
        string answers;
        lock (_logErrors)
            answers = string.Join(" / ", _answers.Distinct());
        Assert.True(_shell.StepUntil(() => condition() || Logger.PendingErrors().Length > 0, TimeSpan.FromSeconds(seconds)) && condition(),
            $"{what}; answers: {answers}; errors: {string.Join("\n", Logger.PendingErrors())}");
    }

    private static void Click(string path) =>
        SceneObject.Find("UIGameRoot")!.Transform.Find(path)!.SceneObject.GetComponent<Button>()!.Click();

    [Fact]
    public void The_sample_is_updated_logged_in_played_online_and_quit_without_an_error()
    {
        var center = _server!.BaseAddress.ToString();
        AutoConfirm.Seconds = 0;
        // As the player sets them up: the accounts answer at the center address, the channel picks the store.
        ChannelSettings.UseCenterUrl(center);
        StoreSettings.UseAccountsUrl(center);
        AntiAddictionKit.Provider = new DevelopmentAntiAddiction();
        UIComponents.Register(ComponentRegistry.Default);
        Assert.True(LaunchScene.Load(_shell.World));

        // The update, the store login (a development account registered by the automatic answer), the menu.
        Until("the game did not become ready", () => Lua("GameMain and GameMain.ready") is true, 40);
        Assert.Equal("1.0.1", ChannelManager.Instance.resVersion);
        Assert.Equal("1.0.1", Lua("CS.GameChannel.ChannelManager.Instance.resVersion"));
        Assert.Equal("1.0.1", Lua("HotfixMain.version"));
        Assert.Equal("1", ChannelManager.Instance.onlineState);
        Assert.Equal(1, _server.Accounts.AccountCount());
        Assert.NotEqual("", ChannelManager.Instance.taptapToken);
        Assert.NotEqual(Tavremond.Engine.Device.Platform.DeviceUniqueIdentifier, ChannelManager.Instance.taptapToken);
        Assert.Contains(_server.Requests, r => r.Path.EndsWith("lua.assetbundle", StringComparison.Ordinal));
        Assert.Equal("MainMenu", Lua("require('Common.Screens').Top().name"));
        Assert.Equal("版本 1.0.0 · 资源 1.0.1 · NativeTapTap", Lua("require('Game.UI').Label(GameMain.root, 'ScreenLayer/UIMainMenu/Versions').Text"));

        // The battle against the development server's battle server, with the archer this version brought.
        LuaManager.Instance.SafeDoString($"require('Game.Config').battlePort = {_server.Battle!.Port}");
        Click("ScreenLayer/UIMainMenu/Buttons/BtnBattle");
        Until("no frames from the battle server", () => Number("GameMain.battle and GameMain.battle.link.frames or 0") >= 5);
        Assert.Equal(true, Lua("GameMain.battle.link.online"));
        Until("no energy for a summon", () => Lua("GameMain.battle.sim.energy >= require('Game.Tuning').summonCost") is true);
        Click(Hud + "/BottomBar/BtnArcher");
        Until("the archer's command did not come back in a frame", () => Number("GameMain.battle.link.echoed or 0") >= 1);
        Until("no archer on the field", () => Lua("GameMain.battle.sim:Count(1) >= 1") is true);
        Assert.Equal(2L, Lua("GameMain.battle.sim.units[1].kind"));
        double x0 = Convert.ToDouble(Lua("GameMain.battle.sim.units[1].x"));
        long frames = Number("GameMain.battle.link.frames");
        Until("the frames stopped", () => Number("GameMain.battle.link.frames") >= frames + 15);
        Assert.NotEqual(x0, Convert.ToDouble(Lua("GameMain.battle.sim.units[1].x")));
        Assert.True(Number("GameMain.battle.view:Count()") >= 1, "no unit is shown");

        // Quitting runs the game's quit handler.
        _shell.World.NotifyQuit();
        Assert.Equal(false, Lua("GameMain.started"));
        _shell.Host.Step();
        Assert.Empty(Logger.PendingErrors());
        Assert.Equal(0L, Lua("require('Common.Log').errors"));
        lock (_logErrors)
            Assert.True(_logErrors.Count == 0, string.Join("\n", _logErrors));
    }
}

using AssetBundles;
using Tavremond.Engine;
using Tavremond.Engine.Device;
using Tavremond.Engine.Templates;
using Tavremond.Engine.UI;
using Tavremond.Pack;

// Plays the sample game in a real window and saves what the window shows at each stop of a short tour:
// the menu, the settings panel, a notice after saving them, the news panel, a practice battle (and the debug
// overlay over it), the rewarded video, and a battle against a battle server of its own until that server falls
// silent. Run it under Xvfb on a machine without a display (tools/screenshots.sh does, and adds the store login
// after an update).
//
//     dotnet run --project tools/Screenshots -- <content folder> <output folder>

if (args.Length != 2 || !Directory.Exists(args[0]))
{
    Console.Error.WriteLine("Usage: tavremond-screenshots <content folder> <output folder>");
    return 2;
}

// A new folder per run keeps parallel runs apart and starts each tour without saved player data.
var work = Path.Combine(Path.GetTempPath(), "tavremond-screenshots", Guid.NewGuid().ToString("N"));
var package = Path.Combine(work, "package");
Directory.CreateDirectory(args[1]);
try
{
    Packer.Run(new PackOptions { ContentRoot = args[0], PackageOut = package });
    Platform.Configure(new PlatformOptions { PackageDataPath = package, PersistentDataPath = Path.Combine(work, "persistent") });
    UIComponents.Register(ComponentRegistry.Default);
    using var host = new WindowHost(new WindowOptions { Width = 1280, Height = 720, Resizable = false, VSync = false, TargetFps = 60 });
    host.World.MakeCurrentForProcess();
    host.Open();
    var tour = new Tour(host, args[1]);
    return tour.Run() ? 0 : 1;
}
catch (PackException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
finally
{
    try
    {
        // The window is already disposed here, since its using scope ends with the try block.
        Directory.Delete(work, recursive: true);
    }
    catch (IOException)
    {
    }
}

internal sealed class Tour(WindowHost host, string output)
{
    private const string Menu = "ScreenLayer/UIMainMenu";
    private const string Hud = "ScreenLayer/UIBattle";

    public bool Run()
    {
        var manager = AssetBundleManager.Instance;
        var init = host.World.Tasks.Start(manager.Initialize());
        if (!Until(() => init.IsDone, 10) || !manager.IsInitialized)
            return Fail("the package cannot be read: " + manager.InitializeError);
        var lua = manager.LoadAssetBundleAsync(LuaManager.Instance.AssetbundleName);
        Until(() => lua.isDone, 10);
        lua.Dispose();
        var luaManager = LuaManager.Instance;
        luaManager.OnInit();
        luaManager.StartHotfix(false);
        // No battle server on the tour: practice is what a player without a network sees.
        luaManager.SafeDoString("require('Game.Config').battlePort = 1");
        luaManager.StartGame();
        if (!Until(() => Lua("GameMain.ready") is true, 20))
            return Fail("the game did not start: " + Lua("require('Common.Log').lastError"));

        Frames(40);
        Save("menu");
        Click(Menu + "/Buttons/BtnSettings");
        Frames(30);
        Save("settings");
        Click("PopupLayer/UISettings/Window/BtnVolumeDown");
        Click("PopupLayer/UISettings/Window/BtnSave");
        Frames(20);
        Save("toast");
        Frames(150);
        Click(Menu + "/Buttons/BtnNews");
        Until(() => Lua("require('Common.Screens').Top().loaded or require('Common.Screens').Top().offline") is true, 10);
        Frames(20);
        Save("news");
        Click("PopupLayer/UINews/Window/BtnClose");
        Click(Menu + "/Buttons/BtnPractice");
        for (int i = 0; i < 14; i++)
        {
            Frames(40);
            Click(Hud + "/BottomBar/BtnKnight");
        }
        Frames(20);
        Save("battle");
        // The debug overlay over the same battle, as F3 shows it.
        var overlay = DebugOverlay.Install(host.World, host.Presentation.DrawList);
        ShellOverlay.Attach(overlay);
        overlay.Show();
        Frames(DebugOverlay.GraphFrames);
        Save("overlay");
        overlay.Hide();
        Click(Hud + "/BottomBar/BtnPause");
        Frames(10);
        Click(Hud + "/PauseOverlay/BtnQuit");
        Frames(10);
        Click(Menu + "/Buttons/BtnAd");
        Frames(90);
        Save("ad");
        Until(() => Lua("require('Game.Toast').last") is "获得 50 金币", 15);
        CloseAdOverlay();
        Frames(30);

        // Online: a battle server of our own, then a dropped connection.
        var server = new Tavremond.DevServer.Battle.BattleServer(new Tavremond.DevServer.Battle.BattleServerOptions { Port = 0 });
        try
        {
            server.Start();
            LuaManager.Instance.SafeDoString($"require('Game.Config').battlePort = {server.Port}");
            Click(Menu + "/Buttons/BtnBattle");
            Until(() => Lua("GameMain.battle.link.online == true") is true, 10);
            for (int i = 0; i < 10; i++)
            {
                Frames(40);
                Click(Hud + "/BottomBar/BtnKnight");
            }
            Frames(30);
            Save("battle-online");
            // The server keeps the connection but sends nothing more: the battle says so and offers to reconnect.
            server.Faults.Stalled = true;
            Until(() => Lua("require('Game.UI').Find(GameMain.battle.object, 'Reconnect').ActiveSelf") is true, 10);
            Frames(30);
            Save("reconnect");
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        var errors = Lua("require('Common.Log').errors");
        if (errors is not (0L or 0.0))
            return Fail("the game reported errors: " + Lua("require('Common.Log').lastError"));
        return true;
    }

    // The video's own close button, as the player would press it once the reward is earned.
    private void CloseAdOverlay()
    {
        var layer = SceneObject.Find(Tavremond.Sdk.Dialogs.SdkDialog.LayerName);
        var overlay = layer?.GetComponentInChildren<Tavremond.Sdk.Ads.AdVideoOverlay>();
        overlay?.Dialog.Close();
    }

    private static object? Lua(string expression)
    {
        LuaManager.Instance.SafeDoString("__tour = " + expression);
        return LuaManager.Instance.GetLuaEnv()?.GetGlobal("__tour");
    }

    private void Click(string path)
    {
        var root = SceneObject.Find("UIGameRoot") ?? throw new InvalidOperationException("the game has no user-interface root");
        var target = root.Transform.Find(path) ?? throw new InvalidOperationException($"the game shows no '{path}'");
        target.SceneObject.GetComponent<Button>()!.Click();
        Frames(2);
    }

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
            host.Step();
    }

    private bool Until(Func<bool> condition, int seconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                return false;
            host.Step();
        }
        return true;
    }

    private void Save(string name)
    {
        var path = Path.Combine(output, name + ".png");
        host.SaveScreenshot(path);
        Console.WriteLine($"  {path}");
        // Every text on screen must draw: a glyph the font lacks would show as a gap.
        var root = SceneObject.Find("UIGameRoot")!;
        var labels = new List<Label>();
        root.GetComponentsInChildren(labels);
        foreach (var label in labels)
        {
            if (label.MissingGlyphCount > 0)
                throw new InvalidOperationException($"'{label.Text}' on {name} has {label.MissingGlyphCount} characters the font cannot draw");
        }
    }

    private static bool Fail(string reason)
    {
        Console.Error.WriteLine("tavremond-screenshots: " + reason);
        return false;
    }
}

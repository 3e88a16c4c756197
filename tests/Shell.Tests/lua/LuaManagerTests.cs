using System.Collections;
using AssetBundles;
using Tavremond.Engine;
using Tavremond.Pack;

namespace Tavremond.Shell.Tests;

public sealed class LuaManagerTests : IDisposable
{
    private readonly ShellHost _shell = new();

    public void Dispose()
    {
        if (EngineObject.IsLive(LuaManager.Instance))
            LuaManager.Instance.DestroySelf();
        _shell.Dispose();
    }

    private const string CommonMain = """
        frames, lates, fixeds = 0, 0, 0
        lastDelta, lastReal = -1, -1
        function Update(dt, unscaled) frames = frames + 1; lastDelta = dt; lastReal = unscaled end
        function LateUpdate() lates = lates + 1 end
        function FixedUpdate(step) fixeds = fixeds + 1 end
        """;

    private const string Hotfix = """
        hotfixBodies = (hotfixBodies or 0) + 1
        HotfixMain = {}
        function HotfixMain.Start() hotfixStarts = (hotfixStarts or 0) + 1 end
        function HotfixMain.Stop() hotfixStops = (hotfixStops or 0) + 1 end
        """;

    private const string GameMain = """
        GameMain = { levels = 0, quits = 0 }
        function GameMain.Start() GameMain.started = true end
        function GameMain.OnLevelWasLoaded() GameMain.levels = GameMain.levels + 1 end
        function GameMain.OnApplicationQuit() GameMain.quits = GameMain.quits + 1 end
        """;

    // Compiles (the pack tool refuses syntax errors) but fails when it runs.
    private const string BrokenAtRunTime = "local t = nil\nreturn t.field";

    private static void WriteScript(string content, string path, string source)
    {
        var file = Path.Combine(content, "Lua", path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, source);
    }

    private LuaManager Boot(string commonMain = CommonMain, bool loadLuaBundle = true)
    {
        // The scripts go through the pack tool, as a game team's would: enciphered under their mapped names.
        var content = Path.Combine(_shell.Root, "content");
        WriteScript(content, "Common/Main.lua", commonMain);
        WriteScript(content, "HotfixMain.lua", Hotfix);
        WriteScript(content, "GameMain.lua", GameMain);
        WriteScript(content, "Broken.lua", BrokenAtRunTime);
        Packer.Run(new PackOptions { ContentRoot = content, PackageOut = _shell.PackagePath, AppVersion = "1.0.0", ResVersion = "1.0.0", Channel = "NativeLocal" });
        var manager = AssetBundleManager.Instance;
        Run(manager.Initialize());
        if (loadLuaBundle)
        {
            var loader = manager.LoadAssetBundleAsync("lua.assetbundle");
            Assert.True(_shell.StepUntil(() => loader.isDone, TimeSpan.FromSeconds(10)));
            loader.Dispose();
        }
        return LuaManager.Instance;
    }

    private void Run(IEnumerator routine)
    {
        var task = _shell.World.Tasks.Start(routine);
        Assert.True(_shell.StepUntil(() => task.IsDone, TimeSpan.FromSeconds(10)));
    }

    private static object? Global(LuaManager lua, string name) => lua.GetLuaEnv()!.GetGlobal(name);

    [Fact]
    public void Scripts_load_by_mapped_name_and_the_pump_calls_every_frame()
    {
        var lua = Boot();
        Assert.Equal("lua.assetbundle", lua.AssetbundleName);
        lua.OnInit();
        _shell.World.Clock.TimeScale = 0;
        _shell.World.Clock.FixedDeltaTime = 0.05f;
        _shell.Host.Run(3, 0.1f);

        Assert.Equal(3L, Global(lua, "frames"));
        Assert.Equal(3L, Global(lua, "lates"));
        Assert.Equal(0.0, Global(lua, "lastDelta"));
        Assert.Equal(0.1, (double)Global(lua, "lastReal")!, 5);
        Assert.Equal(0L, Global(lua, "fixeds"));
        Assert.Empty(Logger.PendingErrors());
    }

    [Fact]
    public void Errors_name_the_chunk_and_are_logged_once_per_frame_without_stopping_other_calls()
    {
        var lua = Boot("""
            lates = 0
            function Update() error("boom") end
            function LateUpdate() lates = lates + 1 end
            """);
        lua.OnInit();
        _shell.Host.Run(2, 0.02f);
        var errors = Logger.PendingErrors();
        Assert.Equal(2, errors.Length);
        Assert.All(errors, e => Assert.Contains("\n luaUpdate err : Common/Main.lua:2: boom\n", e));
        Assert.Equal(2L, Global(lua, "lates"));

        Logger.ResetReporting();
        lua.LoadScript("Broken");
        lua.SafeDoString("this is not lua");
        var logged = Logger.PendingErrors();
        Assert.Equal(2, logged.Length);
        Assert.Contains("LuaHost exception : ", logged[0]);
        Assert.Contains("Broken.lua", logged[0]);
    }

    [Theory]
    [InlineData("local function down(n) return 1 + down(n + 1) end down(1)", "stack overflow|not enough memory")]
    [InlineData("local t = {} while true do t[#t + 1] = string.rep('x', 4096) .. #t end", "not enough memory")]
    [InlineData("local s = 'x' while true do s = s .. s end", "not enough memory")]
    [InlineData("local t = setmetatable({}, {}) getmetatable(t).__index = function(s, k) return s[k] end local v = t.x", "stack overflow")]
    public void Update_that_recurses_or_allocates_without_end_is_logged_and_the_next_frame_works(string hostile, string message)
    {
        LuaHostSettings.MemoryLimit = 32L * 1024 * 1024;
        try
        {
            var lua = Boot($$"""
                frames = 0
                function Update()
                  frames = frames + 1
                  if frames <= 2 then {{hostile}} end
                end
                """);
            lua.OnInit();
            _shell.Host.Run(4, 0.02f);

            var errors = Logger.PendingErrors();
            Assert.Equal(2, errors.Length);
            Assert.All(errors, e => Assert.Matches("luaUpdate err : .*(" + message + ")", e));
            Assert.Equal(4L, Global(lua, "frames"));
            Assert.True(lua.GetLuaEnv()!.MemoryInUse <= 33L * 1024 * 1024);
        }
        finally
        {
            LuaHostSettings.Reset();
        }
    }

    [Fact]
    public void Hotfix_start_twice_runs_the_body_once_restart_runs_it_again()
    {
        var lua = Boot();
        lua.OnInit();
        lua.StartHotfix(false);
        lua.StartHotfix(false);
        Assert.Equal(1L, Global(lua, "hotfixBodies"));
        Assert.Equal(2L, Global(lua, "hotfixStarts"));

        lua.StartHotfix(true);
        Assert.Equal(2L, Global(lua, "hotfixBodies"));
        Assert.Equal(3L, Global(lua, "hotfixStarts"));
        Assert.Equal(1L, Global(lua, "hotfixStops"));
    }

    [Fact]
    public void Game_events_reach_the_script_only_after_start_and_restart_builds_a_fresh_cache()
    {
        var lua = Boot();
        _shell.World.Scenes.Register("Other", _ => { });
        lua.OnInit();
        lua.StartHotfix();
        _shell.World.Scenes.Load("Other");
        _shell.World.NotifyQuit();
        lua.StartGame();
        Assert.True(lua.HasGameStart);
        Assert.Equal(0L, lua.GetLuaEnv()!.DoString("return GameMain.levels")[0]);

        _shell.World.Scenes.Load("Other");
        Assert.Equal(1L, lua.GetLuaEnv()!.DoString("return GameMain.levels")[0]);

        lua.Restart();
        Assert.False(lua.HasGameStart);
        Assert.Null(Global(lua, "GameMain"));
        Assert.Null(Global(lua, "hotfixBodies"));
        lua.StartHotfix();
        Assert.Equal(1L, Global(lua, "hotfixBodies"));
    }

    [Fact]
    public void Scripts_read_and_write_the_loggers_identity_fields_of_their_world()
    {
        var lua = Boot();
        lua.OnInit();
        Logger.clientVerstion = "1.2.3";
        var env = lua.GetLuaEnv()!;
        Assert.Equal("1.2.3", env.DoString("return CS.Logger.clientVerstion")[0]);
        env.DoString("CS.Logger.loginUid = 'uid-7'; CS.Logger.sceneName = 'Battle'");
        Assert.Equal(("uid-7", "Battle"), (Logger.loginUid, Logger.sceneName));
    }

    [Fact]
    public void Script_required_before_the_lua_bundle_is_loaded_gives_the_advice()
    {
        var lua = Boot(loadLuaBundle: false);
        lua.OnInit();
        var errors = Logger.PendingErrors();
        Assert.Contains(errors, e => e.Contains("Load lua script failed : Lua/") && e.Contains(".bytes, You should preload lua assetbundle first!!!"));
        Assert.Contains(errors, e => e.Contains("LuaHost exception : "));
    }

    [Fact]
    public void After_dispose_nothing_runs_and_nothing_is_logged()
    {
        var lua = Boot();
        lua.OnInit();
        lua.Dispose();
        Logger.ResetReporting();
        lua.SafeDoString("error('x')");
        lua.StartGame();
        _shell.Host.Run(2, 0.02f);
        Assert.Null(lua.GetLuaEnv());
        Assert.Empty(Logger.PendingErrors());
    }

    [Fact]
    public void Scripts_reach_shell_classes_by_their_names_but_not_the_runtime()
    {
        var lua = Boot();
        var env = lua.GetLuaEnv()!;
        Assert.Equal("lua.assetbundle", env.DoString("return CS.AssetBundles.AssetBundleUtility.AssetBundlePathToAssetBundleName('Lua')")[0]);
        Assert.Equal(true, env.DoString("return CS.BuildUtils.CheckIsNewVersion('1.0.0', '1.0.1')")[0]);
        Assert.ThrowsAny<Exception>(() => env.DoString("return CS.System.IO.File.ReadAllText('/etc/passwd')"));
    }
}

public sealed class ScriptExposureTests : IDisposable
{
    private readonly ShellHost _shell = new();
    private readonly Tavremond.Sdk.Lua.LuaEnvironment _lua = new();

    public ScriptExposureTests() => ScriptExposure.Expose(_lua);

    public void Dispose()
    {
        _lua.Dispose();
        _shell.Dispose();
    }

    [Fact]
    public void Bound_transform_setters_act_on_the_engine_objects_and_report_bad_arguments()
    {
        var unit = new SceneObject("unit");
        _lua.SetGlobal("unit", unit.Transform);
        _lua.DoString("CS.BattleUtils.SetLocalPosition(unit, 1, 2, 3) CS.BattleUtils.SetLocalScale(unit, 2, 2, 1)");
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), unit.Transform.LocalPosition);
        Assert.Equal(new System.Numerics.Vector3(2, 2, 1), unit.Transform.LocalScale);
        var error = Assert.ThrowsAny<Tavremond.Sdk.Lua.LuaException>(() => _lua.DoString("CS.BattleUtils.SetLocalPosition(unit, 1, nil, 3)", "battle.lua"));
        Assert.Contains("battle.lua:1:", error.Message);
    }

    [Theory]
    [InlineData("return CS.AssetBundles.AssetBundleManager ~= nil")]
    [InlineData("return CS.LuaManager.luaAssetbundleAssetName == 'Lua'")]
    [InlineData("return CS.XMLLOADER.ConfigLoader.loadXml('<dict><a>1</a></dict>').Count == 1")]
    [InlineData("return CS.CoreLib.CoreUtility.pathMapper('x'):len() == 32")]
    [InlineData("return CS.DataUtils.HttpGetInfo('a=1').a == '1'")]
    [InlineData("return CS.Tavremond.Engine.SceneObject('made by a script').Name == 'made by a script'")]
    [InlineData("return CS.Tavremond.Engine.UI.Slider ~= nil and CS.Tavremond.Engine.Rendering.Color ~= nil")]
    [InlineData("return CS.System.Numerics.Vector3(1, 2, 3).Y == 2")]
    [InlineData("return CS.Networks.KrTcpNetwork ~= nil and CS.battle.ProtoFactory ~= nil and CS.GameChannel.ChannelManager ~= nil")]
    public void Scripts_reach_the_listed_shell_and_engine_types(string chunk)
    {
        Assert.Equal(true, _lua.DoString(chunk)[0]);
    }

    [Theory]
    [InlineData("return CS.ScriptExposure", "CS.ScriptExposure is not exposed to scripts")]
    [InlineData("return CS.BattleBindings", "CS.BattleBindings is not exposed to scripts")]
    [InlineData("return CS.LuaUpdater", "CS.LuaUpdater is not exposed to scripts")]
    [InlineData("return CS.GameChannel.ChannelSettings", "CS.GameChannel.ChannelSettings is not exposed to scripts")]
    [InlineData("return CS.GameChannel.StoreSettings", "CS.GameChannel.StoreSettings is not exposed to scripts")]
    [InlineData("return CS.GameChannel.ChannelTable", "CS.GameChannel.ChannelTable is not exposed to scripts")]
    [InlineData("CS.GameChannel.ChannelManager.Instance:StartStoreLogin()", "'GameChannel.ChannelManager' has no member 'StartStoreLogin'")]
    [InlineData("return CS.Xxtea.XXTEA", "CS.Xxtea is not exposed to scripts")]
    [InlineData("return CS.Tavremond.Engine.World", "CS.Tavremond.Engine.World is not exposed to scripts")]
    [InlineData("return CS.Tavremond.Engine.HeadlessHost", "CS.Tavremond.Engine.HeadlessHost is not exposed to scripts")]
    [InlineData("return CS.Tavremond.Engine.Storage.SaveStore", "CS.Tavremond.Engine.Storage is not exposed to scripts")]
    [InlineData("return CS.Tavremond.Engine.Web.WebRequest", "CS.Tavremond.Engine.Web is not exposed to scripts")]
    [InlineData("return CS.Tavremond.Engine.Diagnostics.EngineLog", "CS.Tavremond.Engine.Diagnostics is not exposed to scripts")]
    [InlineData("return CS.Tavremond.Engine.Device.PlatformOptions", "CS.Tavremond.Engine.Device.PlatformOptions is not exposed to scripts")]
    [InlineData("return CS.Tavremond.Engine.Rendering.DrawList", "CS.Tavremond.Engine.Rendering.DrawList is not exposed to scripts")]
    [InlineData("return CS.Tavremond.Sdk.Lua.LuaEnvironment", "CS.Tavremond.Sdk is not exposed to scripts")]
    [InlineData("return CS.System.IO.File", "CS.System.IO is not exposed to scripts")]
    [InlineData("return CS.CoreLib.CoreUtility.ScriptKey", "'ScriptKey' of CoreLib.CoreUtility is not exposed to scripts")]
    [InlineData("CS.CoreLib.CoreUtility.ScriptKey = 'mine'", "'ScriptKey' of CoreLib.CoreUtility is not exposed to scripts")]
    [InlineData("CS.CoreLib.CoreUtility.NameSalt = 'mine'", "'NameSalt' of CoreLib.CoreUtility is not exposed to scripts")]
    [InlineData("CS.CRYPTO.Crypto.AesIV = '0000000000000000'", "'AesIV' of CRYPTO.Crypto is not exposed to scripts")]
    [InlineData("return CS.Tavremond.Engine.Device.Platform.Configure", "'Configure' of Tavremond.Engine.Device.Platform is not exposed to scripts")]
    [InlineData("return CS.LuaManager.Instance:GetLuaEnv()", "'LuaManager' has no member 'GetLuaEnv'")]
    public void Scripts_get_a_clear_error_for_what_is_not_listed(string chunk, string message)
    {
        var error = Assert.Throws<Tavremond.Sdk.Lua.LuaScriptException>(() => _lua.DoString(chunk));
        Assert.Contains(message, error.Message);
    }
}

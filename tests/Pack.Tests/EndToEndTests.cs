using System.Collections;
using System.Text;
using AssetBundles;
using CoreLib;
using Tavremond.Engine.Assets;

namespace Tavremond.Pack.Tests;

[CollectionDefinition(nameof(EndToEndTests), DisableParallelization = true)]
public sealed class EndToEndCollection;

/// <summary>The shell's bundle manager reads what the pack tool wrote, in a headless world.</summary>
[Collection(nameof(EndToEndTests))]
public sealed class EndToEndTests : IDisposable
{
    private readonly ContentTree _tree = SampleContent.Create();
    private readonly ShellHost _shell;

    public EndToEndTests()
    {
        _tree.Pack();
        _shell = new ShellHost(_tree.Package, Path.Combine(_tree.Root, "persistent"));
    }

    public void Dispose()
    {
        _shell.Dispose();
        _tree.Dispose();
    }

    private static AssetBundleManager Manager => AssetBundleManager.Instance;

    private void Wait(Func<bool> condition) => Assert.True(_shell.StepUntil(condition, TimeSpan.FromSeconds(15)), "timed out");

    private void RunTask(IEnumerator routine)
    {
        var task = _shell.World.Tasks.Start(routine);
        Wait(() => task.IsDone);
    }

    [Fact]
    public void The_bundle_manager_loads_a_screen_with_its_dependencies_and_the_scripts()
    {
        RunTask(Manager.Initialize());
        Assert.True(Manager.IsInitialized, Manager.InitializeError);
        Assert.True(Manager.IsAssetBundleResident("ui/atlas.assetbundle"));

        var loader = Manager.LoadAssetAsync("UI/Prefabs/View/UIMenu.prefab")!;
        Wait(() => loader.isDone);
        var menu = Assert.IsType<RawAsset>(loader.asset);
        Assert.Equal(Tavremond.Formats.BundleAssetType.Template, menu.Type);
        Assert.Equal(File.ReadAllBytes(_tree.PathOf("UI/Prefabs/View/UIMenu.prefab")), menu.Data);
        Assert.True(Manager.IsAssetBundleLoaded("ui/atlas.assetbundle"));
        loader.Dispose();

        var lua = Manager.LoadAssetBundleAsync("lua.assetbundle");
        Wait(() => lua.isDone);
        // What the Lua host's loader does for require("Common.Main").
        Assert.True(Manager.MapAssetPath($"Lua/{CoreUtility.pathMapper("Common/Main.lua")}.bytes", out var bundle, out var path));
        Assert.Equal("lua.assetbundle", bundle);
        var script = Assert.IsType<TextAsset>(Manager.GetAssetCache(path!));
        Assert.Equal(SampleContent.MainLua, Encoding.UTF8.GetString(CoreUtility.coreDecode(script.Bytes)!));
        lua.Dispose();
    }

    [Fact]
    public void The_sample_contents_scripts_run_in_the_shells_Lua_host()
    {
        var sample = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../content"));
        Packer.Run(_tree.Options() with { ContentRoot = sample, AppVersion = null, ResVersion = null, Channel = null });
        RunTask(Manager.Initialize());
        var loader = Manager.LoadAssetBundleAsync("lua.assetbundle");
        Wait(() => loader.isDone);
        loader.Dispose();

        var lua = LuaManager.Instance;
        try
        {
            lua.OnInit();
            lua.StartHotfix(false);
            lua.StartGame();
            _shell.Host.Run(3, 0.1f);

            var env = lua.GetLuaEnv()!;
            Assert.Equal(3L, env.GetGlobal("Common.frames"));
            Assert.Equal(true, env.GetGlobal("HotfixMain.running"));
            Assert.Equal(true, env.GetGlobal("GameMain.started"));
        }
        finally
        {
            lua.DestroySelf();
        }
    }
}

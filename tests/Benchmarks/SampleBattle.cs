using AssetBundles;
using Tavremond.Engine;
using Tavremond.Engine.Device;
using Tavremond.Engine.Templates;
using Tavremond.Pack;

namespace Tavremond.Benchmarks;

/// <summary>
/// The sample game of content/, packed and started headless, in a practice battle holding a fixed number of
/// units that neither fall nor end the battle, so every frame does the same work.
/// </summary>
public sealed class SampleBattle : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tavremond-bench-game", Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;

    public SampleBattle(int units)
    {
        Tavremond.Engine.Diagnostics.EngineLog.WriteToConsole = false;
        var package = Path.Combine(_root, "package");
        Packer.Run(new PackOptions { ContentRoot = ContentDir, PackageOut = package });
        Platform.Configure(new PlatformOptions { PackageDataPath = package, PersistentDataPath = Path.Combine(_root, "persistent") });
        UIComponents.Register(ComponentRegistry.Default);
        _host = new HeadlessHost();

        var manager = AssetBundleManager.Instance;
        var init = _host.World.Tasks.Start(manager.Initialize());
        StepUntil(() => init.IsDone);
        var lua = manager.LoadAssetBundleAsync(LuaManager.Instance.AssetbundleName);
        StepUntil(() => lua.isDone);
        lua.Dispose();
        Lua.OnInit();
        Lua.StartHotfix(false);
        Lua.StartGame();
        StepUntil(() => Eval("GameMain.ready") is true);
        Lua.SafeDoString($$"""
            GameMain.OpenBattle(true)
            local b = GameMain.battle
            b.sim.ticksLeft = 1e9
            b.sim.EnemyAI = function() end
            for i = 1, {{units}} do
                local side = i % 2 == 0 and 1 or 2
                local u = b.sim:Spawn(side, side == 1 and 1 or 101, -230 + (i * 37) % 270)
                u.hp = 1e12
                u.x = (side == 1 and -1 or 1) * (200 + (i * 53) % 300)
            end
            b.sim.towers[1] = 1e12
            b.sim.towers[2] = 1e12
            """);
        // Spawns, first steps, pooled objects and caches settle.
        for (int i = 0; i < 240; i++)
            _host.Step(1f / 60f);
        if (Eval("require('Common.Log').errors") is not 0L)
            throw new InvalidOperationException("the game reported errors: " + Eval("require('Common.Log').lastError"));
        if (Eval("GameMain.battle.view:Count()") is not long shown || shown != units)
            throw new InvalidOperationException($"the battle shows {Eval("GameMain.battle.view:Count()")} units, not {units}");
    }

    public static LuaManager Lua => LuaManager.Instance;

    public void Frame() => _host.Step(1f / 60f);

    public object? Eval(string expression)
    {
        Lua.SafeDoString("__bench = " + expression);
        return Lua.GetLuaEnv()!.GetGlobal("__bench");
    }

    private static string ContentDir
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

    private void StepUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("the sample game did not start: " + Eval("require('Common.Log').lastError"));
            _host.Step(1f / 60f);
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        _host.Dispose();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Frame time, managed bytes per frame and Lua garbage per frame over <paramref name="frames"/> frames, with
    /// Lua's collector stopped while counting (the host's full collection every 100th frame would hide it).
    /// </summary>
    public static void Report(int units, int frames)
    {
        using var battle = new SampleBattle(units);
        battle.Eval("collectgarbage('collect')");
        battle.Eval("collectgarbage('stop')");
        double luaBefore = Convert.ToDouble(battle.Eval("collectgarbage('count')"));
        long managedBefore = GC.GetAllocatedBytesForCurrentThread();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
            battle.Frame();
        clock.Stop();
        long managed = GC.GetAllocatedBytesForCurrentThread() - managedBefore;
        double lua = Convert.ToDouble(battle.Eval("collectgarbage('count')")) - luaBefore;
        battle.Eval("collectgarbage('restart')");
        Console.WriteLine($"sample battle, {units} units, {frames} headless frames (a battle step every 4th):");
        Console.WriteLine($"  frame time     {clock.Elapsed.TotalMilliseconds * 1000 / frames:F1} us");
        Console.WriteLine($"  managed alloc  {(double)managed / frames:F1} B per frame (main thread)");
        Console.WriteLine($"  Lua garbage    {lua * 1024 / frames:F1} B per frame");
    }
}

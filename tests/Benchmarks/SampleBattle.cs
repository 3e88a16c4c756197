using AssetBundles;
using Tavremond.Engine;
using Tavremond.Engine.Device;
using Tavremond.Engine.Rendering;
using Tavremond.Engine.Templates;
using Tavremond.Pack;

namespace Tavremond.Benchmarks;

/// <summary>
/// The sample game of content/, packed and started headless (or in a real window), in a practice battle holding
/// a fixed number of units that neither fall nor end the battle, so every frame does the same work.
/// </summary>
public sealed class SampleBattle : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tavremond-bench-game", Guid.NewGuid().ToString("N"));
    private readonly GameHost _host;
    private readonly Action _frame;

    /// <summary>The battle headless, or with <paramref name="window"/> in a window drawn every frame (no vsync,
    /// no frame cap, so a frame takes what its work takes; the window's frames keep real time).</summary>
    public SampleBattle(int units, bool window = false)
        : this(units, window, battle: true)
    {
    }

    private SampleBattle(int units, bool window, bool battle)
    {
        Tavremond.Engine.Diagnostics.EngineLog.WriteToConsole = false;
        var package = Path.Combine(_root, "package");
        Packer.Run(new PackOptions { ContentRoot = SampleContent.Folder, PackageOut = package });
        Platform.Configure(new PlatformOptions { PackageDataPath = package, PersistentDataPath = Path.Combine(_root, "persistent") });
        UIComponents.Register(ComponentRegistry.Default);
        if (window)
        {
            var host = new WindowHost(new WindowOptions { Width = 1280, Height = 720, VSync = false, TargetFps = 0, Resizable = false, Title = "Tavremond battle benchmark" });
            host.Open();
            _host = host;
            _frame = () => host.Step();
        }
        else
        {
            var host = new HeadlessHost();
            _host = host;
            _frame = () => host.Step(1f / 60f);
        }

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
        if (!battle)
        {
            // The main menu with its card, coins and versions, and nothing else happening.
            for (int i = 0; i < WarmupFrames; i++)
                _frame();
            return;
        }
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
        // Spawns, first steps, pooled objects, caches and the JIT's later tiers settle. The battle steps by real time
        // in a window, so the warm-up counts battle steps, not frames, or a fast window would measure its start.
        long firstStep = Convert.ToInt64(Eval("GameMain.battle.sim.frame"));
        for (int i = 0; i < WarmupFrames || Convert.ToInt64(Eval("GameMain.battle.sim.frame")) - firstStep < WarmupSteps; i++)
            _frame();
        if (Eval("require('Common.Log').errors") is not 0L)
            throw new InvalidOperationException("the game reported errors: " + Eval("require('Common.Log').lastError"));
        if (Eval("GameMain.battle.view:Count()") is not long shown || shown != units)
            throw new InvalidOperationException($"the battle shows {Eval("GameMain.battle.view:Count()")} units, not {units}");
    }

    /// <summary>Frames and battle steps (15 a second) the battle runs before anything is measured.</summary>
    public const int WarmupFrames = 240;
    public const int WarmupSteps = 90;

    public static LuaManager Lua => LuaManager.Instance;

    /// <summary>
    /// Pauses the battle and stops the world's trigger checks, so that a frame holds the engine, the scripts' frame
    /// loop and the display without any of the battle's own work.
    /// </summary>
    public void PauseWithoutTriggers()
    {
        Lua.SafeDoString("GameMain.battle:SetPaused(true)");
        var triggers = SceneObject.Find("TriggerSystem") ?? throw new InvalidOperationException("the world has no trigger system");
        triggers.SetActive(false);
    }

    public void Frame() => _frame();

    public object? Eval(string expression)
    {
        Lua.SafeDoString("__bench = " + expression);
        return Lua.GetLuaEnv()!.GetGlobal("__bench");
    }

    private void StepUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("the sample game did not start: " + Eval("require('Common.Log').lastError"));
            _frame();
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
    /// The idle main menu in a window: CPU time of the whole process per frame (the frame thread, the collector and,
    /// with a software renderer, its drawing threads) beside the frame's wall time, and the overdraw, the pixels the
    /// frame fills (each quad and each cleared view, inside its view) over the window's pixels.
    /// </summary>
    public static void ReportMenu(int frames)
    {
        using var game = new SampleBattle(0, window: true, battle: false);
        var host = (WindowHost)game._host;
        var process = System.Diagnostics.Process.GetCurrentProcess();
        process.Refresh();
        var cpuBefore = process.TotalProcessorTime;
        var wall = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
            game.Frame();
        wall.Stop();
        process.Refresh();
        double cpuMs = (process.TotalProcessorTime - cpuBefore).TotalMilliseconds / frames;
        double wallMs = wall.Elapsed.TotalMilliseconds / frames;
        var list = host.Presentation.DrawList;
        Console.WriteLine($"main menu, {frames} window frames ({list.SurfaceWidth}x{list.SurfaceHeight}, no frame cap):");
        Console.WriteLine($"  CPU per frame  {cpuMs:F2} ms (whole process; wall {wallMs:F2} ms), {cpuMs * 60 / 10:F0} % of a core at 60 fps");
        Console.WriteLine($"  overdraw       {Overdraw(list):F2} (pixels filled / window pixels; {list.Count} quads in {host.LastBatchCount} draw calls)");
    }

    /// <summary>The pixels a frame's list fills (each quad and each cleared view, inside its view) over the surface's.</summary>
    private static double Overdraw(DrawList list)
    {
        double filled = 0;
        foreach (var view in list.Views)
        {
            if (view.Clear)
                filled += Area(view.PixelRect, view.PixelRect);
        }
        for (int i = 0; i < list.Count; i++)
        {
            ref readonly var c = ref list[i];
            filled += Area(c.Bounds, list.Views[c.View].PixelRect);
        }
        return filled / ((double)list.SurfaceWidth * list.SurfaceHeight);
    }

    private static double Area(Rect rect, Rect clip)
    {
        double w = Math.Min(rect.XMax, clip.XMax) - Math.Max(rect.X, clip.X);
        double h = Math.Min(rect.YMax, clip.YMax) - Math.Max(rect.Y, clip.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }

    /// <summary>
    /// Frame time (mean, median, 95th percentile), managed bytes per frame and Lua bytes allocated per frame over
    /// <paramref name="frames"/> frames. The Lua figure is the state's allocation count read from the host side
    /// (reading it allocates nothing in Lua), so the collector's steps of each frame do not hide it; in a steady
    /// battle all of it is garbage. In a window the frame includes drawing and submitting to the GPU.
    /// </summary>
    public static void Report(int units, int frames, bool window = false)
    {
        using var battle = new SampleBattle(units, window);
        var env = Lua.GetLuaEnv()!;
        long stepsBefore = Convert.ToInt64(battle.Eval("GameMain.battle.sim.frame"));
        var times = new double[frames];
        long luaBefore = env.BytesAllocated;
        long managedBefore = GC.GetAllocatedBytesForCurrentThread();
        var total = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            battle.Frame();
            times[i] = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds * 1000;
        }
        total.Stop();
        long managed = GC.GetAllocatedBytesForCurrentThread() - managedBefore;
        long lua = env.BytesAllocated - luaBefore;
        long steps = Convert.ToInt64(battle.Eval("GameMain.battle.sim.frame")) - stepsBefore;
        Array.Sort(times);
        Console.WriteLine($"sample battle, {units} units, {frames} {(window ? "window" : "headless")} frames ({steps} battle steps):");
        Console.WriteLine($"  frame time     mean {total.Elapsed.TotalMilliseconds * 1000 / frames:F1} us, median {times[frames / 2]:F1} us, p95 {times[(int)(frames * 0.95)]:F1} us");
        Console.WriteLine($"  managed alloc  {(double)managed / frames:F1} B per frame (main thread)");
        Console.WriteLine($"  Lua garbage    {(double)lua / frames:F1} B per frame ({(double)lua / Math.Max(1, steps):F0} B per battle step)");
        if (battle._host is WindowHost shown)
            Console.WriteLine($"  drawn          {shown.Presentation.DrawList.Count} quads in {shown.LastBatchCount} draw calls per frame, overdraw {Overdraw(shown.Presentation.DrawList):F2}");
    }
}

using BenchmarkDotNet.Running;
using Tavremond.Engine;

namespace Tavremond.Benchmarks;

public static class Program
{
    // dotnet run -c Release --project tests/Benchmarks -- --filter '*'
    // dotnet run -c Release --project tests/Benchmarks -- --battle-split   (the battle decode and recycling timed apart)
    // dotnet run -c Release --project tests/Benchmarks -- --tcp-split      (the TCP receive loops in alternating blocks)
    // dotnet run -c Release --project tests/Benchmarks -- --sample-battle [units]  (frame time and garbage of the sample game's battle)
    // xvfb-run -a dotnet run -c Release --project tests/Benchmarks -- --battle-window [frames] [units]  (the same battle in a window)
    // xvfb-run -a dotnet run -c Release --project tests/Benchmarks -- --menu-window [frames]  (CPU and overdraw of the idle main menu)
    // dotnet run -c Release --project tests/Benchmarks -- --update-phases [bytes/s]  (where the resource update's frames go)
    // dotnet run -c Release --project tests/Benchmarks -- --update-demo  (the sample's demo update, whole and with deltas)
    // dotnet run -c Release --project tests/Benchmarks -- --update-resume  (a 32 MiB bundle whole, and cut at 90 % and continued)
    // dotnet run -c Release --project tests/Benchmarks -- --update-frames  (frame times while 20 bundles of 4 MiB download and stage)
    // dotnet run -c Release --project tests/Benchmarks -- --watch-latency [saves]  (a save to the running game, development player)
    public static void Main(string[] args)
    {
        if (args is ["--battle-split"])
        {
            BattleFrameSplit.Run();
            return;
        }
        if (args is ["--sample-battle", ..] && args.Length <= 2)
        {
            SampleBattle.Report(args.Length == 2 && int.TryParse(args[1], out var u) && u > 0 ? u : SampleBattleBenchmarks.Units, 1200);
            return;
        }
        if (args is ["--battle-window", ..] && args.Length <= 3)
        {
            int frames = args.Length >= 2 && int.TryParse(args[1], out var n) && n > 0 ? n : 1200;
            int units = args.Length == 3 && int.TryParse(args[2], out var w) && w > 0 ? w : SampleBattleBenchmarks.Units;
            if (!WindowHost.DisplayAvailable)
            {
                Console.Error.WriteLine("No display for the window: run under xvfb-run -a or a desktop session.");
                Environment.Exit(2);
            }
            SampleBattle.Report(units, frames, window: true);
            return;
        }
        if (args is ["--menu-window", ..] && args.Length <= 2)
        {
            if (!WindowHost.DisplayAvailable)
            {
                Console.Error.WriteLine("No display for the window: run under xvfb-run -a or a desktop session.");
                Environment.Exit(2);
            }
            SampleBattle.ReportMenu(args.Length == 2 && int.TryParse(args[1], out var m) && m > 0 ? m : 600);
            return;
        }
        if (args is ["--update-phases", ..] && args.Length <= 2)
        {
            ResourceUpdateBenchmarks.ReportPhases(args.Length == 2 && int.TryParse(args[1], out var rate) && rate >= 0 ? rate : 0);
            return;
        }
        if (args is ["--update-demo"])
        {
            ResourceUpdateBenchmarks.ReportDemoDeltas();
            return;
        }
        if (args is ["--update-resume"])
        {
            ResourceUpdateBenchmarks.ReportResume();
            return;
        }
        if (args is ["--update-frames"])
        {
            ResourceUpdateBenchmarks.ReportFrameTimes(20, 4 << 20);
            return;
        }
        if (args is ["--watch-latency", ..] && args.Length <= 2)
        {
            WatchLatency.Run(args.Length == 2 && int.TryParse(args[1], out var saves) && saves > 0 ? saves : 20);
            return;
        }
        if (args is ["--tcp-split"])
        {
            TcpReceiveSplit.Run();
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}

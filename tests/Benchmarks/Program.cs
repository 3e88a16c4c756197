using BenchmarkDotNet.Running;

namespace Tavremond.Benchmarks;

public static class Program
{
    // dotnet run -c Release --project tests/Benchmarks -- --filter '*'
    // dotnet run -c Release --project tests/Benchmarks -- --battle-split   (the battle decode and recycling timed apart)
    // dotnet run -c Release --project tests/Benchmarks -- --tcp-split      (the TCP receive loops in alternating blocks)
    // dotnet run -c Release --project tests/Benchmarks -- --sample-battle  (frame time and garbage of the sample game's battle)
    public static void Main(string[] args)
    {
        if (args is ["--battle-split"])
        {
            BattleFrameSplit.Run();
            return;
        }
        if (args is ["--sample-battle"])
        {
            SampleBattle.Report(SampleBattleBenchmarks.Units, 1200);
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

using BenchmarkDotNet.Running;

namespace Tavremond.Benchmarks;

public static class Program
{
    // dotnet run -c Release --project tests/Benchmarks -- --filter '*'
    // dotnet run -c Release --project tests/Benchmarks -- --battle-split   (the battle decode and recycling timed apart)
    public static void Main(string[] args)
    {
        if (args is ["--battle-split"])
        {
            BattleFrameSplit.Run();
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}

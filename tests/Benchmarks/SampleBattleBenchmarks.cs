using BenchmarkDotNet.Attributes;

namespace Tavremond.Benchmarks;

/// <summary>
/// Headless frames of the sample game's practice battle with 200 units on the field, beside the same screen
/// paused (the engine, the scripts' frame loop and the display, without the battle's steps, movement and trigger checks).
/// </summary>
[MemoryDiagnoser]
public class SampleBattleBenchmarks
{
    public const int Units = 200;

    private SampleBattle _battle = null!;

    [GlobalSetup(Target = nameof(PausedFrame))]
    public void SetupPaused()
    {
        _battle = new SampleBattle(Units);
        _battle.PauseWithoutTriggers();
    }

    [GlobalSetup(Target = nameof(BattleFrame))]
    public void Setup() => _battle = new SampleBattle(Units);

    [GlobalCleanup]
    public void Cleanup() => _battle.Dispose();

    // Four frames: the battle steps 15 times a second, so one frame in four of 60 runs a step.
    [Benchmark(Baseline = true, OperationsPerInvoke = 4)]
    public void PausedFrame() => FourFrames();

    [Benchmark(OperationsPerInvoke = 4)]
    public void BattleFrame() => FourFrames();

    private void FourFrames()
    {
        _battle.Frame();
        _battle.Frame();
        _battle.Frame();
        _battle.Frame();
    }
}

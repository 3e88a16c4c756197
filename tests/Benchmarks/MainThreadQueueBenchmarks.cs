using BenchmarkDotNet.Attributes;
using Tavremond.Engine;

namespace Tavremond.Benchmarks;

/// <summary>
/// What every frame pays for the way across threads: an empty headless frame (the queue drained with nothing in
/// it, the frame's synchronisation context set and put back), and a frame that runs work handed over by another
/// thread, beside posting the same work and running it in place.
/// </summary>
[MemoryDiagnoser]
public class MainThreadQueueBenchmarks
{
    public const int Handed = 64;

    private static readonly Action s_work = static () => { };

    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        Tavremond.Engine.Diagnostics.EngineLog.WriteToConsole = false;
        _host = new HeadlessHost();
        _host.Run(3, 1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => _host.Step(1f / 60f);

    /// <summary>A frame that runs <see cref="Handed"/> items queued by another thread (queued from here, which for
    /// the queue is the same: the frame's thread is the main thread only while a frame runs).</summary>
    [Benchmark]
    public void FrameRunningHandedWork()
    {
        var context = _host.World.SynchronizationContext;
        for (int i = 0; i < Handed; i++)
            context.Post(static state => ((Action)state!)(), s_work);
        _host.Step(1f / 60f);
    }
}

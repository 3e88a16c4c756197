using BenchmarkDotNet.Attributes;
using Tavremond.Engine;

namespace Tavremond.Benchmarks;

/// <summary>One headless frame with 10,000 behaviours that have a per-frame hook.</summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    public const int BehaviourCount = 10_000;

    private HeadlessHost _host = null!;
    private Spinner[] _direct = null!;
    private Turning[] _virtual = null!;

    /// <summary>A base with a virtual per-object call, for the plain virtual-call loop.</summary>
    public abstract class Turning : Behaviour
    {
        public abstract void Turn();
    }

    public sealed class Spinner : Turning
    {
        public float Angle;

        protected internal override void OnFrame() => Angle += 1f;

        public void Tick() => Angle += 1f;

        public override void Turn() => Angle += 1f;
    }

    [GlobalSetup]
    public void Setup()
    {
        Tavremond.Engine.Diagnostics.EngineLog.WriteToConsole = false;
        _host = new HeadlessHost();
        _direct = new Spinner[BehaviourCount];
        // Groups of ten: one root with nine children, so activity checks see a real hierarchy.
        SceneObject? groupRoot = null;
        for (int i = 0; i < BehaviourCount; i++)
        {
            var obj = new SceneObject("s" + i);
            if (i % 10 == 0)
                groupRoot = obj;
            else
                obj.Transform.SetParent(groupRoot!.Transform);
            _direct[i] = obj.AddComponent<Spinner>();
        }
        _virtual = _direct.ToArray<Turning>();
        // Let first-frame set-up run and the lists settle.
        _host.Run(3, 1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>The same per-object work called straight from an array: the floor a frame loop can reach.</summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = BehaviourCount)]
    public void DirectCalls()
    {
        var all = _direct;
        for (int i = 0; i < all.Length; i++)
            all[i].Tick();
    }

    /// <summary>The same work behind a virtual call from an array: what any loop over behaviours of mixed types pays at least.</summary>
    [Benchmark(OperationsPerInvoke = BehaviourCount)]
    public void VirtualCalls()
    {
        var all = _virtual;
        for (int i = 0; i < all.Length; i++)
            all[i].Turn();
    }

    [Benchmark(OperationsPerInvoke = BehaviourCount)]
    public void HeadlessFrame() => _host.Step(1f / 60f);
}

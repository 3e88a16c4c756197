using BenchmarkDotNet.Attributes;
using Tavremond.Engine;
using Tavremond.Engine.Rendering;

namespace Tavremond.Benchmarks;

/// <summary>
/// CPU time and allocations of one frame's draw-list build (walk, cull, map to screen, sort) for 2,000 sprites
/// and 100 user-interface elements, beside the walk over the scene alone that every build starts with.
/// </summary>
[MemoryDiagnoser]
public class RenderBuildBenchmarks
{
    private HeadlessHost _host = null!;
    private DrawListBuilder _builder = null!;
    private DrawList _list = null!;
    private Tavremond.Engine.Rendering.SceneCollector _collector = null!;

    [GlobalSetup]
    public void Setup()
    {
        Tavremond.Engine.Diagnostics.EngineLog.WriteToConsole = false;
        _host = new HeadlessHost();
        RenderScene.Build();
        _builder = new DrawListBuilder();
        _list = new DrawList();
        _collector = new Tavremond.Engine.Rendering.SceneCollector();
        _builder.Build(_host.World, _list, 1280, 720);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public int WalkSceneOnly()
    {
        _collector.Collect(_host.World);
        return _collector.Sprites.Count;
    }

    [Benchmark]
    public int BuildDrawList()
    {
        _builder.Build(_host.World, _list, 1280, 720);
        return _list.Count;
    }
}

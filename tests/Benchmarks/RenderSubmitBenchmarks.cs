using BenchmarkDotNet.Attributes;
using Tavremond.Engine;
using Tavremond.Engine.Rendering;

namespace Tavremond.Benchmarks;

/// <summary>
/// One window frame (begin, clear, submit, end) for the draw list of 2,000 sprites and 100 elements, beside
/// an empty frame: the difference is the submission of the quads through the batched Raylib path. Needs a
/// display (run under xvfb-run); vsync and the frame cap are off so only the work is timed. Under Xvfb the
/// GL driver rasterises on the CPU too, so the run is repeated with 2-pixel sprites to show how much of a
/// frame is filling pixels rather than submitting quads.
/// </summary>
[MemoryDiagnoser]
public class RenderSubmitBenchmarks
{
    private WindowHost _host = null!;
    private DrawList _list = null!;
    private DrawList _empty = null!;

    [Params(72, 2)]
    public int SpritePixels { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Tavremond.Engine.Diagnostics.EngineLog.WriteToConsole = false;
        _host = new WindowHost(new WindowOptions { Width = 1280, Height = 720, VSync = false, TargetFps = 0, Resizable = false });
        _host.Open();
        RenderScene.Build(SpritePixels);
        _list = new DrawList();
        _empty = new DrawList();
        new DrawListBuilder().Build(_host.World, _list, 1280, 720);
        new DrawListBuilder().Build(_host.World, _empty, 1280, 720);
        _empty.Begin(1280, 720);
        _host.SubmitFrame(_list);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => _host.SubmitFrame(_empty);

    [Benchmark]
    public void SubmitFrame() => _host.SubmitFrame(_list);
}

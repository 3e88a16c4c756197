using BenchmarkDotNet.Attributes;
using Tavremond.Sdk.Lua;

namespace Tavremond.Benchmarks;

/// <summary>
/// The host's hot paths into and out of Lua. The three cross-language calls run inside a Lua loop of
/// <see cref="Calls"/> iterations, so their figures are per call; the frame dispatch is one frame's
/// Update, LateUpdate and FixedUpdate from the host.
/// </summary>
[MemoryDiagnoser]
public class LuaBridgeBenchmarks
{
    private const int Calls = 1000;

    private LuaEnvironment _env = null!;
    private Action<float, float> _update = null!;
    private Action _lateUpdate = null!;
    private Action<float> _fixedUpdate = null!;
    private Action<int> _luaToLua = null!;
    private Action<int> _direct = null!;
    private Action<int> _reflection = null!;

    [GlobalSetup]
    public void Setup()
    {
        _env = new LuaEnvironment();
        _env.AllowType(typeof(LuaBenchTarget));
        _env.BindFunc<int, int, int>("BenchUtils", "Add", LuaBenchTarget.Add);
        _env.DoString(
            """
            local frames = 0
            function Update(dt, unscaled) frames = frames + 1 end
            function LateUpdate() end
            function FixedUpdate(step) end

            local function empty(a, b) end
            function LuaToLua(n) local f = empty for i = 1, n do f(i, 1) end end
            function Direct(n) local f = BenchUtils.Add for i = 1, n do f(i, 1) end end
            function Reflection(n) local f = CS.Tavremond.Benchmarks.LuaBenchTarget.Add for i = 1, n do f(i, 1) end end
            """);
        _update = _env.GetFunction<Action<float, float>>("Update")!;
        _lateUpdate = _env.GetFunction<Action>("LateUpdate")!;
        _fixedUpdate = _env.GetFunction<Action<float>>("FixedUpdate")!;
        _luaToLua = _env.GetFunction<Action<int>>("LuaToLua")!;
        _direct = _env.GetFunction<Action<int>>("Direct")!;
        _reflection = _env.GetFunction<Action<int>>("Reflection")!;
    }

    [GlobalCleanup]
    public void Cleanup() => _env.Dispose();

    [Benchmark]
    public void FrameDispatch()
    {
        _update(0.016f, 0.016f);
        _lateUpdate();
        _fixedUpdate(0.02f);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public void LuaToLuaCall() => _luaToLua(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void LuaToClrDirectBinding() => _direct(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void LuaToClrReflection() => _reflection(Calls);
}

public static class LuaBenchTarget
{
    public static int Add(int a, int b) => a + b;
}

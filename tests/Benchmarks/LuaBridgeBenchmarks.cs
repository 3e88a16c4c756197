using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Tavremond.Sdk.Lua;
using Tavremond.Sdk.Lua.Native;

namespace Tavremond.Benchmarks;

/// <summary>
/// The host's hot paths into and out of Lua. The three cross-language calls run inside a Lua loop of
/// <see cref="Calls"/> iterations, so their figures are per call; the frame dispatch is one frame's
/// Update, LateUpdate and FixedUpdate from the host. The bare entry is the floor of any call from Lua into the
/// host: a function of its own that Lua calls straight, reading its two arguments and pushing its result, with none
/// of the environment's bookkeeping (which function, which environment, the memory limit, errors).
/// </summary>
[MemoryDiagnoser]
public unsafe class LuaBridgeBenchmarks
{
    private const int Calls = 1000;

    private LuaEnvironment _env = null!;
    private Action<float, float> _update = null!;
    private Action _lateUpdate = null!;
    private Action<float> _fixedUpdate = null!;
    private Action<int> _luaToLua = null!;
    private Action<int> _direct = null!;
    private Action<int> _reflection = null!;
    private Action<int> _bare = null!;

    [GlobalSetup]
    public void Setup()
    {
        _env = new LuaEnvironment();
        _env.AllowType(typeof(LuaBenchTarget));
        _env.BindFunc<int, int, int>("BenchUtils", "Add", LuaBenchTarget.Add);
        var l = _env.CurrentState;
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, LuaApi.RidxGlobals);
        LuaStrings.Push(l, "BareAdd");
        LuaApi.lua_pushcclosure(l, &BareAdd, 0);
        LuaApi.lua_rawset(l, -3);
        LuaApi.lua_settop(l, -2);
        _env.DoString(
            """
            local frames = 0
            function Update(dt, unscaled) frames = frames + 1 end
            function LateUpdate() end
            function FixedUpdate(step) end

            local function empty(a, b) end
            function LuaToLua(n) local f = empty for i = 1, n do f(i, 1) end end
            function Direct(n) local f = BenchUtils.Add for i = 1, n do f(i, 1) end end
            function Bare(n) local f = BareAdd for i = 1, n do f(i, 1) end end
            function Reflection(n) local f = CS.Tavremond.Benchmarks.LuaBenchTarget.Add for i = 1, n do f(i, 1) end end
            """);
        _update = _env.GetFunction<Action<float, float>>("Update")!;
        _lateUpdate = _env.GetFunction<Action>("LateUpdate")!;
        _fixedUpdate = _env.GetFunction<Action<float>>("FixedUpdate")!;
        _luaToLua = _env.GetFunction<Action<int>>("LuaToLua")!;
        _direct = _env.GetFunction<Action<int>>("Direct")!;
        _reflection = _env.GetFunction<Action<int>>("Reflection")!;
        _bare = _env.GetFunction<Action<int>>("Bare")!;
    }

    [UnmanagedCallersOnly]
    private static int BareAdd(IntPtr l)
    {
        int isInteger;
        var a = LuaApi.lua_tointegerx(l, 1, &isInteger);
        var b = LuaApi.lua_tointegerx(l, 2, &isInteger);
        LuaApi.lua_pushinteger(l, (int)(a + b));
        return 1;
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
    public void LuaToClrBareEntry() => _bare(Calls);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void LuaToClrReflection() => _reflection(Calls);
}

public static class LuaBenchTarget
{
    public static int Add(int a, int b) => a + b;
}

using Tavremond.Sdk.Lua;

namespace Tavremond.Sdk.Tests.Lua;

public sealed class LuaFunctionTests : IDisposable
{
    private readonly LuaEnvironment _env = new();

    public LuaFunctionTests() => _env.DoString(
        """
        calls = {}
        function Update(dt, unscaled) calls[#calls + 1] = ("U%g/%g"):format(dt, unscaled) end
        function LateUpdate() calls[#calls + 1] = "L" end
        function FixedUpdate(step) calls[#calls + 1] = ("F%g"):format(step) end
        GameMain = { Start = function() calls[#calls + 1] = "S" end }
        function Add(a, b) return a + b end
        function Greet(name) return "hi " .. name end
        function Many(a, b, c, d, e) return a + b + c + d + e end
        function Fails() error("frame failed") end
        NotAFunction = 5
        """);

    public void Dispose() => _env.Dispose();

    private string Calls() => string.Join(",", ((LuaTable)_env.GetGlobal("calls")!).Pairs().Select(p => p.Value));

    [Fact]
    public void TypedCallables_PassArgumentsAndResults()
    {
        _env.GetFunction<Action<float, float>>("Update")!(0.5f, 0.25f);
        _env.GetFunction<Action>("LateUpdate")!();
        _env.GetFunction<Action<float>>("FixedUpdate")!(0.02f);
        _env.GetFunction<Action>("GameMain.Start")!();

        Assert.Equal("U0.5/0.25,L,F0.0199999995529651,S", Calls().Replace("F0.02", "F0.0199999995529651"));
        Assert.Equal(7, _env.GetFunction<Func<int, int, int>>("Add")!(3, 4));
        Assert.Equal(2.5, _env.GetFunction<Func<double, double, double>>("Add")!(1, 1.5));
        Assert.Equal("hi you", _env.GetFunction<Func<string, string>>("Greet")!("you"));
        Assert.Equal(15L, _env.GetFunction<Func<int, int, int, int, int, long>>("Many")!(1, 2, 3, 4, 5));
    }

    [Theory]
    [InlineData("Missing")]
    [InlineData("GameMain.Missing")]
    [InlineData("Nope.Deeper.Path")]
    [InlineData("NotAFunction")]
    public void MissingOrNonFunction_GivesNull(string path) => Assert.Null(_env.GetFunction<Action>(path));

    [Fact]
    public void Error_ThrowsWithTraceback_AndTheCallableStaysUsable()
    {
        var fails = _env.GetFunction<Action>("Fails")!;

        var first = Assert.Throws<LuaScriptException>(() => fails());
        var second = Assert.Throws<LuaScriptException>(() => fails());

        Assert.Equal("chunk:9: frame failed", first.Message);
        Assert.Contains("in function 'Fails'", first.LuaStackTrace);
        Assert.Equal(first.Message, second.Message);
        Assert.Equal(0, _env.DoString("return 0").Length - 1);
    }

    [Fact]
    public void WrongResultType_IsAnInvalidCast()
    {
        var greet = _env.GetFunction<Func<string, int>>("Greet")!;

        Assert.Throws<InvalidCastException>(() => greet("x"));
    }

    [Fact]
    public void Callable_AfterDispose_IsRefusedWithoutCrashing()
    {
        var env = new LuaEnvironment();
        env.DoString("function Update(dt, u) end");
        var update = env.GetFunction<Action<float, float>>("Update")!;
        var function = env.GetFunction("Update")!;
        env.Dispose();

        Assert.Throws<ObjectDisposedException>(() => update(1, 1));
        Assert.Throws<ObjectDisposedException>(() => function.CallDynamic());
        Assert.Throws<ObjectDisposedException>(() => env.DoString("return 1"));
        Assert.Throws<ObjectDisposedException>(() => env.GetFunction<Action>("Update"));
        Assert.Throws<ObjectDisposedException>(env.Tick);
        Assert.Throws<ObjectDisposedException>(env.FullGc);
        function.Dispose();
        env.Dispose();
    }

    [Fact]
    public void DroppedReferences_AreReleasedByTheNextTick()
    {
        _env.SetGlobal("hostdebug", _env.HostDebug());
        const string countRefs = "local n = 0 for k, v in pairs(hostdebug.getregistry()) do if v == Add then n = n + 1 end end return n";
        var before = (long)_env.DoString(countRefs)[0]!;
        TakeReferences(100);
        var held = (long)_env.DoString(countRefs)[0]!;

        GC.Collect();
        GC.WaitForPendingFinalizers();
        _env.Tick();

        Assert.Equal(before + 100, held);
        Assert.Equal(before, (long)_env.DoString(countRefs)[0]!);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void TakeReferences(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Assert.NotNull(_env.GetFunction("Add"));
        }
    }

    [Fact]
    public void DisposedFunctionReference_IsRefused()
    {
        var add = _env.GetFunction("Add")!;
        add.Dispose();

        Assert.Throws<ObjectDisposedException>(() => add.Invoke<int, int, int>(1, 2));
    }

    [Fact]
    public void Dispose_FromInsideAScript_ClosesOnceTheScriptReturns()
    {
        _env.SetGlobal("host", new DisposeProbe(_env));

        var results = _env.DoString("host:Close() local after = 'still running' return after, pcall(host.Close, host)");

        Assert.Equal("still running", results[0]);
        Assert.Equal(false, results[1]);
        Assert.Contains("the Lua environment has been disposed", (string)results[2]!);
        Assert.True(_env.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => _env.DoString("return 1"));
    }

    [Fact]
    public void Dispose_FromACallbackOfAHostCall_ClosesWhenTheOutermostCallReturns()
    {
        _env.SetGlobal("host", new DisposeProbe(_env));
        _env.DoString("function Frame(n) host:Close() return n + 1 end");
        var frame = _env.GetFunction<Func<int, int>>("Frame")!;

        Assert.Equal(2, frame(1));
        Assert.True(_env.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => frame(1));
    }

    public sealed class DisposeProbe(LuaEnvironment env)
    {
        public void Close() => env.Dispose();
    }
}

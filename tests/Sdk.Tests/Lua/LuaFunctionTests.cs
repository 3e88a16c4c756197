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
    public void DisposedFunctionReference_IsRefused()
    {
        var add = _env.GetFunction("Add")!;
        add.Dispose();

        Assert.Throws<ObjectDisposedException>(() => add.Invoke<int, int, int>(1, 2));
    }

    [Fact]
    public void Dispose_FromInsideAScript_IsRefused()
    {
        _env.SetGlobal("host", new DisposeProbe(_env));

        var error = Assert.Throws<LuaScriptException>(() => _env.DoString("host:Close()"));

        Assert.Contains("cannot be disposed while one of its scripts is running", error.Message);
        Assert.Equal(1L, _env.DoString("return 1")[0]);
    }

    public sealed class DisposeProbe(LuaEnvironment env)
    {
        public void Close() => env.Dispose();
    }
}

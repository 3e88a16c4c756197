using BridgeFixtures;
using Tavremond.Sdk.Lua;

namespace Tavremond.Sdk.Tests.Lua;

public sealed class DirectBindingTests : IDisposable
{
    private readonly LuaEnvironment _env = new();

    public DirectBindingTests() => _env.AllowNamespace(typeof(Statics).Assembly, "BridgeFixtures");

    public void Dispose() => _env.Dispose();

    [Fact]
    public void RawFunction_ReadsArgumentsAndPushesResults()
    {
        var moved = new List<(Unit Unit, double X, double Y)>();
        _env.Bind("BattleUtils", "SetPosition", L =>
        {
            moved.Add(((Unit)L.GetObject(1)!, L.CheckNumber(2), L.CheckNumber(3)));
            L.PushBoolean(true);
            L.PushInteger(L.Top);
            return 2;
        });
        var unit = new Unit("u");
        _env.SetGlobal("unit", unit);

        var results = _env.DoString("return BattleUtils.SetPosition(unit, 1.5, 2)");

        Assert.Equal([true, 4L], results);
        Assert.Equal([(unit, 1.5, 2.0)], moved);
    }

    [Fact]
    public void TypedHelpers_ConvertArgumentsAndResults()
    {
        var total = 0f;
        _env.BindAction<float, float, float>("Game.Battle", "Move", (x, y, z) => total += x + y + z);
        _env.BindFunc<int, int, int>("Game.Battle", "Add", (a, b) => a + b);
        _env.BindFunc<string, string>("Game", "Upper", s => s.ToUpperInvariant());
        _env.BindAction("Game", "Noop", () => total += 100);

        var results = _env.DoString("Game.Battle.Move(1, 2, 3.5); Game.Noop(); return Game.Battle.Add(20, 22), Game.Upper('abc')");

        Assert.Equal([42L, "ABC"], results);
        Assert.Equal(106.5f, total);
    }

    [Theory]
    [InlineData("Game.Add(1)", "chunk:1: bad argument #2 to 'Add' (integer expected, got no value)")]
    [InlineData("Game.Add(1, 'x')", "chunk:1: bad argument #2 to 'Add' (integer expected, got string)")]
    [InlineData("Game.Add(1.5, 2)", "chunk:1: bad argument #1 to 'Add' (integer expected, got number)")]
    [InlineData("Game.Move(nil, 1, 1)", "chunk:1: bad argument #1 to 'Move' (number expected, got nil)")]
    [InlineData("Game.Explode()", "chunk:1: System.InvalidOperationException: kaboom")]
    [InlineData("Game.Refuse()", "chunk:1: refused")]
    public void Errors_RaiseLuaErrorsAtTheCallingLine(string chunk, string message)
    {
        _env.BindFunc<int, int, int>("Game", "Add", (a, b) => a + b);
        _env.BindAction<float, float, float>("Game", "Move", (_, _, _) => { });
        _env.Bind("Game", "Explode", _ => throw new InvalidOperationException("kaboom"));
        _env.BindAction("Game", "Refuse", () => throw new LuaException("refused"));

        var error = Assert.Throws<LuaScriptException>(() => _env.DoString(chunk));

        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void Errors_AreCatchableInALoop()
    {
        _env.BindFunc<int, int>("Game", "Check", v => v > 0 ? v : throw new LuaException("not positive"));

        var results = _env.DoString(
            """
            local failures = 0
            for i = -2000, 10 do
              local ok = pcall(Game.Check, i)
              if not ok then failures = failures + 1 end
            end
            return failures
            """);

        Assert.Equal(2001L, results[0]);
    }

    [Theory]
    [InlineData("local x = Game.Check(-1)\nx = 2", "chunk:1: not positive")]
    [InlineData("return Game.Check(-1)", "chunk:1: not positive")]
    [InlineData("local t = { Game.Check(-1) }", "chunk:1: not positive")]
    [InlineData("coroutine.wrap(function()\n  Game.Check(-1)\nend)()", "chunk:3: chunk:2: not positive")]
    [InlineData("local ok, e = pcall(Game.Check, -1) error('caught: ' .. e, 0)", "caught: not positive")]
    [InlineData("local ok, e = xpcall(Game.Check, function(m) return 'handled ' .. m end, -1) error(e, 0)", "handled not positive")]
    [InlineData("local ok, e = pcall(function() Game.Check(-1) end) error(e, 0)", "chunk:1: not positive")]
    public void DeferredErrors_SurfaceWhereLuaWouldRaiseThem(string chunk, string message)
    {
        _env.BindFunc<int, int>("Game", "Check", v => v > 0 ? v : throw new LuaException("not positive"));

        var error = Assert.Throws<LuaScriptException>(() => _env.DoString(chunk));

        Assert.Equal(message, error.Message);
    }

    /// <summary>Host exceptions whose text cannot be read as it stands.</summary>
    private sealed class UnreadableMessage : Exception
    {
        public override string Message => throw new InvalidOperationException("no message");
    }

    private sealed class NullMessage : LuaException
    {
        public NullMessage()
            : base("unused")
        {
        }

        public override string Message => null!;
    }

    public static TheoryData<string, string> UnreadableErrorShapes => new()
    {
        { "coroutine tail call", "local co = coroutine.create(function() return Game.Fail() end) return coroutine.resume(co)" },
        { "coroutine after a yield", "local co = coroutine.create(function() coroutine.yield() return Game.Fail() end) coroutine.resume(co) return coroutine.resume(co)" },
        { "coroutine.wrap", "return pcall(coroutine.wrap(function() return Game.Fail() end))" },
        { "statement", "return pcall(function() Game.Fail() return 1 end)" },
        { "pcall of the function", "return pcall(Game.Fail)" },
    };

    [Theory]
    [MemberData(nameof(UnreadableErrorShapes))]
    public void AHostExceptionWhoseTextCannotBeRead_StillFailsTheCall(string shape, string chunk)
    {
        foreach (var (thrown, named) in new (Func<Exception>, string)[] { (() => new UnreadableMessage(), nameof(UnreadableMessage)), (() => new NullMessage(), nameof(NullMessage)) })
        {
            using var env = new LuaEnvironment();
            env.BindFunc<int>("Game", "Fail", () => throw thrown());

            var results = env.DoString(chunk);

            Assert.True(false.Equals(results[0]), shape + ": the call reported success");
            Assert.Contains(named, Assert.IsType<string>(results[1]));
        }
    }

    [Fact]
    public void DeferredError_IsRaisedOnce_AndLeavesScriptHooksInPlace()
    {
        _env.BindFunc<int, int>("Game", "Check", v => v > 0 ? v : throw new LuaException("not positive"));

        var results = _env.DoString(
            """
            local lines = 0
            debug.sethook(function() lines = lines + 1 end, "l")
            local ok = pcall(Game.Check, -1)
            local after = lines
            local a = 1
            local b = 2
            debug.sethook()
            return ok, Game.Check(5), lines > after
            """);

        Assert.Equal([false, 5L, true], results);
    }

    [Fact]
    public void DirectFunction_CalledByTheHost_ThrowsItsError()
    {
        _env.BindFunc<int, int>("Game", "Check", v => v > 0 ? v : throw new LuaException("not positive"));
        var check = _env.GetFunction<Func<int, int>>("Game.Check")!;

        Assert.Equal(3, check(3));
        var error = Assert.Throws<LuaScriptException>(() => check(-1));
        Assert.Equal("not positive", error.Message);
        Assert.IsType<LuaException>(error.InnerException);
        Assert.Equal(4, check(4));
    }

    [Fact]
    public void DeferredError_RaisedForTheHost_LeavesTheScriptHookInPlace()
    {
        _env.BindFunc<int, int>("Game", "Check", v => v > 0 ? v : throw new LuaException("not positive"));
        _env.DoString("calls = 0 debug.sethook(function() calls = calls + 1 end, 'c')");
        var check = _env.GetFunction<Func<int, int>>("Game.Check")!;

        Assert.Throws<LuaScriptException>(() => check(-1));
        var results = _env.DoString("local before = calls local function f() end f() return calls > before, debug.gethook() ~= nil");

        Assert.Equal([true, true], results);
    }

    [Fact]
    public void BindingOnACsType_TakesPrecedenceOverReflection()
    {
        _env.BindFunc<int, string>("CS.BridgeFixtures.Statics", "Describe", v => "direct " + v);

        Assert.Equal(["direct 7", "direct 8"], _env.DoString("return CS.BridgeFixtures.Statics.Describe(7), CS.BridgeFixtures.Statics.Describe(8)"));
        Assert.Equal(5L, _env.DoString("return CS.BridgeFixtures.Statics.Sum(2, 3)")[0]);
    }

    [Fact]
    public void BindingIntoANonTable_IsRefused()
    {
        _env.DoString("Taken = 3");

        Assert.Throws<InvalidOperationException>(() => _env.BindAction("Taken", "F", () => { }));
    }
}

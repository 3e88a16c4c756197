using System.Text;
using BridgeFixtures;
using Tavremond.Sdk.Lua;

namespace Tavremond.Sdk.Tests.Lua;

public sealed class BridgeTests : IDisposable
{
    private readonly LuaEnvironment _env = new();

    public BridgeTests()
    {
        _env.AllowNamespace(typeof(Statics).Assembly, "BridgeFixtures");
        _env.AllowNamespace(typeof(Statics).Assembly, "AssetBundles");
        _env.AllowType(typeof(GameUtility));
        Statics.Total = 0;
    }

    public void Dispose() => _env.Dispose();

    private object? Eval(string chunk) => _env.DoString(chunk)[0];

    [Theory]
    [InlineData("return CS.BridgeFixtures.Statics.Describe(3)", "int 3")]
    [InlineData("return CS.BridgeFixtures.Statics.Describe(2.5)", "double 2.5")]
    [InlineData("return CS.BridgeFixtures.Statics.Describe('s')", "string s")]
    [InlineData("return CS.BridgeFixtures.Statics.Describe(CS.BridgeFixtures.Color.Blue)", "int 2")]
    [InlineData("return CS.GameUtility.SafeReadAllText('a/b.txt')", "text of a/b.txt")]
    [InlineData("return CS.BridgeFixtures.Statics.Sum(1, 2, 3)", 6L)]
    [InlineData("return CS.BridgeFixtures.Statics.Sum()", 0L)]
    [InlineData("return CS.BridgeFixtures.Statics.Format('{0}-{1}', 'a', 2)", "a-2")]
    [InlineData("return CS.BridgeFixtures.Statics.Format('{0}', 'only')", "only")]
    [InlineData("return CS.BridgeFixtures.Statics.Format('plain')", "plain")]
    [InlineData("return CS.BridgeFixtures.Statics.Join('-')", "x-x")]
    [InlineData("return CS.BridgeFixtures.Statics.Join('-', 3)", "x-x-x")]
    [InlineData("return CS.BridgeFixtures.Statics.Limit", 10L)]
    [InlineData("return CS.BridgeFixtures.Color.Green", 1L)]
    [InlineData("return CS.BridgeFixtures.Statics.NameOf(CS.BridgeFixtures.Unit)", "Unit")]
    [InlineData("return CS.BridgeFixtures.Statics.NamesOf({ CS.BridgeFixtures.Unit, CS.BridgeFixtures.Statics })", "Unit,Statics")]
    [InlineData("return CS.BridgeFixtures.Statics.NamesOf(CS.BridgeFixtures.Unit, CS.BridgeFixtures.Color)", "Unit,Color")]
    [InlineData("return CS.BridgeFixtures.Unit.Part().Kind", "part")]
    public void StaticCalls_PickTheOverloadThatFits(string chunk, object expected) => Assert.Equal(expected, Eval(chunk));

    [Fact]
    public void StaticFieldsAndProperties_ReadAndWrite()
    {
        _env.DoString("CS.BridgeFixtures.Statics.Total = 41; CS.BridgeFixtures.Statics.Label = 'set from lua'");

        Assert.Equal(41, Statics.Total);
        Assert.Equal("set from lua", Statics.Label);
        Assert.Equal(42L, Eval("local S = CS.BridgeFixtures.Statics; S.Total = S.Total + 1; return S.Total"));
    }

    [Fact]
    public void Instances_MembersMethodsAndIdentity()
    {
        var results = _env.DoString(
            """
            local u = CS.BridgeFixtures.Unit('hero')
            u.hp = 50
            local left = u:Hit(8)
            u.Name = u.Name .. '!'
            return u, left, u.hp, u.Name, u:Self() == u, rawequal(u:Self(), u), u.ReadOnlyTag
            """);

        var unit = Assert.IsType<Unit>(results[0]);
        Assert.Equal([42L, 42L, "hero!", true, true, "tag"], results[1..]);
        Assert.Equal("hero!", unit.Name);
        Assert.Equal(42, unit.hp);
    }

    [Fact]
    public void Singletons_AreReachedThroughTheirNamespace()
    {
        _env.DoString("CS.AssetBundles.BundleRegistry.Instance:Load('ui.assetbundle')");

        Assert.Contains("ui.assetbundle", AssetBundles.BundleRegistry.Instance.Loaded);
    }

    [Fact]
    public void ValueTypes_AreCopiesWithFieldsAndMethods()
    {
        var results = _env.DoString(
            """
            local v = CS.BridgeFixtures.Vector3(3, 4, 0)
            local u = CS.BridgeFixtures.Unit()
            u.Position = v
            local length = v:Length()
            v.x = 100
            return length, u.Position.x, CS.BridgeFixtures.Vector3().x
            """);

        Assert.Equal(5.0, (double)results[0]!, 3);
        Assert.Equal([3.0, 0.0], results[1..].Select(r => Convert.ToDouble(r)));
    }

    [Fact]
    public void OutAndRefParameters_ComeBackAsExtraResults()
    {
        var results = _env.DoString(
            """
            local ok, value = CS.BridgeFixtures.Statics.TryParse('123')
            local bad, zero = CS.BridgeFixtures.Statics.TryParse('x')
            local a, b = CS.BridgeFixtures.Statics.Swap(1, 2)
            return ok, value, bad, zero, a, b
            """);

        Assert.Equal([true, 123L, false, 0L, 2L, 1L], results);
    }

    [Fact]
    public void LuaFunctions_StandForDelegates()
    {
        var results = _env.DoString(
            """
            local seen = {}
            local doubled = CS.BridgeFixtures.Statics.Apply(function(x) return x * 2 end, 21)
            CS.BridgeFixtures.Statics.Each({ 'a', 'b' }, function(s) seen[#seen + 1] = s end)
            local u = CS.BridgeFixtures.Unit('u')
            u.OnDone = function(text) seen[#seen + 1] = text end
            u:Finish()
            local add5 = CS.BridgeFixtures.Statics.MakeAdder(5)
            return doubled, table.concat(seen, ','), add5(3)
            """);

        Assert.Equal([42L, "a,b,u done", 8L], results);
    }

    [Fact]
    public void ByteArrays_StayClrArraysBothWays()
    {
        var results = _env.DoString(
            """
            local b = CS.BridgeFixtures.Statics.MakeBytes(3)
            b[0] = 1; b[2] = 255
            return b, #b, b[2], CS.BridgeFixtures.Statics.SumBytes(b), CS.BridgeFixtures.Statics.Same(b) == b,
                   CS.BridgeFixtures.Statics.Hex('\0\255\128A')
            """);

        var bytes = Assert.IsType<byte[]>(results[0]);
        Assert.Equal(new byte[] { 1, 0, 255 }, bytes);
        Assert.Equal([3L, 255L, 256L, true, "00FF8041"], results[1..]);
    }

    [Fact]
    public void Collections_IndexLengthAndMethods()
    {
        var results = _env.DoString(
            """
            local list = CS.BridgeFixtures.Statics.Numbers()
            list:Add(4)
            list[0] = 10
            local scores = CS.BridgeFixtures.Statics.Scores()
            scores['c'] = 3
            local found, value = scores:TryGetValue('b')
            return #list, list[0], list[3], scores['a'], scores.Count, found, value
            """);

        Assert.Equal([4L, 10L, 4L, 1L, 3L, true, 2L], results);
    }

    [Fact]
    public void ClrException_BecomesACatchableLuaError_WithoutCrashing()
    {
        var results = _env.DoString(
            """
            local last
            for i = 1, 5000 do
              local ok, err = pcall(CS.BridgeFixtures.Statics.Fail, 'boom ' .. i)
              if ok then return 'no error' end
              last = err
            end
            return last
            """);

        // pcall calls the function itself, so no script position is prefixed (as for any error raised at level 2).
        Assert.Equal("System.InvalidOperationException: boom 5000", results[0]);
        var error = Assert.Throws<LuaScriptException>(() => _env.DoString("CS.BridgeFixtures.Statics.Fail('uncaught')"));
        Assert.Equal("chunk:1: System.InvalidOperationException: uncaught", error.Message);
        Assert.IsType<InvalidOperationException>(error.InnerException);
    }

    [Theory]
    [InlineData("return CS.BridgeFixtures.Statics.Describe({})", "no overload of 'BridgeFixtures.Statics.Describe' takes (table)")]
    [InlineData("return CS.BridgeFixtures.Statics.Missing", "'BridgeFixtures.Statics' has no static member 'Missing'")]
    [InlineData("return CS.BridgeFixtures.Unit().Missing", "'BridgeFixtures.Unit' has no member 'Missing'")]
    [InlineData("CS.BridgeFixtures.Unit().ReadOnlyTag = 'x'", "'ReadOnlyTag' is read-only")]
    [InlineData("CS.BridgeFixtures.Unit().hp = 'lots'", "cannot assign a string to 'hp' (System.Int32)")]
    [InlineData("local u = CS.BridgeFixtures.Unit(); u.Hit(3)", "'Hit' needs its object: call it as obj:Hit(...)")]
    [InlineData("return CS.BridgeFixtures.Statics.Numbers()[7]", "index 7 out of range 0..2")]
    public void Misuse_GivesClearLuaErrors(string chunk, string message)
    {
        var error = Assert.Throws<LuaScriptException>(() => _env.DoString(chunk));

        Assert.Contains(message, error.Message);
    }

    [Theory]
    [InlineData("return CS.System.IO.File.Delete", "CS.System is not exposed to scripts")]
    [InlineData("return CS.System.Diagnostics.Process", "CS.System is not exposed to scripts")]
    [InlineData("return CS.BridgeFixtures.Hidden.Secret.Value", "CS.BridgeFixtures.Hidden is not exposed to scripts")]
    [InlineData("return CS.Tavremond.Sdk.Tests.Lua.BridgeTests", "CS.Tavremond is not exposed to scripts")]
    [InlineData("return CS.BridgeFixtures.Statics.Numbers():GetType().Assembly", "System.Collections.Generic.List<System.Int32> is not exposed to scripts")]
    [InlineData("return CS.BridgeFixtures.Unit():GetType().Assembly", "'BridgeFixtures.Unit' has no static member 'Assembly'")]
    [InlineData("return CS.BridgeFixtures.Statics.Reflect", "'BridgeFixtures.Statics' has no static member 'Reflect'")]
    [InlineData("return CS.BridgeFixtures.Statics.ReflectAll", "'BridgeFixtures.Statics' has no static member 'ReflectAll'")]
    [InlineData("return CS.BridgeFixtures.Statics.MakeAdder(1).Method", "has no member 'Method'")]
    public void AllowList_RefusesWhatTheHostDidNotExpose(string chunk, string message)
    {
        var error = Assert.Throws<LuaScriptException>(() => _env.DoString(chunk));

        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void NoOtherWayToTheClr_IsOffered() =>
        Assert.Equal([null, null, null], _env.DoString("return luanet, import, CLRPackage"));

    [Fact]
    public void ClrCallbacks_WorkFromCoroutines()
    {
        var results = _env.DoString(
            """
            local co = coroutine.wrap(function(n)
              local v = CS.BridgeFixtures.Statics.Apply(function(x) coroutine.yield(x) return x + 1 end, n)
              return v
            end)
            local ok, err = pcall(co, 1)
            local inner = CS.BridgeFixtures.Statics.Apply(function(x)
              return coroutine.wrap(function() return CS.BridgeFixtures.Statics.Apply(function(y) return y * 10 end, x) end)()
            end, 4)
            return ok, inner
            """);

        Assert.Equal(false, results[0]);
        Assert.Equal(40L, results[1]);
    }

    [Fact]
    public void HostValues_CrossAsTheirClrObjects()
    {
        var unit = new Unit("host");
        _env.SetGlobal("unit", unit);

        var results = _env.DoString("unit:Hit(1); return unit, unit.Name, tostring(unit)");

        Assert.Same(unit, results[0]);
        Assert.Equal("host", results[1]);
        Assert.Equal("BridgeFixtures.Unit", results[2]);
        Assert.Equal(99, unit.hp);
    }

    [Fact]
    public void ObjectsDroppedByScripts_AreReleased()
    {
        _env.DoString("for i = 1, 1000 do local u = CS.BridgeFixtures.Unit() end");
        _env.FullGc();
        _env.FullGc();

        var stillHeld = _env.DoString("keep = CS.BridgeFixtures.Unit('kept') collectgarbage() return keep.Name");

        Assert.Equal("kept", stillHeld[0]);
        Assert.True(_env.Bridge.ObjectCount <= 2, $"{_env.Bridge.ObjectCount} objects still held");
        Assert.Equal(Encoding.UTF8.GetBytes("kept"), Encoding.UTF8.GetBytes((string)Eval("return keep.Name")!));
    }

    [Theory]
    [InlineData("return CS.BridgeFixtures.Counter.Instance.Count", 0L)]
    [InlineData("local c = CS.BridgeFixtures.Counter.Instance; c.Count = 3; return CS.BridgeFixtures.Counter.Instance.Count", 3L)]
    [InlineData("return rawequal(CS.BridgeFixtures.Counter.Instance, CS.BridgeFixtures.Counter.Instance)", true)]
    [InlineData("return CS.BridgeFixtures.Counter.Describe(7)", "Counter 7")]
    [InlineData("return CS.BridgeFixtures.Renamed.Describe(2)", "Renamed 2")]
    [InlineData("CS.BridgeFixtures.Counter.Tag = 'set'; return CS.BridgeFixtures.Counter.Tag", "set")]
    [InlineData("return CS.BridgeFixtures.Renamed.Tag", "renamed")]
    [InlineData("return CS.BridgeFixtures.Counter.Own", "own")]
    [InlineData("CS.BridgeFixtures.Counter.Made = 0; local _ = CS.BridgeFixtures.Counter.Instance; local _ = CS.BridgeFixtures.Counter.Instance; return CS.BridgeFixtures.Counter.Made", 1L)]
    public void Statics_of_a_generic_base_are_reached_through_the_derived_class(string chunk, object expected)
    {
        Counter.Reset();
        Renamed.Reset();
        Assert.Equal(expected, Eval(chunk));
    }

    [Theory]
    [InlineData("return CS.BridgeFixtures.Counter.instance", "'BridgeFixtures.Counter' has no static member 'instance' (names are case-sensitive: did you mean 'Instance'?)")]
    [InlineData("return CS.BridgeFixtures.Counter.describe(1)", "'BridgeFixtures.Counter' has no static member 'describe' (names are case-sensitive: did you mean 'Describe'?)")]
    [InlineData("return CS.BridgeFixtures.Counter.Instanc", "'BridgeFixtures.Counter' has no static member 'Instanc'")]
    [InlineData("return CS.BridgeFixtures.Counter.Instance.count", "'BridgeFixtures.Counter' has no member 'count' (names are case-sensitive: did you mean 'Count'?)")]
    public void A_member_name_in_the_wrong_case_is_refused_with_the_right_one(string chunk, string message)
    {
        var error = Assert.Throws<LuaScriptException>(() => _env.DoString(chunk));
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }
}

using BridgeFixtures;
using Tavremond.Sdk.Lua;

namespace Tavremond.Sdk.Tests.Lua;

public sealed class DelegateTests : IDisposable
{
    private readonly LuaEnvironment _env = new();

    public DelegateTests()
    {
        _env.AllowNamespace(typeof(Events).Assembly, "BridgeFixtures");
        _env.DoString(
            """
            received = {}
            function OnScore(points) received[#received + 1] = points end
            function Format(a, b, c, d, e) return table.concat({ a, b, c, d, e }, "-") end
            function Pair() return 1, "two" end
            """);
    }

    public void Dispose() => _env.Dispose();

    [Fact]
    public void LuaFunction_BecomesAnyDelegateType()
    {
        var onScore = _env.GetFunction<Callback<int>>("OnScore")!;
        var format = (Formatter)_env.GetFunction("Format")!.ToDelegate(typeof(Formatter));

        onScore(5);
        onScore(7);

        Assert.Equal([5L, 7L], ((LuaTable)_env.GetGlobal("received")!).Pairs().Select(p => p.Value));
        Assert.Equal("1-2-3-4-5", format(1, 2, 3, 4, 5));
    }

    [Fact]
    public void DelegateProperty_AssignedFromLua_IsCalledByTheHost()
    {
        _env.DoString("CS.BridgeFixtures.Events.OnScore = function(p) last = p * 2 end");

        Events.Score(21);

        Assert.Equal(42L, _env.GetGlobal("last"));
        Events.OnScore = null;
    }

    [Fact]
    public void CallDynamic_ReturnsAllResults()
    {
        var results = _env.GetFunction("Pair")!.CallDynamic();

        Assert.Equal([1L, "two"], results);
    }

    [Fact]
    public void Tables_ReadAndWriteFromTheHost()
    {
        var table = _env.NewTable();
        table["name"] = "t";
        table[1L] = 10;
        _env.SetGlobal("t", table);

        var results = _env.DoString("t[2] = 20 return t.name, #t");

        Assert.Equal(["t", 2L], results);
        Assert.Equal(20L, table[2L]);
        Assert.Equal(2L, table.Length);
    }

    [Fact]
    public void ByRefDelegate_IsRefusedClearly()
    {
        var function = _env.GetFunction("Pair")!;

        Assert.Throws<NotSupportedException>(() => function.ToDelegate(typeof(ByRefCallback)));
    }

    private delegate void ByRefCallback(ref int value);
}

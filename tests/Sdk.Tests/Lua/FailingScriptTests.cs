using System.Text;
using BridgeFixtures;
using Tavremond.Sdk.Lua;

namespace Tavremond.Sdk.Tests.Lua;

/// <summary>Scripts that fail on purpose: every failure is the script's own error, and the environment goes on.</summary>
public sealed class FailingScriptTests : IDisposable
{
    private const long SmallLimit = 16L * 1024 * 1024;

    private readonly LuaEnvironment _env = new(SmallLimit);

    public FailingScriptTests()
    {
        _env.AllowNamespace(typeof(Statics).Assembly, "BridgeFixtures");
        _env.BindFunc<int, int>("Game", "Check", v => v > 0 ? v : throw new LuaException("not positive"));
        _env.Bind("Game", "Refuse", _ => throw new LuaException("refused"));
        _env.DoString("refusing = setmetatable({}, { __tostring = Game.Refuse, __name = 'refusing' })");
    }

    public void Dispose() => _env.Dispose();

    [Theory]
    [InlineData("coroutine.resume(coroutine.create(function() return Game.Check(-1) end))", "chunk:1: not positive")]
    [InlineData("coroutine.resume(coroutine.create(Game.Check), -1)", "not positive")]
    [InlineData("pcall(coroutine.wrap(function() return Game.Check(-1) end))", "chunk:1: not positive")]
    [InlineData("pcall(tostring, refusing)", "refused")]
    [InlineData("pcall(print, refusing)", "refused")]
    [InlineData("pcall(string.format, '%s', refusing)", "refused")]
    [InlineData("xpcall(tostring, function(m) return 'handled ' .. m end, refusing)", "handled refused")]
    public void PendingHostError_EndsWithTheCallOrCoroutineItBelongsTo(string chunk, string message)
    {
        var results = _env.DoString($"local ok, e = {chunk} return ok, e, 'went on'");

        Assert.Equal([false, message, "went on"], results);
        Assert.Equal([5L], _env.DoString("local a = 1 local b = a + 1 return Game.Check(5)"));
    }

    [Fact]
    public void PendingHostError_OfAFailedHostCall_IsNotRaisedInTheNextCall()
    {
        var error = Assert.Throws<LuaScriptException>(() => _env.DoString("return tostring(refusing)"));

        Assert.Equal("refused", error.Message);
        Assert.Equal([2L], _env.DoString("local a = 1 return a + 1"));
    }

    [Theory]
    [InlineData("local s = 'x' while true do s = s .. s end")]
    [InlineData("local t, i = {}, 0 while true do i = i + 1 t[i] = { i } end")]
    [InlineData("local t = {} for i = 1, 1e9 do t[#t + 1] = string.rep('y', 1000) .. i end")]
    [InlineData("return CS.BridgeFixtures.Statics.Apply(function(n) local t = {} while true do t[#t + 1] = {} end end, 1)")]
    public void EndlessAllocation_FailsWithNotEnoughMemory_AndTheNextCallWorks(string chunk)
    {
        var error = Assert.Throws<LuaScriptException>(() => _env.DoString(chunk));

        Assert.Contains("not enough memory", error.Message);
        Assert.True(_env.MemoryInUse <= SmallLimit + (1024 * 1024), $"{_env.MemoryInUse} bytes in use");
        _env.FullGc();
        Assert.Equal([3L], _env.DoString("local t = {} for i = 1, 1000 do t[i] = { i } end return #t[3] + 2"));
    }

    [Theory]
    [InlineData("local function f() return 1 + f() end return f()", "stack overflow|not enough memory")]
    [InlineData("local t = setmetatable({}, {}) getmetatable(t).__index = function(s, k) return s[k] end return t.x", "stack overflow")]
    [InlineData("local function f(n) return CS.BridgeFixtures.Statics.Apply(f, n) + 1 end return f(1)", "stack overflow")]
    [InlineData("local s = string.rep('(', 100000) local f, e = load('return ' .. s) return f, tostring(e)", "")]
    public void EndlessRecursion_FailsWithAnError(string chunk, string message)
    {
        object?[] results;
        try
        {
            results = _env.DoString(chunk);
        }
        catch (LuaScriptException e)
        {
            Assert.Matches(message, e.Message);
            results = [];
        }

        if (results.Length > 0)
        {
            // load() reports a parser that refused to go deeper as nil and a message.
            Assert.Null(results[0]);
            Assert.Contains("overflow", (string)results[1]!);
        }

        Assert.Equal([2L], _env.DoString("return 1 + 1"));
    }

    [Fact]
    public void Bytecode_IsRefusedByTheLoaderAndByLoad()
    {
        _env.AddLoader((ref string name) => name == "compiled" ? [0x1B, (byte)'L', (byte)'u', (byte)'a', 0x54, 0x00] : null);

        var require = Assert.Throws<LuaScriptException>(() => _env.DoString("require('compiled')"));
        var direct = Assert.Throws<LuaScriptException>(() => _env.DoString(Encoding.Latin1.GetString([0x1B, (byte)'L', (byte)'u', (byte)'a'])));
        var load = _env.DoString("return load(string.dump(function() return 1 end), 'x', 'b')");

        Assert.Contains("binary chunk", require.Message);
        Assert.Contains("binary chunk", direct.Message);
        Assert.Null(load[0]);
        Assert.Contains("binary chunk", (string)load[1]!);
    }

    [Theory]
    [InlineData("CS.BridgeFixtures.Statics.SumBytes(t)")]
    [InlineData("CS.BridgeFixtures.Statics.Each(t, print)")]
    [InlineData("CS.BridgeFixtures.Statics.Sum(t)")]
    public void SparseTable_WithAHugeLength_IsNoSequence(string call)
    {
        var error = Assert.Throws<LuaScriptException>(() => _env.DoString($"local t = {{}} for i = 0, 30 do t[2 ^ i] = 1 end return #t, {call}"));

        Assert.Contains("cannot use a table as", error.Message);
        Assert.Equal([3L, 6L], _env.DoString("return #{ 1, 2, 3 }, CS.BridgeFixtures.Statics.Sum({ 1, 2, 3 })"));
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(float.NaN)]
    [InlineData(null)]
    public void HostTable_RefusesKeysNoLuaTableCanHold(object? key)
    {
        var table = _env.NewTable();

        Assert.ThrowsAny<ArgumentException>(() => table[key!] = 1);
        table["ok"] = 2;
        Assert.Equal(2L, table["ok"]);
    }

    [Fact]
    public void HostFunction_CalledWithTheStackNearlyFull_RefusesInsteadOfWritingPastIt()
    {
        using var env = new LuaEnvironment();
        env.AddBuildin("rapidjson", Tavremond.Sdk.Lua.Modules.LuaModules.OpenRapidJson);
        var locals = string.Join(", ", Enumerable.Range(1, 190).Select(i => "a" + i));
        var results = env.DoString(
            $$"""
            local json = require('rapidjson')
            local deep = string.rep('[', 250) .. string.rep(']', 250)
            local refused, depth = 0, 0
            local function dive(n)
              local {{locals}}
              depth = n
              if n > 4000 then
                local ok, e = pcall(json.decode, deep)
                if not ok and e:find('stack overflow', 1, true) then refused = refused + 1 end
              end
              return dive(n + 1) + 1
            end
            local ok, e = pcall(dive, 1)
            return refused, depth, e
            """);

        Assert.True((long)results[0]! > 0, $"no refusal before the stack overflowed at depth {results[1]}: {results[2]}");
        Assert.Equal([2L], env.DoString("return #require('rapidjson').decode('[[1], [2]]')"));
    }

    [Fact]
    public void HostFunctions_BuildingLargeResults_ReclaimGarbageBeforeRefusing()
    {
        using var env = new LuaEnvironment(8L * 1024 * 1024);
        env.AddBuildin("rapidjson", Tavremond.Sdk.Lua.Modules.LuaModules.OpenRapidJson);

        // Each result takes most of the limit and is garbage at once.
        var results = env.DoString(
            """
            local json = require('rapidjson')
            local big = '[' .. string.rep('[1,2],', 50000) .. '[]]'
            local decoded = 0
            for i = 1, 40 do
              local v = json.decode(big)
              decoded = decoded + #v
            end
            return decoded
            """);

        Assert.Equal([40L * 50001], results);
    }

    [Theory]
    [InlineData("return debug.getregistry", null)]
    [InlineData("local mt = debug.getmetatable(unit) for k, v in pairs(mt) do end", "table expected, got string")]
    [InlineData("return debug.getmetatable(unit)", "CLR object")]
    [InlineData("debug.setmetatable(unit, {})", "cannot change a protected metatable")]
    [InlineData("debug.setmetatable(CS.BridgeFixtures.Statics, {})", "cannot change a protected metatable")]
    [InlineData("debug.setupvalue(Game.Check, 1, 0)", "the upvalues of host functions are not for scripts")]
    [InlineData("return debug.getupvalue(pcall, 1)", "the upvalues of host functions are not for scripts")]
    [InlineData("local function f() return 1 end debug.upvaluejoin(f, 1, print, 1)", "the upvalues of host functions are not for scripts")]
    public void DebugLibrary_GivesNoWayIntoTheHostsState(string chunk, string? message)
    {
        _env.SetGlobal("unit", new Unit("u"));

        if (message is null)
        {
            Assert.Equal([null], _env.DoString(chunk));
        }
        else if (message == "CLR object")
        {
            Assert.Equal([message], _env.DoString(chunk));
        }
        else
        {
            var error = Assert.Throws<LuaScriptException>(() => _env.DoString(chunk));
            Assert.Contains(message, error.Message);
        }

        Assert.Equal(["u", 7L], _env.DoString("local a = 1 local f = function() return a end debug.setupvalue(f, 1, 7) return unit.Name, f()"));
    }
}

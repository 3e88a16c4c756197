using System.Text;
using Tavremond.Sdk.Lua;

namespace Tavremond.Sdk.Tests.Lua;

public sealed class LuaEnvironmentTests : IDisposable
{
    private readonly LuaEnvironment _env = new();

    public void Dispose() => _env.Dispose();

    [Fact]
    public void DoString_ReturnsResultsSeenFromTheClr()
    {
        var results = _env.DoString("return 1, 2.5, 'text', true, nil, {}");

        Assert.Equal(6, results.Length);
        Assert.Equal(1L, results[0]);
        Assert.Equal(2.5, results[1]);
        Assert.Equal("text", results[2]);
        Assert.Equal(true, results[3]);
        Assert.Null(results[4]);
        Assert.IsType<LuaTable>(results[5]);
    }

    [Fact]
    public void RuntimeError_CarriesMessageWithChunkNameAndTraceback()
    {
        var error = Assert.Throws<LuaScriptException>(() => _env.DoString(
            """
            local function inner() error("boom") end
            local function outer() inner() end
            outer()
            """,
            "Game/Test.lua"));

        Assert.Equal("Game/Test.lua:1: boom", error.Message);
        Assert.StartsWith("stack traceback:", error.LuaStackTrace);
        Assert.Contains("Game/Test.lua:1: in", error.LuaStackTrace);
        Assert.Contains("Game/Test.lua:2: in", error.LuaStackTrace);
        Assert.StartsWith(error.LuaStackTrace, error.StackTrace);
    }

    [Fact]
    public void SyntaxError_NamesTheChunk()
    {
        var error = Assert.Throws<LuaScriptException>(() => _env.DoString("x = = 1", "chunk"));

        Assert.StartsWith("chunk:1:", error.Message);
        Assert.Equal(string.Empty, error.LuaStackTrace);
    }

    [Fact]
    public void NonStringErrorObject_IsDescribed()
    {
        var error = Assert.Throws<LuaScriptException>(() => _env.DoString("error(setmetatable({}, { __tostring = function() return 'custom' end }))"));

        Assert.Equal("custom", error.Message);
    }

    [Fact]
    public void PrecompiledChunk_IsRefused()
    {
        var dumped = (string)_env.DoString("return string.dump(function() return 42 end)")[0]!;
        var bytecode = Encoding.Latin1.GetBytes(dumped);

        var error = Assert.Throws<LuaScriptException>(() => _env.DoString(bytecode, "evil"));
        Assert.Contains("binary chunk", error.Message);

        var viaLoad = _env.DoString("return load(string.dump(function() return 42 end), 'x', 'b')");
        Assert.Null(viaLoad[0]);
        Assert.Contains("binary chunk", (string)viaLoad[1]!);
    }

    [Fact]
    public void Loader_RewritesNameAndTheRewrittenNameIsTheChunkName()
    {
        var asked = new List<string>();
        _env.AddLoader((ref string filepath) =>
        {
            asked.Add(filepath);
            filepath = filepath.Replace('.', '/') + ".lua";
            return filepath == "Common/Main.lua"
                ? Encoding.UTF8.GetBytes("local name, path = ...\nMain = { path = path }\nfunction Main.Fail() error('bad state') end\nreturn Main")
                : null;
        });

        _env.DoString("require('Common.Main')");
        _env.DoString("require('Common.Main')");
        var error = Assert.Throws<LuaScriptException>(() => _env.DoString("Main.Fail()"));

        Assert.Equal(["Common.Main"], asked);
        Assert.Equal("Common/Main.lua", _env.GetGlobal("Main.path"));
        Assert.Equal("Common/Main.lua:3: bad state", error.Message);
    }

    [Fact]
    public void Loaders_AreAskedInOrder_AndUnknownModulesFailInLua()
    {
        _env.AddLoader((ref string _) => null);
        _env.AddLoader((ref string filepath) => filepath == "second" ? "return 'from second'"u8.ToArray() : null);

        Assert.Equal("from second", _env.DoString("return require('second')")[0]);
        var error = Assert.Throws<LuaScriptException>(() => _env.DoString("require('missing')"));
        Assert.Contains("module 'missing' not found", error.Message);
        Assert.Contains("no script loader knows 'missing'", error.Message);
    }

    [Fact]
    public void Loader_SyntaxErrorAndBytecode_FailTheRequire()
    {
        _env.AddLoader((ref string filepath) => filepath switch
        {
            "broken" => "return = 1"u8.ToArray(),
            "binary" => [0x1B, (byte)'L', (byte)'u', (byte)'a', 0x54, 0],
            _ => null,
        });

        var broken = Assert.Throws<LuaScriptException>(() => _env.DoString("require('broken')"));
        var binary = Assert.Throws<LuaScriptException>(() => _env.DoString("require('binary')"));

        Assert.Contains("error loading module 'broken'", broken.Message);
        Assert.Contains("broken:1:", broken.Message);
        Assert.Contains("binary chunk", binary.Message);
    }

    [Fact]
    public void Buildin_IsOpenedOnceByRequire()
    {
        var opened = 0;
        _env.AddBuildin("answer", L =>
        {
            opened++;
            L.PushInteger(42);
            return 1;
        });

        var results = _env.DoString("return require('answer'), require('answer')");

        Assert.Equal([42L, 42L], results);
        Assert.Equal(1, opened);
    }

    [Fact]
    public void Sandbox_HasNoFileProcessOrNativeLibraryAccess()
    {
        var results = _env.DoString("return io, os.execute, os.remove, os.getenv, dofile, loadfile, package.loadlib, type(os.time())");

        Assert.Equal([null, null, null, null, null, null, null, "number"], results);
    }

    [Fact]
    public void TickAndFullGc_CollectGarbage()
    {
        _env.DoString("junk = {} for i = 1, 20000 do junk[i] = { i } end");
        var before = _env.MemoryInUse;
        _env.DoString("junk = nil");

        _env.Tick();
        _env.FullGc();

        Assert.True(_env.MemoryInUse < before / 2);
    }

    [Fact]
    public void Bytes_allocated_count_what_scripts_took_after_the_collector_gave_it_back()
    {
        _env.DoString("function Churn() for i = 1, 10000 do local t = { i, i, i, i } end end");
        _env.FullGc();
        var inUse = _env.MemoryInUse;
        var allocated = _env.BytesAllocated;

        _env.DoString("Churn()");
        _env.FullGc();

        // Ten thousand tables of four slots: well over 10000 * 4 * 16 bytes, all of it garbage by now.
        Assert.True(_env.BytesAllocated - allocated > 10_000 * 4 * 16, $"{_env.BytesAllocated - allocated} bytes counted");
        Assert.True(_env.MemoryInUse - inUse < 64 * 1024, $"{_env.MemoryInUse - inUse} bytes still in use");
        var quiet = _env.BytesAllocated;
        _env.FullGc();
        Assert.Equal(quiet, _env.BytesAllocated);
    }
}

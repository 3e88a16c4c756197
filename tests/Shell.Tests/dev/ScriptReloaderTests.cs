/*
 * Swaps Lua modules in a bare LuaEnvironment, without a shell or bundles, and checks what running
 * scripts see afterwards. Require installs a first version through a loader and binds it to a
 * global, Reload hands new source to ScriptReloader, and Eval reads the outcome. A successful
 * reload refills the table that package.loaded already holds, so old references reach the new
 * functions; a refused one returns its message and leaves the running module as it was.
 */
using System.Text;
using Tavremond.Sdk.Lua;

namespace Tavremond.Shell.Tests;

public sealed class ScriptReloaderTests : IDisposable
{
    private readonly LuaEnvironment _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// The count is a local of the chunk and not a field, so a new version starts at 0 unless
    /// OnReload fetches the number through previous.Count(). The label is a field and comes from
    /// the new body.
    /// </summary>
    private const string CounterV1 = """
        local Counter = {}
        local count = 0
        Counter.label = "v1"
        function Counter.Step() count = count + 1 return Counter.label .. ":" .. count end
        function Counter.Count() return count end
        function Counter.OnReload(previous) if previous.Count then count = previous.Count() end end
        return Counter
        """;

    private void Require(string name, string source)
    {
        // Null means "not mine" and lets the search go on, so one environment can hold a loader
        // for each module. The name must also be a valid Lua identifier, because the next line
        // uses it as a global.
        _env.AddLoader((ref string path) => path == name ? Encoding.UTF8.GetBytes(source) : null);
        _env.DoString($"{name} = require('{name}')");
    }

    /// <summary>
    /// Gives null when the reload went through and the message when it was refused; wasLoaded tells
    /// whether a running module was there to replace.
    /// </summary>
    private string? Reload(string name, string source, out bool wasLoaded) =>
        ScriptReloader.Reload(_env, name, Encoding.UTF8.GetBytes(source), name + ".lua", out wasLoaded);

    /// <summary>
    /// Lua integers arrive as long, which is why the expected numbers are written 10L and 2L.
    /// </summary>
    private object? Eval(string expression) => _env.DoString("return " + expression)[0];

    [Fact]
    public void A_new_version_reaches_holders_of_the_old_table_and_its_hook_carries_the_state_over()
    {
        Require("Counter", CounterV1);
        // "held" is a second reference to the module table. Two steps bring the count to 2, so the
        // first step after the reload must give "v2:3": new label, carried count.
        _env.DoString("held = Counter; Counter.Step(); Counter.Step()");

        var error = Reload("Counter", CounterV1.Replace("Counter.label = \"v1\"", "Counter.label = \"v2\""), out var wasLoaded);

        Assert.Null(error);
        Assert.True(wasLoaded);
        Assert.Equal("v2:3", Eval("held.Step()"));
        Assert.Equal(true, Eval("held == package.loaded.Counter"));
        // The new functions see the kept table: a field set through an old reference is what they read.
        _env.DoString("held.label = 'set'");
        Assert.Equal("set:4", Eval("package.loaded.Counter.Step()"));
    }

    [Fact]
    public void Without_a_hook_the_module_starts_from_its_new_body_and_a_removed_field_goes()
    {
        Require("Plain", "local M = { n = 5, old = true } function M.Get() return M.n end return M");
        // Changes the running table only. The new body sets n back to 1, so Get gives 1 * 10 = 10
        // and not 90, and "old", which the new body lacks, is gone.
        _env.DoString("Plain.n = 9");

        Assert.Null(Reload("Plain", "local M = { n = 1 } function M.Get() return M.n * 10 end return M", out _));

        Assert.Equal(10L, Eval("Plain.Get()"));
        Assert.Equal(true, Eval("Plain.old == nil"));
    }

    [Fact]
    public void A_class_table_keeps_its_instances_working_with_the_new_methods()
    {
        // The module table is also the metatable of its instances. An object made before the
        // reload finds the new method only because that same table is refilled, and its own hp of
        // 7 is not touched.
        const string v1 = """
            local Unit = {}
            Unit.__index = Unit
            function Unit.new(hp) return setmetatable({ hp = hp }, Unit) end
            function Unit:Describe() return "hp " .. self.hp end
            return Unit
            """;
        Require("Unit", v1);
        _env.DoString("unit = Unit.new(7)");

        Assert.Null(Reload("Unit", v1.Replace("\"hp \"", "\"health \""), out _));

        Assert.Equal("health 7", Eval("unit:Describe()"));
        Assert.Equal("health 3", Eval("Unit.new(3):Describe()"));
    }

    /// <summary>
    /// The first text does not compile; the second compiles but fails when its body indexes nil. In
    /// both cases the count must go on from 1 to 2, which shows that the running module kept its
    /// state.
    /// </summary>
    [Theory]
    [InlineData("local M = {} function M.Step( return M", "Counter.lua:1:")]
    [InlineData("local M = nil\nreturn M.field", "attempt to index")]
    public void A_broken_version_is_refused_with_its_message_and_the_running_one_stays(string broken, string message)
    {
        Require("Counter", CounterV1);
        _env.DoString("Counter.Step()");

        var error = Reload("Counter", broken, out _);

        Assert.NotNull(error);
        Assert.Contains(message, error, StringComparison.Ordinal);
        Assert.Equal("v1:2", Eval("Counter.Step()"));
        Assert.Equal(true, Eval("Counter == package.loaded.Counter"));
    }

    [Fact]
    public void A_failing_hook_is_told_apart_the_new_version_being_in()
    {
        Require("Counter", CounterV1);

        // The hook now fails before it copies the count. The module is replaced all the same, so
        // error is null and the failure arrives in hookError, apart from a refusal.
        var error = ScriptReloader.Reload(_env, "Counter", Encoding.UTF8.GetBytes(CounterV1.Replace("if previous.Count then", "error('lost') if previous.Count then")),
            "Counter.lua", out _, out var hookError);

        Assert.Null(error);
        Assert.Contains("lost", hookError, StringComparison.Ordinal);
        Assert.Equal("v1:1", Eval("Counter.Step()"));
    }

    [Fact]
    public void A_precompiled_chunk_is_refused()
    {
        Require("Counter", CounterV1);
        // string.dump gives bytecode as a Lua string. Each character is cast to one byte, since
        // encoding the text as UTF-8 would turn values above 127 into two bytes.
        var dumped = (byte[])((string)_env.DoString("return string.dump(function() return 1 end)")[0]!).Select(c => (byte)c).ToArray();

        var error = ScriptReloader.Reload(_env, "Counter", dumped, "Counter.lua", out _);

        Assert.NotNull(error);
        Assert.Contains("binary chunk", error, StringComparison.Ordinal);
        Assert.Equal("v1:1", Eval("Counter.Step()"));
    }

    [Fact]
    public void A_module_not_loaded_yet_is_only_compiled_and_a_script_of_globals_runs_again()
    {
        // The body would raise an error if it ran, so a null result shows that the source was only
        // compiled.
        Assert.Null(Reload("Later", "error('must not run')", out var wasLoaded));
        Assert.False(wasLoaded);

        // This script returns no table, so there is nothing to refill; running it again defines
        // Update anew.
        Require("Main", "function Update() return 1 end");
        Assert.Null(Reload("Main", "function Update() return 2 end", out wasLoaded));
        Assert.True(wasLoaded);
        Assert.Equal(2L, Eval("Update()"));
    }
}

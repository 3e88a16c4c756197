using Tavremond.Sdk.Lua;

namespace Tavremond.Shell.Tests;

public sealed class LuaMessengerTests : IDisposable
{
    private readonly ShellHost _shell = new();
    private readonly LuaEnvironment _lua = new();

    public LuaMessengerTests()
    {
        Messenger.EventTable.Clear();
        LuaMessenger.MessageNameTypeMap.Clear();
        ScriptExposure.Expose(_lua);
    }

    public void Dispose()
    {
        _lua.Dispose();
        Messenger.EventTable.Clear();
        LuaMessenger.MessageNameTypeMap.Clear();
        _shell.Dispose();
    }

    [Fact]
    public void Lua_number_reaches_an_int_listener_as_an_int()
    {
        int got = 0;
        Messenger.AddListener<int>("hit", v => got = v);
        _lua.DoString("CS.LuaMessenger.Broadcast('hit', 3)");
        Assert.Equal(3, got);
        LuaMessenger.Broadcast("hit", 7.0);
        Assert.Equal(7, got);
    }

    [Fact]
    public void Lua_function_listener_of_the_registered_signature()
    {
        LuaMessenger.MessageNameTypeMap["score"] = typeof(Callback<int, string>);
        _lua.DoString("""
            local f = CS.LuaMessenger.CreateDelegate('score', function(n, who) lastScore = who .. n end)
            CS.LuaMessenger.AddListener('score', f)
            """);
        Messenger.Broadcast("score", 12, "p1");
        Assert.Equal("p112", _lua.GetGlobal("lastScore"));
        Assert.Throws<Messenger.ListenerException>(() => Messenger.AddListener("score", () => { }));
    }

    [Fact]
    public void Scripts_register_a_signature_from_the_value_types_they_can_name()
    {
        _lua.DoString("""
            CS.LuaMessenger.MessageNameTypeMap['saved'] = CS.LuaHelper.MakeGenericCallbackType({ CS.System.String, CS.System.Single })
            CS.LuaMessenger.AddListener('saved', CS.LuaMessenger.CreateDelegate('saved', function(name, volume) saved = name .. volume end))
            CS.LuaMessenger.Broadcast('saved', 'Aria', 0.5)
            """);
        Assert.Equal(typeof(Callback<string, float>), LuaMessenger.MessageNameTypeMap["saved"]);
        Assert.Equal("Aria0.5", _lua.GetGlobal("saved"));
        // Naming a value type opens nothing else of the runtime.
        var error = Assert.Throws<LuaScriptException>(() => _lua.DoString("return CS.System.IO.File"));
        Assert.Contains("is not exposed to scripts", error.Message);
    }

    [Fact]
    public void Unregistered_name_and_bad_values_are_logged()
    {
        Assert.Null(_lua.DoString("return CS.LuaMessenger.CreateDelegate('nope', function() end)")[0]);
        Assert.EndsWith("You should register eventType : nope first! ", Logger.PendingErrors().Single());

        Logger.ResetReporting();
        Messenger.AddListener<int>("n", _ => { });
        Assert.Throws<Messenger.BroadcastException>(() => LuaMessenger.Broadcast("n", "not a number"));
        var errors = Logger.PendingErrors();
        Assert.Contains(errors, e => e.Contains("Unknow cast type : System.Int32, valueObj type : System.String"));
        Assert.Contains(errors, e => e.Contains("arg1 = not a number, typeof(arg1) = System.String"));
    }
}

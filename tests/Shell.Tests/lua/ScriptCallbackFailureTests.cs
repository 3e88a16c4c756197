using GameChannel;
using Tavremond.Sdk.Ads;
using Tavremond.Sdk.Lua;
using Tavremond.Shell.Tests.Net;

namespace Tavremond.Shell.Tests;

/// <summary>Scripts whose callbacks raise errors: each error is logged where the shell documents it, and the
/// next call into the same callback works.</summary>
public sealed class ScriptCallbackFailureTests : IDisposable
{
    private readonly ShellHost _shell = new();
    private readonly LuaEnvironment _lua = new();
    private readonly RecordingHttpServer _server = new();

    public ScriptCallbackFailureTests()
    {
        ScriptExposure.Expose(_lua);
        Messenger.EventTable.Clear();
        LuaMessenger.MessageNameTypeMap.Clear();
        Logger.ResetReporting();
    }

    public void Dispose()
    {
        _lua.Dispose();
        _server.Dispose();
        Messenger.EventTable.Clear();
        LuaMessenger.MessageNameTypeMap.Clear();
        ChannelManager.AdSdk = null;
        _shell.Dispose();
    }

    [Fact]
    public void Tcp_client_handlers_that_raise_are_logged_and_the_next_frame_is_delivered()
    {
        using var probe = new ClientProbe(64);
        _lua.SetGlobal("client", probe.Client);
        _lua.DoString("""
            frames = 0
            client.ReceivePkgHandle = function(frame)
              frames = frames + 1
              if frames == 1 then error("frame handler fails") end
            end
            client.OnClosed = function(sender, result, msg) error("closed handler fails: " .. msg) end
            """, "net.lua");
        probe.Client.Feed(LoopbackPeer.Concat(LoopbackPeer.Frame(8, 1), new byte[56]), 8);
        probe.Client.RaiseClosed(Networks.ESocketError.ERROR_5, "gone");

        _lua.DoString("client:UpdateNetwork()", "net.lua");
        probe.Client.Feed(LoopbackPeer.Concat(LoopbackPeer.Frame(8, 2), new byte[56]), 8);
        _lua.DoString("client:UpdateNetwork()", "net.lua");

        Assert.Equal(2L, _lua.GetGlobal("frames"));
        var errors = Logger.PendingErrors();
        Assert.Equal(2, errors.Length);
        Assert.Contains(errors, e => e.Contains("Got the fucking exception :net.lua:4: frame handler fails"));
        Assert.Contains(errors, e => e.Contains("Got the fucking exception :net.lua:6: closed handler fails: gone"));
    }

    [Fact]
    public void Http_callback_that_raises_is_reported_and_the_queue_goes_on()
    {
        _lua.SetGlobal("base", _server.BaseUrl);
        _lua.DoString("""
            CS.SimpleHttp.HttpGet(base .. "a", nil, function(request) error("http callback fails") end, 5)
            CS.SimpleHttp.HttpGet(base .. "b", nil, function(request) second = true end, 5)
            """, "http.lua");

        Assert.True(_shell.StepUntil(() => _lua.GetGlobal("second") is true, TimeSpan.FromSeconds(15)));

        var report = Assert.Single(Logger.PendingErrors());
        Assert.Contains("http complete callback got exception http.lua:1: http callback fails", report);
    }

    [Fact]
    public void Messenger_listener_that_raises_is_logged_and_the_broadcaster_gets_the_broadcast_error()
    {
        LuaMessenger.MessageNameTypeMap["hit"] = typeof(Callback<int>);
        _lua.DoString("""
            hits = 0
            CS.LuaMessenger.AddListener('hit', CS.LuaMessenger.CreateDelegate('hit', function(n)
              hits = hits + 1
              if n < 0 then error("listener fails") end
            end))
            """, "events.lua");

        var error = Assert.Throws<LuaScriptException>(() => _lua.DoString("CS.LuaMessenger.Broadcast('hit', -1)", "events.lua"));
        _lua.DoString("CS.LuaMessenger.Broadcast('hit', 1)", "events.lua");

        Assert.Contains("Broadcasting message \"hit\" but listeners have a different signature than the broadcaster.", error.Message);
        Assert.Contains(Logger.PendingErrors(), e => e.Contains("events.lua:4: listener fails:arg1 = -1"));
        Assert.Equal(2L, _lua.GetGlobal("hits"));
    }

    [Fact]
    public void Ad_reward_callback_that_raises_is_logged_and_the_next_reward_arrives()
    {
        var network = new ScriptedAdNetwork();
        ChannelManager.AdSdk = new AdMediation(network);
        ChannelManager.Instance.Init(ChannelType.NativeTapTap);
        _lua.DoString("""
            local channel = CS.GameChannel.ChannelManager.Instance
            rewards = 0
            channel.playAdCallback = function(text)
              rewards = rewards + 1
              if rewards == 1 then error("reward callback fails for " .. text) end
            end
            channel:InitAD("app", "key", "reward_1")
            """, "ads.lua");
        network.CompleteLoad();

        _lua.DoString("CS.GameChannel.ChannelManager.Instance:LoadAD('chest_1')", "ads.lua");
        network.WatchToEnd();
        network.CompleteLoad();
        _lua.DoString("CS.GameChannel.ChannelManager.Instance:LoadAD('chest_2')", "ads.lua");
        network.WatchToEnd();

        Assert.Equal(2L, _lua.GetGlobal("rewards"));
        var report = Assert.Single(Logger.PendingErrors());
        Assert.Contains("LuaHost exception : ads.lua:5: reward callback fails for chest_1", report);
    }
}

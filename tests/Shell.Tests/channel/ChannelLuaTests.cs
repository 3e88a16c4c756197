using GameChannel;
using Tavremond.Sdk.Ads;
using Tavremond.Sdk.Lua;

namespace Tavremond.Shell.Tests;

public sealed class ChannelLuaTests : IDisposable
{
    private readonly ShellHost _shell = new();
    private readonly LuaEnvironment _lua = new();
    private readonly ScriptedAdNetwork _network = new();

    public ChannelLuaTests()
    {
        ScriptExposure.Expose(_lua);
        ChannelManager.AdSdk = new AdMediation(_network);
    }

    public void Dispose()
    {
        _lua.Dispose();
        ChannelManager.AdSdk = null;
        _shell.Dispose();
    }

    [Fact]
    public void A_script_watches_a_video_and_receives_its_reward_text()
    {
        ChannelManager.Instance.Init(ChannelType.NativeTapTap);
        ChannelManager.Instance.appVersion = "1.2.0";
        _lua.DoString("""
            local channel = CS.GameChannel.ChannelManager.Instance
            seen = channel.channelName .. "/" .. channel.appVersion .. "/" .. tostring(channel:IsInternalVersion())
            channel.taptapToken = "lua-user"
            channel.playAdCallback = function(text) rewarded = text end
            channel:InitAD("app", "key", "reward_1")
            """, "ads.lua");
        Assert.Equal("NativeTapTap/1.2.0/false", _lua.GetGlobal("seen"));
        _network.CompleteLoad();

        _lua.DoString("CS.GameChannel.ChannelManager.Instance:LoadAD('chest_3')", "ads.lua");
        _network.WatchToEnd();
        Assert.Equal("chest_3", _lua.GetGlobal("rewarded"));
        Assert.Equal("lua-user", _network.LoadRequests[0].Extra["UserId"]);
    }
}

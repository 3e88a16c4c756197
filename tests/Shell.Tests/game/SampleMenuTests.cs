using GameChannel;
using Tavremond.DevServer;
using Tavremond.Engine;
using Tavremond.Engine.Storage;
using Tavremond.Engine.UI;
using Tavremond.Sdk.Ads;

namespace Tavremond.Shell.Tests.Game;

/// <summary>The sample game's menu screens, played headless.</summary>
[Collection("SampleGame")]
public sealed class SampleMenuTests : IDisposable
{
    private const string Menu = "ScreenLayer/UIMainMenu";
    private readonly ScriptedAdNetwork _ads = new() { FillLoads = true };
    private readonly SampleGame _game = new();

    public SampleMenuTests() => ChannelManager.AdSdk = new AdMediation(_ads);

    public void Dispose()
    {
        ChannelManager.AdSdk = null;
        _game.Dispose();
    }

    private string Label(string path) =>
        _game.Text($"require('Game.UI').Label(GameMain.root, '{path}').Text")!;

    [Fact]
    public void A_rewarded_video_grants_the_hot_fixed_reward_and_the_menu_shows_it()
    {
        _game.Start();
        // The hot fix of this resource version raises the reward and greets the player by name.
        Assert.Equal("看视频领金币 +50", Label(Menu + "/Buttons/BtnAd/Label"));
        Assert.StartsWith("欢迎回来，", Label(Menu + "/Subtitle"));
        _game.Step(0.1f);
        Assert.True(_game.Bool($"require('Game.UI').Find(GameMain.root, '{Menu}/CoinBar/Icon'):GetComponent(CS.UIEffect).IsPlaying"), "the coin does not shine");

        _game.Click(Menu + "/Buttons/BtnAd");
        _game.Step(0.1f);
        Assert.NotNull(_ads.CurrentPlay);
        _ads.WatchToEnd();
        _game.Step(0.2f);

        Assert.Equal("50", Label(Menu + "/CoinBar/Coins"));
        Assert.Equal("获得 50 金币", _game.Text("require('Game.Toast').last"));
        _game.AssertNoErrors();
    }

    [Fact]
    public void Settings_are_saved_as_an_xml_document_and_read_back_by_the_next_start()
    {
        _game.Start();
        _game.Click(Menu + "/Buttons/BtnSettings");
        _game.Click("PopupLayer/UISettings/Window/BtnName");
        Assert.Equal("星河旅人", _game.Text("require('Common.Screens').Top().entry.Text"));
        _game.Click("PopupLayer/UISettings/Window/BtnVolumeDown");
        _game.Click("PopupLayer/UISettings/Window/BtnVolumeDown");
        _game.Click("PopupLayer/UISettings/Window/BtnSave");
        _game.Step(0.1f);

        var saved = SaveStore.Default.GetString("tavremond.profile");
        var values = XMLLOADER.ConfigLoader.loadXml(saved!);
        Assert.Equal(("星河旅人", "0.70"), (values["name"], values["volume"]));
        // The menu heard of it through the messenger and the panel is gone.
        Assert.Equal("星河旅人", Label(Menu + "/PlayerCard/Name"));
        Assert.Equal("MainMenu", _game.Text("require('Common.Screens').Top().name"));

        _game.Lua.SafeDoString("local P = require('Game.Profile'); P.name = ''; P.volume = 0; P.Load()");
        Assert.Equal("星河旅人", _game.Text("require('Game.Profile').name"));
        Assert.Equal(0.7, Convert.ToDouble(_game.Eval("require('Game.Profile').volume")), 3);
        _game.AssertNoErrors();
    }

    [Fact]
    public void A_typed_name_is_saved_and_an_empty_one_refused()
    {
        _game.Start();
        _game.Click(Menu + "/Buttons/BtnSettings");
        var entry = SceneObject.Find("UIGameRoot")!.Transform.Find("PopupLayer/UISettings/Window/NameEntry")!.SceneObject.GetComponent<TextEntry>()!;
        entry.Text = "  ";
        _game.Click("PopupLayer/UISettings/Window/BtnSave");
        Assert.Equal("名字不能为空", _game.Text("require('Game.Toast').last"));

        entry.Text = "";
        entry.Type("夜莺 Knight of the Moon");
        _game.Click("PopupLayer/UISettings/Window/BtnSave");
        // The field keeps at most 12 characters.
        Assert.Equal("夜莺 Knight of", Label(Menu + "/PlayerCard/Name"));
        Assert.Equal("夜莺 Knight of", XMLLOADER.ConfigLoader.loadXml(SaveStore.Default.GetString("tavremond.profile")!)["name"]);
        _game.AssertNoErrors();
    }

    [Theory]
    [InlineData("BtnVolumeDown")]
    [InlineData("BtnVolumeUp")]
    public void A_typed_name_survives_the_volume_buttons(string volumeButton)
    {
        _game.Start();
        _game.Click(Menu + "/Buttons/BtnSettings");
        var entry = SceneObject.Find("UIGameRoot")!.Transform.Find("PopupLayer/UISettings/Window/NameEntry")!.SceneObject.GetComponent<TextEntry>()!;
        entry.Text = "";
        entry.Type("夜莺");
        _game.Click("PopupLayer/UISettings/Window/" + volumeButton);
        _game.Click("PopupLayer/UISettings/Window/" + volumeButton);
        Assert.Equal("夜莺", entry.Text);
        _game.Click("PopupLayer/UISettings/Window/BtnSave");

        var saved = XMLLOADER.ConfigLoader.loadXml(SaveStore.Default.GetString("tavremond.profile")!);
        Assert.Equal(("夜莺", volumeButton == "BtnVolumeDown" ? "0.70" : "0.90"), (saved["name"], saved["volume"]));
        Assert.Equal("夜莺", Label(Menu + "/PlayerCard/Name"));
        _game.AssertNoErrors();
    }

    [Fact]
    public void The_carried_card_goes_above_the_title_and_the_buttons()
    {
        _game.Start();
        var card = SceneObject.Find("UIGameRoot")!.Transform.Find(Menu + "/PlayerCard")!;
        var menu = card.Parent!;
        Assert.True(card.SiblingIndex < menu.Find("Title")!.SiblingIndex);

        card.SceneObject.GetComponent<UIDrag>()!.dragBeginCallback!();
        Assert.Equal(menu.ChildCount - 1, card.SiblingIndex);
        card.SceneObject.GetComponent<UIDrag>()!.dragEndedCallback!();
        _game.AssertNoErrors();
    }

    [Fact]
    public void The_card_shows_the_same_player_id_online_and_offline()
    {
        // Online the channel's token is the store account; offline it is this machine's identifier.
        _game.Start("local c = CS.GameChannel.ChannelManager.Instance; c.onlineState = '1'; c.taptapToken = 'acct-0123456789abcdef'");
        Assert.Equal("ID acct-0…abcdef", Label(Menu + "/PlayerCard/Token"));

        _game.Lua.SafeDoString("""
            local c = CS.GameChannel.ChannelManager.Instance
            c.onlineState = '0'; c.taptapToken = 'device-ffffffffffffffff'
            local P = require('Game.Profile'); P.accountId = nil; P.Load(); P.NoteAccount(false, c.taptapToken)
            require('Common.Screens').Top():Refresh()
            """);
        Assert.Equal("ID acct-0…abcdef · 离线", Label(Menu + "/PlayerCard/Token"));
        Assert.Equal("acct-0123456789abcdef", XMLLOADER.ConfigLoader.loadXml(SaveStore.Default.GetString("tavremond.profile")!)["account"]);
        _game.AssertNoErrors();
    }

    [Fact]
    public async Task News_come_from_the_development_server()
    {
        await using var server = await DevServerHost.StartAsync(new DevServerOptions { Port = 0, Log = _ => { } });
        _game.Start($"require('Game.Config').defaultCenter = '{server.BaseAddress}'");
        _game.Click(Menu + "/Buttons/BtnNews");
        Assert.True(_game.Shell.StepUntil(() => _game.Bool("require('Common.Screens').Top().loaded == true"), TimeSpan.FromSeconds(10)), "no news");

        Assert.Equal("公告", Label("PopupLayer/UINews/Window/Title"));
        Assert.Equal("· " + string.Join("\n· ", GameNewsEndpoints.Default.Items), Label("PopupLayer/UINews/Window/Body"));
        Assert.Contains(server.Requests, r => r.Path == GameNewsEndpoints.Path);
        Assert.Equal("来自游戏公告服务器", Label("PopupLayer/UINews/Window/Source"));
        _game.AssertNoErrors();
    }

    [Fact]
    public void News_without_a_server_shows_the_offline_text_and_back_closes_it()
    {
        _game.Start("require('Game.Config').defaultCenter = 'http://127.0.0.1:1/'");
        _game.Click(Menu + "/Buttons/BtnNews");
        Assert.True(_game.Shell.StepUntil(() => _game.Bool("require('Common.Screens').Top().offline == true"), TimeSpan.FromSeconds(10)));
        Assert.StartsWith("暂时无法连接公告服务器", Label("PopupLayer/UINews/Window/Body"));

        _game.Click("PopupLayer/UINews/Window/BtnClose");
        Assert.Equal("MainMenu", _game.Text("require('Common.Screens').Top().name"));
        Assert.True(_game.Number("require('Game.Audio').played") >= 2, "clicks make no sound");
        _game.AssertNoErrors();
    }
}

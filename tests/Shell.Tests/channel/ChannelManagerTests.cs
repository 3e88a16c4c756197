using GameChannel;
using Tavremond.Engine;
using Tavremond.Engine.Diagnostics;

namespace Tavremond.Shell.Tests;

public sealed class ChannelManagerTests : IDisposable
{
    private readonly ShellHost _shell = new();
    private readonly List<(string Message, LogKind Kind)> _log = new();
    private readonly LogListener _listener;
    private readonly ChannelManager _manager = ChannelManager.Instance;

    public ChannelManagerTests()
    {
        _listener = (m, _, k) => _log.Add((m, k));
        EngineLog.MessageLogged += _listener;
    }

    public void Dispose()
    {
        EngineLog.MessageLogged -= _listener;
        Logger.platChannel = "outnet";
        _shell.Dispose();
    }

    /// <summary>A channel whose operations are recorded; it completes its start-up like the build's channels.</summary>
    private sealed class RecordingChannel : BaseChannel
    {
        public readonly List<string> Calls = new();

        public override void Init()
        {
            Calls.Add("Init");
            base.Init();
            Calls.Add("Init returned");
        }

        public override void DataTrackInit() => Calls.Add("DataTrackInit");

        public override void DownloadGame(params object[] paramList) => Calls.Add("DownloadGame " + string.Join(",", paramList));

        public override void InstallApk() => Calls.Add("InstallApk");
    }

    public static TheoryData<int, string, Type, bool> Channels => new()
    {
        { 0, "NativeLocal", typeof(NativeLocalChannel), false },
        { 100, "NativeTapTap", typeof(NativeTapTapChannel), false },
        { 7, "7", typeof(NativeLocalChannel), true },
    };

    [Theory]
    [MemberData(nameof(Channels))]
    public void Init_names_the_channel_and_falls_back_to_the_local_one(int value, string name, Type channelType, bool logged)
    {
        _manager.Init((ChannelType)value);
        Assert.Equal(name, _manager.channelName);
        Assert.IsType(channelType, _manager.channel);
        Assert.Equal(_manager.GetCenterUrl(), _manager.GetServerUrl());
        Assert.Equal("http://127.0.0.1:8020/", _manager.GetCenterUrl());
        Assert.False(_manager.IsInternalVersion());
        var errors = _log.Where(l => l.Kind == LogKind.Error).Select(l => l.Message).ToArray();
        Assert.Equal(logged ? ["please add ChannelManager.CreateChannel for channelType:7"] : [], errors);
    }

    [Fact]
    public void Queries_before_Init_answer_their_defaults_and_the_base_channel_knows_no_address()
    {
        Assert.True(_manager.IsInternalVersion());
        Assert.False(_manager.IsInternalChannel());
        Assert.False(_manager.IsGooglePlay());
        Assert.Equal("Tavremond", _manager.GetProductName());
        Assert.Throws<InvalidOperationException>(() => _manager.GetCenterUrl());

        var baseChannel = new BaseChannel();
        Assert.Equal("unknow", baseChannel.GetCenterUrl());
        Assert.Equal("unknow", baseChannel.GetServerUrl());
        Assert.Equal("com.brovane.pelotrinex", baseChannel.GetBundleID());
        Assert.Equal("brovane", baseChannel.GetCompanyName());
    }

    [Theory]
    [InlineData(ChannelType.NativeLocal)]
    [InlineData(ChannelType.NativeTapTap)]
    public void InitSDK_completes_synchronously_once_before_data_tracking(ChannelType type)
    {
        _manager.Init(type);
        var recording = new RecordingChannel();
        _manager.channel = recording;
        int calls = 0;
        _manager.InitSDK(() =>
        {
            calls++;
            recording.Calls.Add("callback");
        });
        Assert.Equal(1, calls);
        Assert.Equal(["Init", "callback", "Init returned", "DataTrackInit"], recording.Calls);
        Assert.Equal(type.ToString(), Logger.platChannel);
        Assert.Null(_manager.onInitCompleted);

        _manager.OnInitSDKCompleted("again");
        Assert.Equal(1, calls);
    }

    [Fact]
    public void First_finish_report_consumes_every_slot_even_without_the_matching_callback()
    {
        _manager.Init(ChannelType.NativeLocal);
        var calls = new List<string>();
        _manager.StartDownloadGame("http://cdn/game.apk", null, () => calls.Add("fail"), p => calls.Add("progress " + p), "game.apk");
        _manager.OnDownloadGameProgressValueChange(40);
        _manager.OnActionFinshed(true);
        Assert.Equal(["progress 40"], calls);
        Assert.Null(_manager.onActionSucceed);
        Assert.Null(_manager.onActionFailed);
        Assert.Null(_manager.onActionProgressValueChange);

        _manager.StartDownloadGame("http://cdn/game.apk", () => calls.Add("ok"), () => calls.Add("fail"), null, "game.apk");
        _manager.OnDownloadGameFinished(false);
        _manager.OnDownloadGameFinished(true);
        _manager.OnInstallGameFinished(false);
        _manager.OnDownloadGameProgressValueChange(90);
        Assert.Equal(["progress 40", "fail"], calls);
    }

    [Fact]
    public void Install_after_an_unfinished_download_keeps_the_download_progress_until_the_next_finish()
    {
        _manager.Init(ChannelType.NativeLocal);
        var recording = new RecordingChannel();
        _manager.channel = recording;
        var calls = new List<string>();
        _manager.StartDownloadGame("http://cdn/game.apk", () => calls.Add("download ok"), () => calls.Add("download fail"), p => calls.Add("progress " + p), "game.apk");
        _manager.InstallGame(() => calls.Add("install ok"), () => calls.Add("install fail"));
        _manager.OnActionProgressValueChange(70);
        _manager.OnInstallGameFinished(true);
        _manager.OnActionProgressValueChange(80);
        Assert.Equal(["progress 70", "install ok"], calls);
        Assert.Equal(["DownloadGame http://cdn/game.apk,game.apk", "InstallApk"], recording.Calls);
    }

    [Fact]
    public void A_finish_callback_that_starts_the_next_action_keeps_its_new_slots()
    {
        _manager.Init(ChannelType.NativeLocal);
        var calls = new List<string>();
        _manager.StartDownloadGame("http://cdn/game.apk", () => _manager.InstallGame(() => calls.Add("installed"), null), null, null, "game.apk");
        _manager.OnDownloadGameFinished(true);
        _manager.OnInstallGameFinished(true);
        Assert.Equal(["installed"], calls);
    }

    [Fact]
    public void Focus_pause_and_quit_reach_the_scripts_callback_through_the_window_events()
    {
        var world = _shell.World;
        world.NotifyFocus(false);
        var pairs = new List<(int, int)>();
        _manager.applicationEventCallback = (a, b) => pairs.Add((a, b));
        world.NotifyFocus(false);
        world.NotifyFocus(true);
        world.NotifyPause(true);
        world.NotifyPause(false);
        world.NotifyQuit();
        Assert.Equal([(0, 0), (0, 1), (1, 1), (1, 0), (2, 0)], pairs);
    }

    [Fact]
    public void Account_answers_and_Dispose_change_nothing()
    {
        _manager.Init(ChannelType.NativeTapTap);
        _manager.OnLogin("user");
        _manager.OnLoginOut("user");
        _manager.OnSDKPay("order");
        _manager.Dispose();
        Assert.Same(_manager, ChannelManager.Instance);
        Assert.Equal("NativeTapTap", _manager.channelName);
        Assert.Empty(_log);
    }
}

using GameChannel;
using Tavremond.Engine;
using Tavremond.Sdk.Android;

namespace Tavremond.Shell.Tests;

public sealed class AndroidBridgeTests : IDisposable
{
    private readonly ShellHost _shell = new();

    public void Dispose()
    {
        EnginePlayer.CurrentActivity = null;
        _shell.Dispose();
    }

    [Fact]
    public void Without_an_activity_every_call_gives_the_neutral_result()
    {
        AndroidSDKHelper.FuncCall("login", "a", 1);
        Assert.False(AndroidSDKHelper.FuncCallBool("isInstalled"));
        Assert.Equal(0, AndroidSDKHelper.FuncCallInt("versionCode"));
        Assert.Equal("", AndroidSDKHelper.FuncCallString("deviceName"));
    }

    [Fact]
    public void The_activity_answers_and_its_failures_become_neutral_results()
    {
        var activity = new FakeActivity()
            .Answer("isInstalled", _ => true)
            .Answer("versionCode", _ => 321)
            .Answer("deviceName", args => "pad-" + args[0])
            .Answer("nothing", _ => null)
            .Answer("crash", _ => throw new InvalidOperationException("java.lang.RuntimeException"));
        EnginePlayer.CurrentActivity = activity;

        Assert.True(AndroidSDKHelper.FuncCallBool("isInstalled"));
        Assert.Equal(321, AndroidSDKHelper.FuncCallInt("versionCode"));
        Assert.Equal("pad-7", AndroidSDKHelper.FuncCallString("deviceName", 7));
        Assert.Equal("", AndroidSDKHelper.FuncCallString("nothing"));
        AndroidSDKHelper.FuncCall("login", "token");
        Assert.Equal("login", activity.Calls[^1].Method);
        Assert.Equal(["token"], activity.Calls[^1].Args);

        Assert.False(AndroidSDKHelper.FuncCallBool("crash"));
        Assert.Equal(0, AndroidSDKHelper.FuncCallInt("missing"));
        Assert.Equal("", AndroidSDKHelper.FuncCallString("versionCode"));
        Assert.Equal(0, AndroidSDKHelper.FuncCallInt("isInstalled"));
        AndroidSDKHelper.FuncCall("crash");
        Assert.Empty(Logger.PendingErrors());
    }

    [Fact]
    public void Each_call_looks_the_activity_up_afresh()
    {
        EnginePlayer.CurrentActivity = new FakeActivity().Answer("versionCode", _ => 1);
        Assert.Equal(1, AndroidSDKHelper.FuncCallInt("versionCode"));
        EnginePlayer.CurrentActivity = new FakeActivity().Answer("versionCode", _ => 2);
        Assert.Equal(2, AndroidSDKHelper.FuncCallInt("versionCode"));
        EnginePlayer.CurrentActivity = null;
        Assert.Equal(0, AndroidSDKHelper.FuncCallInt("versionCode"));
    }

    public static TheoryData<string, bool> ResultCodes => new()
    {
        { "0", true },
        { " 0 ", true },
        { "+0", true },
        { "1", false },
        { "-1", false },
        { "abc", false },
        { "", false },
        { "0.0", false },
        { "99999999999", false },
    };

    [Theory]
    [MemberData(nameof(ResultCodes))]
    public void Download_and_install_answers_read_their_result_code(string text, bool success)
    {
        var manager = ChannelManager.Instance;
        manager.Init(ChannelType.NativeLocal);
        AndroidSDKListener.Instance.Startup();
        var outcomes = new List<string>();
        manager.StartDownloadGame("http://cdn/game.apk", () => outcomes.Add("download ok"), () => outcomes.Add("download fail"), null, "game.apk");
        EnginePlayer.SendMessage("AndroidSDKListener", "DownloadGameCallback", text);
        manager.InstallGame(() => outcomes.Add("install ok"), () => outcomes.Add("install fail"));
        EnginePlayer.SendMessage("AndroidSDKListener", "InstallApkCallback", text);
        Assert.Equal(success ? ["download ok", "install ok"] : ["download fail", "install fail"], outcomes);
    }

    [Theory]
    [InlineData("57", 57)]
    [InlineData(" -3 ", -3)]
    [InlineData("x", 0)]
    [InlineData("", 0)]
    [InlineData("12.5", 0)]
    public void Progress_answer_reads_a_number_or_reports_zero(string text, int expected)
    {
        var manager = ChannelManager.Instance;
        manager.Init(ChannelType.NativeLocal);
        AndroidSDKListener.Instance.Startup();
        var seen = new List<int>();
        manager.StartDownloadGame("http://cdn/game.apk", null, null, seen.Add, "game.apk");
        EnginePlayer.SendMessage("AndroidSDKListener", "DownloadGameProgressValueChangeCallback", text);
        Assert.Equal([expected], seen);
    }

    [Fact]
    public void Java_answers_from_another_thread_complete_the_start_up_on_the_next_frame()
    {
        var manager = ChannelManager.Instance;
        manager.Init(ChannelType.NativeTapTap);
        var listener = AndroidSDKListener.Instance;
        Assert.Equal("AndroidSDKListener", listener.SceneObject.Name);
        Assert.True(listener.SceneObject.KeptAcrossLoads);

        int done = 0;
        manager.onInitCompleted = () => done++;
        var java = new Thread(() => EnginePlayer.SendMessage("AndroidSDKListener", "InitCallback", "ok"));
        java.Start();
        java.Join();
        Assert.Equal(0, done);
        _shell.Host.Step();
        Assert.Equal(1, done);
        Assert.Equal("NativeTapTap", Logger.platChannel);

        // Account answers reach the manager, which ignores them; a stray result finds empty slots.
        EnginePlayer.SendMessage("AndroidSDKListener", "LoginCallback", "user");
        EnginePlayer.SendMessage("AndroidSDKListener", "LogoutCallback", "user");
        EnginePlayer.SendMessage("AndroidSDKListener", "PayCallback", "order");
        EnginePlayer.SendMessage("AndroidSDKListener", "DownloadGameCallback", "0");
        Assert.Equal(1, done);
        Logger.platChannel = "outnet";
    }
}

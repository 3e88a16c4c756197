using CoreLib;
using CRYPTO;
using GameChannel;
using Tavremond.Engine;
using Tavremond.Engine.Device;
using Tavremond.Sdk.Android;

namespace Tavremond.Shell.Tests;

public sealed class WorldStateTests
{
    internal sealed class Counted : MonoSingleton<Counted>
    {
        public int Inits;
        public override void Init() => Inits++;
    }

    private sealed record Seen(World World, Counted Manager, string Version, string ReportUrl, string Center, string Persistent, int Heard,
        string ScriptKey, string NameSalt, string AesIV, IJavaPeer? Activity);

    /// <summary>One game on its own thread: it sets its settings, waits until the other game set its own, then
    /// reads everything back.</summary>
    private static Seen RunGame(string name, Barrier bothSet)
    {
        using var shell = new ShellHost();
        Logger.clientVerstion = name;
        URLSetting.REPORT_ERROR_URL = $"http://{name}.example/report";
        ChannelSettings.UseCenterUrl($"http://{name}.example/");
        CoreUtility.ScriptKey = name + "-key";
        CoreUtility.NameSalt = name + "-salt";
        Crypto.AesIV = (name + "0123456789abcdef")[..16];
        var activity = new FakeActivity();
        EnginePlayer.CurrentActivity = activity;
        var manager = Counted.Instance;
        int heard = 0;
        Messenger.AddListener("WorldStateTests.ping", () => heard++);
        bothSet.SignalAndWait(TimeSpan.FromSeconds(10));
        Messenger.Broadcast("WorldStateTests.ping");
        shell.Host.Step(1f / 60f);
        var seen = new Seen(World.Require(), Counted.Instance, Logger.clientVerstion, URLSetting.REPORT_ERROR_URL,
            ChannelSettings.LocalCenterUrl, Platform.PersistentDataPath, heard,
            CoreUtility.ScriptKey, CoreUtility.NameSalt, Crypto.AesIV, EnginePlayer.CurrentActivity);
        Assert.Same(manager, seen.Manager);
        Assert.Same(activity, seen.Activity);
        bothSet.SignalAndWait(TimeSpan.FromSeconds(10));
        return seen;
    }

    [Fact]
    public async Task Two_games_on_two_threads_keep_their_own_managers_settings_and_events()
    {
        using var bothSet = new Barrier(2);
        var a = Task.Factory.StartNew(() => RunGame("alpha", bothSet), TaskCreationOptions.LongRunning);
        var b = Task.Factory.StartNew(() => RunGame("beta", bothSet), TaskCreationOptions.LongRunning);
        var (alpha, beta) = (await a, await b);

        Assert.NotSame(alpha.World, beta.World);
        Assert.NotSame(alpha.Manager, beta.Manager);
        Assert.Equal((1, 1), (alpha.Manager.Inits, beta.Manager.Inits));
        Assert.Equal(("alpha", "beta"), (alpha.Version, beta.Version));
        Assert.Equal(("http://alpha.example/report", "http://beta.example/report"), (alpha.ReportUrl, beta.ReportUrl));
        Assert.Equal(("http://alpha.example/", "http://beta.example/"), (alpha.Center, beta.Center));
        Assert.NotEqual(alpha.Persistent, beta.Persistent);
        // Each broadcast reached only its own world's listener.
        Assert.Equal((1, 1), (alpha.Heard, beta.Heard));
        // The script key and salt, the cipher's vector and the Java side's stand-in are the world's settings too.
        Assert.Equal(("alpha-key", "beta-key"), (alpha.ScriptKey, beta.ScriptKey));
        Assert.Equal(("alpha-salt", "beta-salt"), (alpha.NameSalt, beta.NameSalt));
        Assert.Equal(("alpha0123456789a", "beta0123456789ab"), (alpha.AesIV, beta.AesIV));
        Assert.NotSame(alpha.Activity, beta.Activity);
    }

    [Fact]
    public async Task Threads_and_tasks_a_game_starts_see_its_world_and_its_settings()
    {
        using var shell = new ShellHost();
        URLSetting.NOTICE_URL = "http://notice.example/";
        string? fromThread = null;
        World? worldOfThread = null;
        var thread = new Thread(() => (worldOfThread, fromThread) = (World.Current, URLSetting.NOTICE_URL));
        thread.Start();
        thread.Join();
        var fromTask = await Task.Run(() => (World.Current, URLSetting.NOTICE_URL));

        Assert.Same(shell.World, worldOfThread);
        Assert.Equal("http://notice.example/", fromThread);
        Assert.Equal((shell.World, "http://notice.example/"), fromTask);
    }

    [Fact]
    public void Settings_made_before_the_world_starts_belong_to_it_and_a_new_world_starts_from_the_defaults()
    {
        ChannelSettings.UseCenterUrl("http://before.example/");
        using (var first = new HeadlessHost())
        {
            Assert.Equal("http://before.example/", ChannelSettings.LocalCenterUrl);
        }
        using var second = new HeadlessHost();
        Assert.Equal(ChannelSettings.DefaultCenterUrl, ChannelSettings.LocalCenterUrl);
    }
}

/*
 * Covers how the launch reads its channel text and what it does when its screens cannot be loaded.
 * The parsing tests call GameLaunch.TryParseChannel directly. The launch test builds a small
 * package and scene, adds the component and steps frames until both load errors are reported, then
 * checks that no updater was made.
 */
using AssetBundles;
using GameChannel;
using Tavremond.Engine;

namespace Tavremond.Shell.Tests.launch;

public sealed class GameLaunchTests
{
    /// <summary>
    /// Case, a trailing line break and the numeric form are all accepted: "100" gives NativeTapTap
    /// and "0" gives NativeLocal.
    /// </summary>
    [Theory]
    [InlineData("NativeTapTap", ChannelType.NativeTapTap)]
    [InlineData("nativetaptap", ChannelType.NativeTapTap)]
    [InlineData("NATIVELOCAL", ChannelType.NativeLocal)]
    [InlineData("NativeTapTap\n", ChannelType.NativeTapTap)]
    [InlineData("100", ChannelType.NativeTapTap)]
    [InlineData("0", ChannelType.NativeLocal)]
    public void The_channel_file_names_a_channel_type_in_any_case_or_by_value(string text, ChannelType expected)
    {
        Assert.True(GameLaunch.TryParseChannel(text, out var channel));
        Assert.Equal(expected, channel);
    }

    /// <summary>
    /// Enum.TryParse alone would accept "5" and the comma list, so these cases hold the parser to
    /// one defined channel.
    /// </summary>
    [Theory]
    [InlineData("5")]
    [InlineData("Steam")]
    [InlineData("")]
    [InlineData("NativeTapTap,NativeLocal")]
    public void Texts_that_name_no_channel_type_are_refused(string text) => Assert.False(GameLaunch.TryParseChannel(text, out _));

    [Fact]
    public void A_package_without_the_screens_logs_both_and_starts_no_update()
    {
        using var shell = new ShellHost();
        // The package holds only a data bundle, so both prefab loads must fail.
        new TestPackage().Bundle("data.assetbundle", null, ("Data/one.txt", "1")).WriteTo(Path.Combine(shell.PackagePath, "AssetBundles"));
        var root = new SceneObject("UIRoot");
        // The layer is in the scene before the component is added, and must still have no children
        // at the end.
        new SceneObject("LuanchLayer").Transform.SetParent(root.Transform);
        var launch = new SceneObject(nameof(GameLaunch)).AddComponent<GameLaunch>();
        // Reports still waiting or already sent: on a slow machine the report timer may have sent them.
        using var sink = new ReportSink();
        URLSetting.REPORT_ERROR_URL = sink.Url;
        // Looks in the pending errors and in the bodies already sent to the sink, because a report
        // may move from one to the other between frames.
        bool Logged(string text) => Logger.PendingErrors().Any(e => e.Contains(text, StringComparison.Ordinal))
            || sink.Requests.Any(r => r.Body.Contains(text, StringComparison.Ordinal));
        // The two loads may fail in different frames.
        Assert.True(shell.StepUntil(() => Logged("LoadAssetAsync noticeTipPrefab err : UI/Prefabs/Common/UINoticeTip.prefab")
            && Logged("LoadAssetAsync launchPrefab err : UI/Prefabs/View/UILaunch.prefab"), TimeSpan.FromSeconds(10)));
        Assert.Null(launch.updater);
        Assert.Equal("1.0.0", ChannelManager.Instance.appVersion);
        Assert.Equal("NativeLocal", ChannelManager.Instance.channelName);
        Assert.Equal(0, SceneObject.Find(GameLaunch.LaunchLayerPath)!.Transform.ChildCount);
        // The launch's log capture listens to the engine log for the whole process: it leaves with this world.
        LuaManager.Instance.DestroySelf();
        LoggerHelper.Instance.DestroySelf();
        shell.Host.Step();
    }
}

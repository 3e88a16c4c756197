/*
 * Drives complete launches against a LaunchRig and checks what they leave behind. A test first
 * prepares the server, its faults or the persistent folder, then calls Launch, and then steps
 * frames with RunUntil until the game starts or a prompt has been answered. Results are read from
 * the logged answers, the requests the server received, the files in the bundle folder and
 * ChannelManager.Instance. The preparation has to come before Launch unless a test wants to change
 * the outcome while it runs. Disposing the rig puts back process-wide settings.
 */
using AssetBundles;
using GameChannel;
using Tavremond.DevServer.Faults;
using Tavremond.Engine;
using Tavremond.Engine.UI;

namespace Tavremond.Integration.Tests;

/// <summary>Whole launches of the sample game, from the launch scene to the running scripts.</summary>
public sealed class LaunchTests
{
    /// <summary>
    /// Loopback address where the tests count on nothing listening, so the update check fails on
    /// this machine without needing a real network.
    /// </summary>
    private const string ClosedPort = "http://127.0.0.1:9/";

    [Fact]
    public async Task The_first_start_ever_records_the_package_version_and_starts_offline_when_nothing_answers()
    {
        await using var rig = await LaunchRig.CreateAsync();
        Assert.False(Directory.Exists(rig.BundleFolder));
        rig.Launch(ClosedPort);
        string[] layerOrder = [];
        // RunUntil calls the second delegate after every frame, so it can observe things that
        // exist only while the launch is running.
        rig.RunUntil(() => rig.GameStarted, () =>
        {
            // The launch screen and the notice dialog lie on the launch layer, the dialog above the screen.
            var layer = SceneObject.Find(GameLaunch.LaunchLayerPath)!;
            // Only frames with both children count. If the two were never there together, the
            // array stays empty and the comparison below fails.
            if (layer.Transform.ChildCount == 2)
                layerOrder = layer.Transform.Children.Select(c => c.SceneObject.Name).ToArray();
        });
        Assert.Equal("1.0.0", rig.Persistent(BuildUtils.AppVersionFileName));
        Assert.Equal("1.0.0", rig.Persistent(BuildUtils.ResVersionFileName));
        Assert.Equal("NativeTapTap", ChannelManager.Instance.channelName);
        Assert.Equal("0", ChannelManager.Instance.onlineState);
        Assert.NotNull(SceneObject.Find("Boot/AndroidSDKListener") ?? SceneObject.Find("AndroidSDKListener"));
        Assert.Empty(rig.Answers);
        Assert.Equal(["UILaunch", "UINoticeTip"], layerOrder);
        // The wait ends when the scripts have started, which is earlier than the removal of the
        // launch screen. These extra frames let that delay run out.
        rig.Frames(35);
        Assert.Equal(0, SceneObject.Find(GameLaunch.LaunchLayerPath)!.Transform.ChildCount);
    }

    /// <summary>
    /// The old notice file stands for everything downloaded. Only 0.9.0 is older than the package's
    /// 1.0.0 and loses it; an equal version, a newer one and the shorter "1.0" keep it. In every
    /// case the recorded application version ends as 1.0.0.
    /// </summary>
    [Theory]
    [InlineData("0.9.0", true)]
    [InlineData("1.0.0", false)]
    [InlineData("1.2.0", false)]
    [InlineData("1.0", false)]
    public async Task A_newer_package_throws_away_what_was_downloaded_for_the_older_one(string persistentApp, bool deleted)
    {
        await using var rig = await LaunchRig.CreateAsync();
        Directory.CreateDirectory(rig.BundleFolder);
        File.WriteAllText(Path.Combine(rig.BundleFolder, BuildUtils.AppVersionFileName), persistentApp);
        File.WriteAllText(Path.Combine(rig.BundleFolder, BuildUtils.UpdateNoticeFileName), "old notice");
        // With no server answering, no update can write a new notice, so the file's presence
        // depends only on the version comparison.
        rig.Launch(ClosedPort);
        rig.RunUntil(() => rig.GameStarted);
        Assert.Equal(deleted ? null : "old notice", rig.Persistent(BuildUtils.UpdateNoticeFileName));
        Assert.Equal("1.0.0", rig.Persistent(BuildUtils.AppVersionFileName));
    }

    [Fact]
    public async Task Without_hot_update_the_channel_file_and_the_server_are_left_alone()
    {
        await using var rig = await LaunchRig.CreateAsync();
        // The development server is running and its address is set, so an empty request list shows
        // that it was not asked, not that it could not be reached.
        rig.Launch(needHotUpdate: false);
        rig.RunUntil(() => rig.GameStarted);
        Assert.Equal("NativeLocal", ChannelManager.Instance.channelName);
        Assert.Empty(rig.Server.Requests);
        Assert.Equal("0", ChannelManager.Instance.onlineState);
        Assert.Equal(Tavremond.Engine.Device.Platform.DeviceUniqueIdentifier, ChannelManager.Instance.taptapToken);
    }

    [Fact]
    public async Task The_offline_state_of_the_reply_starts_the_game_offline_even_with_newer_resources()
    {
        await using var rig = await LaunchRig.CreateAsync();
        // The server still holds resources 1.0.1 while the package has 1.0.0. The state in the
        // reply must win over that difference, so nothing under AssetBundles/ may be requested.
        rig.Server.UpdateCheck.OnlineState = "0";
        rig.Launch();
        rig.RunUntil(() => rig.GameStarted);
        Assert.Equal("0", ChannelManager.Instance.onlineState);
        Assert.Equal("1.0.0", ChannelManager.Instance.resVersion);
        Assert.DoesNotContain(rig.Server.Requests, r => r.Path.StartsWith("AssetBundles/", StringComparison.Ordinal));
        Assert.Empty(rig.Answers);
    }

    [Fact]
    public async Task A_new_application_version_sends_the_player_to_the_store_and_does_not_start()
    {
        // The package stays at application version 1.0.0 while the server announces 1.1.0, which
        // resources alone cannot bridge.
        await using var rig = await LaunchRig.CreateAsync(serverAppVersion: "1.1.0");
        rig.Launch();
        rig.RunUntil(() => rig.Answers.Count > 0);
        // Sixty more frames give a repeated prompt or a late start the chance to show up before
        // the checks that there is one answer and no running game.
        rig.Frames(60);
        Assert.Equal(["游戏下载 | 版本大更新，请前往TapTap下载最新的游戏版本！ -> 确定"], rig.Answers);
        Assert.False(rig.GameStarted);
        Assert.True(EngineObject.IsLive(rig.Updater));
        Assert.DoesNotContain(rig.Server.Requests, r => r.Path.StartsWith("AssetBundles/", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Newer_resources_are_downloaded_five_at_a_time_and_the_game_starts_on_them_after_the_store_login()
    {
        await using var rig = await LaunchRig.CreateAsync(noticeText: "1.0.1：新的冒险");
        var changed = ChangedBundles(rig);
        Assert.Equal(12, changed.Count);
        // The sizes are in kilobytes: the first bundle gets 5242880 - 11 = 5242869 and the other
        // eleven get 1 each, and 5242880 / 1024 gives the 5120.0M of the prompt. The list must be
        // written before Launch, because the launch reads it from the server.
        rig.WriteSizeList(changed, 5242880);
        // The delay keeps the ten extra bundles in flight long enough for the per-frame sampling
        // to see how many overlap. Without it downloads could finish between two samples.
        rig.Server.Faults.Set(new FaultRule { Path = "AssetBundles/extra*", DelayMs = 30 });
        URLSetting.NOTICE_URL = rig.Server.BaseAddress + "notice";
        rig.Launch();
        int most = 0;
        float bar = 0;
        rig.RunUntil(() => rig.GameStarted, () =>
        {
            // The updater and its slider can be absent in some frames, so the highest count and
            // the last bar value are kept outside the callback.
            if (rig.Updater is { } updater)
            {
                most = Math.Max(most, updater.downloadingRequest.Count);
                if (updater.slider is { } slider)
                    bar = slider.Value;
            }
        });

        Assert.Equal(["更新提示 | 本次更新需要消耗5120.0M流量！ -> 确定"], rig.Answers);
        // Five is checked exactly: fewer would mean the downloads do not use the limit, more that
        // they exceed it.
        Assert.Equal(5, most);
        Assert.Equal(1f, bar);
        // Twelve requests for twelve changed bundles: each was fetched once, and unchanged ones
        // were not fetched.
        Assert.Equal(12, rig.Server.Requests.Count(r => r.Path.EndsWith(".assetbundle", StringComparison.Ordinal)));
        Assert.Equal("1.0.1", ChannelManager.Instance.resVersion);
        Assert.Equal("1", ChannelManager.Instance.onlineState);
        // After an update run the token is the open id from the scripted store login; a launch
        // without hot update uses the device identifier instead.
        Assert.Equal(LaunchRig.OpenId, ChannelManager.Instance.taptapToken);
        Assert.Equal("1.0.1", rig.LuaGlobal("GameMain.resourceVersion"));
        Assert.Equal(true, rig.LuaGlobal("GameMain.started"));
        Assert.Equal("1.0.1", rig.Persistent(BuildUtils.ResVersionFileName));
        Assert.Equal("1.0.1：新的冒险", rig.Persistent(BuildUtils.UpdateNoticeFileName));
        foreach (var name in changed)
            Assert.Equal(File.ReadAllBytes(Path.Combine(rig.ServerFolder, name)), File.ReadAllBytes(Path.Combine(rig.BundleFolder, name)));
        Assert.False(Directory.Exists(Path.Combine(rig.BundleFolder, UpdateStaging.StagingFolderName)));
    }

    [Fact]
    public async Task A_second_launch_after_an_update_downloads_nothing()
    {
        await using var rig = await LaunchRig.CreateAsync();
        rig.Launch();
        rig.RunUntil(() => rig.GameStarted);
        // The server outlives Relaunch and its request list keeps growing, so the count taken here
        // separates the first run's requests from the second's.
        var served = rig.Server.Requests.Count;
        rig.Relaunch();
        rig.Launch();
        rig.RunUntil(() => rig.GameStarted);
        Assert.Equal("1.0.1", ChannelManager.Instance.resVersion);
        Assert.DoesNotContain(rig.Server.Requests.Skip(served), r => r.Path.EndsWith(".assetbundle", StringComparison.Ordinal));
    }

    /// <summary>
    /// Two failing replies cost two prompts and the third request succeeds; one damaged reply costs
    /// one prompt and the second request succeeds. The automatic answer presses the retry button,
    /// which is what moves the launch on.
    /// </summary>
    [Theory]
    [InlineData("bundle fails twice", 2)]
    [InlineData("bundle corrupted", 1)]
    public async Task Failed_and_damaged_downloads_cost_a_prompt_each_and_are_fetched_again(string fault, int prompts)
    {
        await using var rig = await LaunchRig.CreateAsync();
        var victim = "extra03.assetbundle";
        rig.Server.Faults.Set(fault == "bundle fails twice"
            ? new FaultRule { Path = "AssetBundles/" + victim, Status = 500, First = 2 }
            : new FaultRule { Path = "AssetBundles/" + victim, CorruptAt = 10, First = 1 });
        rig.Launch();
        rig.RunUntil(() => rig.GameStarted);
        Assert.Equal(Enumerable.Repeat("网络错误 | 游戏更新失败，请确认网络已经连接！ -> 重试", prompts), rig.Answers);
        Assert.Equal(File.ReadAllBytes(Path.Combine(rig.ServerFolder, victim)), File.ReadAllBytes(Path.Combine(rig.BundleFolder, victim)));
        Assert.Equal("1.0.1", ChannelManager.Instance.resVersion);
    }

    [Fact]
    public async Task A_manifest_signed_with_another_key_is_refused_until_it_is_signed_right()
    {
        await using var rig = await LaunchRig.CreateAsync();
        var sig = Path.Combine(rig.ServerFolder, Tavremond.PackageLayout.SignedRelease.SignatureFileName);
        var good = File.ReadAllText(sig);
        // The replacement signature covers the real release file with the same curve, hash,
        // signature format and base64 text. Only the key differs, so a refusal can come from
        // nothing but the key check.
        using (var other = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256))
        {
            var release = File.ReadAllBytes(Path.Combine(rig.ServerFolder, Tavremond.PackageLayout.SignedRelease.FileName));
            File.WriteAllText(sig, Convert.ToBase64String(other.SignData(release, System.Security.Cryptography.HashAlgorithmName.SHA256,
                System.Security.Cryptography.DSASignatureFormat.IeeeP1363FixedFieldConcatenation)));
        }
        rig.Launch();
        // Each automatic retry runs the check again. Waiting for three answers shows that the
        // refusal is repeated and not given up after the first attempt.
        rig.RunUntil(() => rig.Answers.Count >= 3);
        Assert.False(rig.GameStarted);
        Assert.All(rig.Answers, a => Assert.Equal("网络错误 | 检测更新失败，请确认网络已经连接！ -> 重试", a));
        Assert.DoesNotContain(rig.Server.Requests, r => r.Path.EndsWith(".assetbundle", StringComparison.Ordinal));
        Assert.Null(rig.Persistent(BuildUtils.ManifestBundleName));

        // The launch is still retrying, so restoring the good signature lets the same run continue
        // without a relaunch.
        File.WriteAllText(sig, good);
        rig.RunUntil(() => rig.GameStarted);
        Assert.Equal("1.0.1", ChannelManager.Instance.resVersion);
    }

    [NginxFact]
    public async Task The_same_update_served_by_nginx_is_taken_the_same_way()
    {
        await using var rig = await LaunchRig.CreateAsync();
        using var nginx = new NginxServer(rig.ServerFolder,
            """{"online_state":"1","app_version":"1.0.0","res_version":"1.0.1","res":"{base}AssetBundles/"}""");
        rig.Launch(nginx.BaseUrl);
        rig.RunUntil(() => rig.GameStarted);
        Assert.Equal("1.0.1", ChannelManager.Instance.resVersion);
        Assert.Equal("1.0.1", rig.LuaGlobal("GameMain.resourceVersion"));
        // The rig's own server is running too; its empty list proves that everything came from
        // nginx.
        Assert.Empty(rig.Server.Requests);
        var log = nginx.AccessLog;
        // The pattern takes in the end of the path and the status, so only successful bundle
        // downloads are counted.
        Assert.Equal(12, log.Count(l => l.Contains(".assetbundle HTTP/1.1\" 200 ", StringComparison.Ordinal)));
        Assert.Contains(log, l => l.Contains("GET /AssetBundles/AssetBundles.release.sig ", StringComparison.Ordinal));
        foreach (var name in ChangedBundles(rig))
            Assert.Equal(File.ReadAllBytes(Path.Combine(rig.ServerFolder, name)), File.ReadAllBytes(Path.Combine(rig.BundleFolder, name)));
    }

    /// <summary>
    /// Compares the manifest inside the installed package with the server's. The persistent folder
    /// plays no part, so the list can be taken before the launch or after the update.
    /// </summary>
    private static List<string> ChangedBundles(LaunchRig rig)
    {
        var local = Manifest(Path.Combine(rig.Shell.PackagePath, "AssetBundles", BuildUtils.ManifestBundleName));
        var host = Manifest(Path.Combine(rig.ServerFolder, BuildUtils.ManifestBundleName));
        return local.CompareTo(host);
    }

    private static Manifest Manifest(string file)
    {
        var manifest = new Manifest();
        manifest.LoadFromAssetbundle(Tavremond.Engine.Assets.Bundle.Open(BuildUtils.ManifestBundleName, File.ReadAllBytes(file)));
        return manifest;
    }
}

/*
 * Drives the updater end to end through an UpdateRig, which holds the served folder, the
 * persistent folder, the server's request log and the prompts shown. A test creates the rig, sets
 * faults or reply fields, calls Boot and then RunCheck, which runs the check to its end or to a
 * given condition and can call back on the way. What happened is then read from request counts,
 * prompts, logged errors and the files on disk. Boot has to come before rig.Updater is used, and
 * faults or altered files have to be in place before the step that reads them. The channel, the
 * Lua state, the addresses and the log are reached through static members, so Boot and RunCheck
 * leave their results there too.
 */
using Tavremond.PackageLayout;
using AssetBundles;
using GameChannel;
using Tavremond.DevServer.Faults;
using Tavremond.Engine;
using Tavremond.Formats;

namespace Tavremond.Shell.Tests.update;

/// <summary>Whole update checks against a real development server: the decision, the download passes, the
/// checks on what arrives and the staged commit.</summary>
public sealed class UpdaterFlowTests
{
    private const string NetworkError = "网络错误";
    /// <summary>
    /// Shown when the manifest is refused, before any bundle is asked for.
    /// </summary>
    private const string CheckFailed = "检测更新失败，请确认网络已经连接！";
    /// <summary>
    /// Shown when a bundle fails to download or is refused after it arrived.
    /// </summary>
    private const string UpdateFailed = "游戏更新失败，请确认网络已经连接！";

    /// <summary>
    /// A missing Lua global reads as an empty string, so a comparison fails with a readable
    /// difference; the Lua environment itself must already exist.
    /// </summary>
    private static string Global(string path) => LuaManager.Instance.GetLuaEnv()!.GetGlobal(path)?.ToString() ?? "";

    /// <summary>
    /// The online state is looked at first: "0" starts offline even when the reply names the newer
    /// app 1.1.0. Online, a newer app version leads to the store notice and the newer resource
    /// version 1.0.1 is not fetched. Only with equal app versions does the resource version decide,
    /// and an equal one goes straight to the login.
    /// </summary>
    [Theory]
    [InlineData("0", "1.0.0", "1.0.1", "offline")]
    [InlineData("0", "1.1.0", "1.0.1", "offline")]
    [InlineData("1", "1.1.0", "1.0.1", "store notice")]
    [InlineData("1", "1.0.0", "1.0.1", "update, login")]
    [InlineData("1", "1.0.0", "1.0.0", "login")]
    public async Task The_reply_decides_between_store_notice_update_and_start(string online, string app, string res, string outcome)
    {
        await using var rig = await UpdateRig.CreateAsync(bundles: 2, changed: 2);
        // The reply fields must be set before RunCheck, since the server answers the check from
        // them.
        rig.Server.UpdateCheck.OnlineState = online;
        rig.Server.UpdateCheck.AppVersion = app;
        rig.Server.UpdateCheck.ResVersion = res;
        rig.Boot();
        rig.RunCheck();

        var channel = ChannelManager.Instance;
        bool updated = outcome.StartsWith("update", StringComparison.Ordinal);
        Assert.Equal(outcome == "store notice" ? ["游戏下载"] : Array.Empty<string>(), rig.Prompts.Select(p => p.Title).ToArray());
        Assert.Equal(outcome != "store notice", LuaManager.Instance.HasGameStart);
        // Three requests for two changed bundles: lua.assetbundle is part of the update as well,
        // so download counts are one above the rig's changed count.
        Assert.Equal(updated ? 3 : 0, rig.BundleRequests);
        // Without an update the persistent folder still gets a version file, holding the package's
        // 1.0.0.
        Assert.Equal(updated ? "1.0.1" : "1.0.0", rig.Persistent(BuildUtils.ResVersionFileName));
        if (outcome != "store notice")
        {
            Assert.Equal(online, channel.onlineState);
            Assert.Equal(updated ? "1.0.1" : "1.0.0", channel.resVersion);
            Assert.Equal(updated ? "1.0.1" : "1.0.0", Global("GameMain.version"));
            // Online starts go through the store login, offline ones take the device as their token.
            Assert.Equal(online == "1" ? UpdateRig.OpenId : Tavremond.Engine.Device.Platform.DeviceUniqueIdentifier, channel.taptapToken);
        }
        // Steps on until the updater object is gone after the game start. The store notice starts
        // no game, so there the condition holds at once.
        rig.Steps(() => !EngineObject.IsLive(rig.Updater) || outcome == "store notice", timeout: TimeSpan.FromSeconds(5));
    }

    [Fact]
    public async Task An_unreachable_server_starts_the_game_offline_without_a_prompt()
    {
        await using var rig = await UpdateRig.CreateAsync(bundles: 1, changed: 1);
        // Port 9 on loopback stands for a server that does not answer. The check fails on the
        // connection, and that failure must lead to the offline start, not to a network prompt.
        rig.Boot(centerUrl: "http://127.0.0.1:9/");
        rig.RunCheck();
        Assert.Empty(rig.Prompts);
        Assert.Equal("0", ChannelManager.Instance.onlineState);
        Assert.Equal("1.0.0", ChannelManager.Instance.resVersion);
        Assert.Equal(0, rig.BundleRequests);
    }

    [Fact]
    public async Task Without_hot_update_no_server_is_asked()
    {
        await using var rig = await UpdateRig.CreateAsync(bundles: 1, changed: 1);
        rig.Boot(needHotUpdate: false);
        rig.RunCheck();
        // The whole request log must be empty, so the update check itself is left out too, not
        // just the downloads.
        Assert.Empty(rig.Server.Requests);
        Assert.Equal("0", ChannelManager.Instance.onlineState);
    }

    [Fact]
    public async Task The_internal_channel_reads_the_servers_version_files_and_starts_offline()
    {
        await using var rig = await UpdateRig.CreateAsync(bundles: 1, changed: 1);
        // With no channel given, the version comes from the two version files in the served folder
        // instead of the update-check reply.
        rig.Boot(channel: null);
        rig.RunCheck();
        Assert.Equal(1, rig.Requests(BuildUtils.AppVersionFileName));
        Assert.Equal(1, rig.Requests(BuildUtils.ResVersionFileName));
        Assert.Equal("1.0.1", rig.Updater.serverResVersion);
        // The newer version 1.0.1 sets the flag, yet no bundle is requested and the channel stays
        // at 1.0.0: on this path the comparison alone does not start a download.
        Assert.True(rig.Updater.needUpdateGame);
        Assert.Equal(0, rig.BundleRequests);
        Assert.Equal(rig.Server.BaseAddress + "AssetBundles/", URLSetting.SERVER_RESOURCE_URL);
        Assert.Equal(rig.Server.BaseAddress + "Tavremond.apk", URLSetting.APP_DOWNLOAD_URL);
        Assert.Equal("0", ChannelManager.Instance.onlineState);
        Assert.Equal("1.0.0", ChannelManager.Instance.resVersion);
    }

    /// <summary>
    /// The package holds 1.0.0. A persistent version wins only when it is newer, and is then kept
    /// as it stands, line break included. An absent, older or unreadable one is replaced by the
    /// package's version, in memory and on disk.
    /// </summary>
    [Theory]
    [InlineData(null, "1.0.0", "1.0.0")]
    [InlineData("1.0.3\n", "1.0.3\n", "1.0.3\n")]
    [InlineData("0.9.9", "1.0.0", "1.0.0")]
    [InlineData("1.0.0", "1.0.0", "1.0.0")]
    [InlineData("garbage", "1.0.0", "1.0.0")]
    public async Task The_client_resource_version_is_the_newer_of_package_and_persistent(string? persistent, string client, string written)
    {
        await using var rig = await UpdateRig.CreateAsync(bundles: 1, changed: 1);
        rig.Boot();
        if (persistent is not null)
            rig.WritePersistent(BuildUtils.ResVersionFileName, persistent);
        // InitLocalVersion is run alone, after Boot and after the file is written, because it
        // reads the persistent file and may overwrite it.
        rig.Run(rig.Updater.InitLocalVersion());
        Assert.Equal(client, rig.Updater.clientResVersion);
        Assert.Equal(written, rig.Persistent(BuildUtils.ResVersionFileName));
        Assert.Equal("1.0.0", rig.Updater.clientAppVersion);
    }

    /// <summary>
    /// An absent file and an empty one both count as no version; other text, such as 2.1.0, is
    /// published to the channel.
    /// </summary>
    [Theory]
    [InlineData(null, "1.0.0")]
    [InlineData("", "1.0.0")]
    [InlineData("2.1.0", "2.1.0")]
    public async Task The_notice_version_defaults_to_1_0_0(string? file, string published)
    {
        await using var rig = await UpdateRig.CreateAsync(bundles: 1, changed: 1);
        rig.Boot();
        if (file is not null)
            rig.WritePersistent(BuildUtils.NoticeVersionFileName, file);
        rig.Run(rig.Updater.InitLocalVersion());
        Assert.Equal(published, ChannelManager.Instance.noticeVersion);
    }

    [Fact]
    public async Task Twelve_bundles_download_five_at_a_time_and_the_bar_fills()
    {
        // The delay keeps b00 to b10 in flight over several frames, so the number of parallel
        // downloads can be seen from the frame callback. With lua.assetbundle the eleven make
        // twelve.
        await using var rig = await UpdateRig.CreateAsync(bundles: 11, changed: 11,
            faults: [new FaultRule { Path = "AssetBundles/b*", DelayMs = 40 }]);
        rig.Boot();
        var updater = rig.Updater;
        var inFlight = new List<int>();
        var progress = new List<float>();
        rig.RunCheck(() =>
        {
            // Skips the frames before the download pass. Frames after it are still recorded,
            // because the total stays at twelve, and so the final bar value is caught.
            if (!updater.isDownloading && updater.totalDownloadCount == 0)
                return;
            inFlight.Add(updater.downloadingRequest.Count);
            if (updater.slider is { } bar)
                progress.Add(bar.Value);
            // Every name is waiting, in flight or written; the loop refills to five in the frame a slot frees.
            if (updater.isDownloading && (updater.downloadingRequest.Count > 0 || updater.finishedDownloadCount > 0))
            {
                // No name may be lost or counted twice between the three places. With 9 of 12
                // finished, Math.Min(5, 12 - 9) asks for 3 in flight and none waiting; with 4
                // finished it asks for 5 in flight and 3 waiting.
                Assert.Equal(updater.totalDownloadCount, updater.needDownloadList.Count + updater.downloadingRequest.Count + updater.finishedDownloadCount);
                Assert.Equal(Math.Min(5, updater.totalDownloadCount - updater.finishedDownloadCount), updater.downloadingRequest.Count);
            }
        });

        Assert.Equal(12, updater.totalDownloadCount);
        Assert.Equal(12, updater.finishedDownloadCount);
        Assert.Equal(5, inFlight.Max());
        // The first frame with any download already has five: the slots are filled together, not
        // one per frame.
        Assert.Equal(5, inFlight.First(n => n > 0));
        Assert.Equal(1f, progress[^1]);
        // The bar may stand still but not fall; 1e-5 allows for float rounding when the finished
        // share and the running downloads are added up.
        for (int i = 1; i < progress.Count; i++)
            Assert.True(progress[i] >= progress[i - 1] - 1e-5f, $"the bar went back from {progress[i - 1]} to {progress[i]}");
        Assert.Empty(rig.Prompts);
        foreach (var name in rig.ChangedBundles)
            Assert.Equal(UpdateRig.HashOf(rig.ServedFile(name)), UpdateRig.HashOf(rig.PersistentFile(name)));
        Assert.Equal(File.ReadAllBytes(rig.ServedFile(BuildUtils.ManifestBundleName)), File.ReadAllBytes(rig.PersistentFile(BuildUtils.ManifestBundleName)));
        // A finished commit removes the staging folder, so nothing is left for the next launch to
        // complete.
        Assert.False(Directory.Exists(UpdateStaging.StagingPath));
        Assert.Equal("1.0.1", Global("GameMain.version"));
        // The new scripts are started once, and not again after the update.
        Assert.Equal(1L, LuaManager.Instance.GetLuaEnv()!.GetGlobal("HotfixMain.starts"));
    }

    [Fact]
    public async Task A_bundle_failing_twice_costs_two_prompts_and_is_written_once()
    {
        // The fault answers the first two requests for b02 with 503 and lets the third through,
        // which gives two prompts and three requests.
        await using var rig = await UpdateRig.CreateAsync(bundles: 4, changed: 4,
            faults: [new FaultRule { Path = "AssetBundles/b02.assetbundle", Status = 503, First = 2 }]);
        rig.Boot();
        rig.RunCheck();
        Assert.Equal([(NetworkError, UpdateFailed), (NetworkError, UpdateFailed)], rig.Prompts);
        Assert.Equal(3, rig.Requests("b02.assetbundle"));
        Assert.Equal(rig.Updater.totalDownloadCount, rig.Updater.finishedDownloadCount);
        // Four bundles and lua.assetbundle. A retry adds nothing to the total, or the finished
        // count could not reach it.
        Assert.Equal(5, rig.Updater.totalDownloadCount);
        // The retry asks for the failed bundle alone; one that had arrived is not fetched again.
        Assert.Equal(1, rig.Requests("b00.assetbundle"));
        // Each failed attempt logs the file name and its address, so two errors match the two
        // prompts.
        var errors = Logger.PendingErrors().Where(e => e.Contains("Error when downloading file : b02.assetbundle\n from url : ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, errors.Length);
        Assert.Equal("1.0.1", ChannelManager.Instance.resVersion);
    }

    [Fact]
    public async Task A_corrupted_bundle_is_refused_by_its_hash_and_fetched_again()
    {
        await using var rig = await UpdateRig.CreateAsync(bundles: 3, changed: 3,
            faults: [new FaultRule { Path = "AssetBundles/b01.assetbundle", CorruptAt = 100, First = 1 }]);
        rig.Boot();
        rig.RunCheck();
        Assert.Equal([(NetworkError, UpdateFailed)], rig.Prompts);
        // The error has to name SHA-256, which shows that the digest refused the bundle and not a
        // failed transfer.
        Assert.Contains(Logger.PendingErrors(), e => e.Contains("b01.assetbundle", StringComparison.Ordinal) && e.Contains("SHA-256", StringComparison.Ordinal));
        Assert.Equal(UpdateRig.HashOf(rig.ServedFile("b01.assetbundle")), UpdateRig.HashOf(rig.PersistentFile("b01.assetbundle")));
    }

    [Theory]
    [InlineData("tampered manifest")]
    [InlineData("signature missing")]
    [InlineData("foreign key")]
    public async Task A_manifest_whose_signature_does_not_verify_is_refused_and_asked_again(string fault)
    {
        await using var rig = await UpdateRig.CreateAsync(bundles: 2, changed: 2);
        var sig = rig.ServedFile(SignedRelease.SignatureFileName);
        // Kept before the fault is set up, because two of the cases remove or replace the
        // signature on disk.
        var good = File.ReadAllText(sig);
        switch (fault)
        {
            case "tampered manifest":
                // Only the first answer is altered; the served manifest and its signature stay
                // valid, so the next request can pass.
                rig.Server.Faults.Set(new FaultRule { Path = "AssetBundles/AssetBundles", CorruptAt = 40, First = 1 });
                break;
            case "signature missing":
                File.Delete(sig);
                break;
            default:
                // A valid signature over the right bytes, but by a newly made key that the client
                // does not hold.
                using (var other = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256))
                    rig.Sign(other);
                break;
        }
        rig.Boot();
        rig.RunCheck(() =>
        {
            // The publisher puts things right while the player looks at the first prompt.
            if (rig.Prompts.Count == 1)
                File.WriteAllText(sig, good);
        });
        Assert.Equal((NetworkError, CheckFailed), rig.Prompts[0]);
        // The number of prompts is left open, since a retry may read the signature before it is
        // restored; what counts is that each prompt is about the check and none about a bundle.
        Assert.All(rig.Prompts, p => Assert.Equal(CheckFailed, p.Message));
        // The wording depends on the case, so either the signature or the signed release may be
        // named.
        Assert.Contains(Logger.PendingErrors(), e => e.Contains("Download host manifest :  AssetBundles", StringComparison.Ordinal)
            && (e.Contains("signature", StringComparison.Ordinal) || e.Contains("signed release", StringComparison.Ordinal)));
        Assert.Equal("1.0.1", rig.Persistent(BuildUtils.ResVersionFileName));
    }

    [Fact]
    public async Task The_data_cost_prompt_names_the_summed_size_and_the_notice_text_is_kept()
    {
        await using var rig = await UpdateRig.CreateAsync(bundles: 2, changed: 2);
        // 5242000 + 800 + 80 = 5242880, exactly the size at which the prompt starts. The 9 of
        // other.assetbundle must stay out of the sum, as that bundle is not in the update.
        rig.WriteSizeList(("lua.assetbundle", 5242000), ("b00.assetbundle", 800), ("b01.assetbundle", 80), ("other.assetbundle", 9));
        var notice = LoopbackHttp.Listen("/notice/", out var noticeUrl);
        // Answers a single request in the background while RunCheck occupies the test; the
        // listener is closed only after the check has ended.
        _ = Task.Run(async () =>
        {
            var c = await notice.GetContextAsync();
            var body = System.Text.Encoding.UTF8.GetBytes("今日更新：新关卡");
            await c.Response.OutputStream.WriteAsync(body);
            c.Response.Close();
        });
        try
        {
            // The address is set before Boot so that it is in place when the update asks for the
            // notice.
            URLSetting.NOTICE_URL = noticeUrl;
            rig.Boot();
            rig.RunCheck();
        }
        finally
        {
            notice.Close();
        }
        Assert.Equal([("更新提示", "本次更新需要消耗5120.0M流量！")], rig.Prompts);
        Assert.Equal(5242880, rig.Updater.downloadSize);
        Assert.Equal("今日更新：新关卡", rig.Persistent(BuildUtils.UpdateNoticeFileName));
    }

    [Fact]
    public async Task An_update_cut_short_keeps_the_old_set_and_the_next_launch_downloads_only_what_is_missing()
    {
        await using var rig = await UpdateRig.CreateAsync(bundles: 8, changed: 8,
            faults: [new FaultRule { Path = "AssetBundles/b0*", DelayMs = 30 }]);
        rig.Boot();
        // The packaged Lua bundle is read before the update, to prove at the end that the
        // persistent one has other content.
        var oldLua = File.ReadAllBytes(Path.Combine(rig.Shell.PackagePath, "AssetBundles", "lua.assetbundle"));
        // Leaves the check in the middle of the pass, with at least four of the nine files written
        // to staging and no commit made.
        rig.RunCheck(until: () => rig.Updater.finishedDownloadCount >= 4);
        // The player closes the game: nothing of the new set is in the bundle folder yet. (Downloads already on
        // their way may still land in staging: a process that ends takes them with it, a world does not; they
        // are let finish, so that the next launch's requests are counted alone.)
        rig.Relaunch();
        // Waits until the request count has stood still for ten polls of 50 ms in a row, about
        // half a second. A new request sets quiet back to 0; the start value -1 cannot equal a
        // real count.
        for (int seen = -1, quiet = 0; quiet < 10; quiet = rig.BundleRequests == seen ? quiet + 1 : 0)
        {
            seen = rig.BundleRequests;
            Thread.Sleep(50);
        }
        Assert.Equal("1.0.0", rig.Persistent(BuildUtils.ResVersionFileName));
        Assert.Null(rig.Persistent(BuildUtils.ManifestBundleName));
        // The search stays in the top folder, because the staging folder below it rightly holds
        // the finished downloads.
        Assert.Empty(Directory.GetFiles(rig.BundleFolder, "*.assetbundle", SearchOption.TopDirectoryOnly));
        int before = rig.BundleRequests;

        // The next launch on the same folder downloads only what is not staged whole: at most the five that
        // were not finished, each once.
        rig.Boot();
        rig.RunCheck();
        // The lower end is 0, since downloads in flight at the relaunch may all have landed in
        // staging meanwhile.
        Assert.InRange(rig.Updater.totalDownloadCount, 0, 9 - 4);
        Assert.Equal(rig.Updater.totalDownloadCount, rig.Updater.finishedDownloadCount);
        // One request per file still missing, so no staged file was asked for again.
        Assert.Equal(rig.Updater.totalDownloadCount, rig.BundleRequests - before);
        Assert.Equal("1.0.1", rig.Persistent(BuildUtils.ResVersionFileName));
        Assert.NotEqual(oldLua, File.ReadAllBytes(rig.PersistentFile("lua.assetbundle")));
        Assert.Equal("1.0.1", Global("GameMain.version"));
    }

    [Fact]
    public async Task A_commit_cut_short_is_completed_from_its_journal_and_an_unready_one_is_dropped()
    {
        await using var rig = await UpdateRig.CreateAsync(bundles: 2, changed: 2);
        rig.Boot();
        var names = rig.ChangedBundles;
        // Builds by hand the state just before a commit: the bundles staged whole, and a journal
        // with the bundle list, the manifest and the new version.
        foreach (var name in names)
            Assert.True(UpdateStaging.SafeWriteAtomic(UpdateStaging.GetStagedPath(name), File.ReadAllBytes(rig.ServedFile(name))));
        var manifest = File.ReadAllBytes(rig.ServedFile(BuildUtils.ManifestBundleName));
        var journal = Path.Combine(UpdateStaging.StagingPath, UpdateStaging.CommitFolderName);
        Directory.CreateDirectory(journal);
        File.WriteAllText(Path.Combine(journal, UpdateStaging.BundleListFileName), string.Join('\n', names));
        File.WriteAllBytes(Path.Combine(journal, BuildUtils.ManifestBundleName), manifest);
        File.WriteAllText(Path.Combine(journal, BuildUtils.ResVersionFileName), "1.0.1");

        // Without the ready mark the journal is not a commit.
        Assert.True(UpdateStaging.CompletePendingCommit());
        Assert.Null(rig.Persistent(BuildUtils.ManifestBundleName));

        File.WriteAllText(Path.Combine(journal, UpdateStaging.ReadyFileName), "1");
        // A crash after the first bundle moved: the rest follows at the next launch.
        File.Move(UpdateStaging.GetStagedPath(names[0]), rig.PersistentFile(names[0]));
        Assert.True(UpdateStaging.CompletePendingCommit());
        foreach (var name in names)
            Assert.Equal(UpdateRig.HashOf(rig.ServedFile(name)), UpdateRig.HashOf(rig.PersistentFile(name)));
        Assert.Equal(manifest, File.ReadAllBytes(rig.PersistentFile(BuildUtils.ManifestBundleName)));
        Assert.Equal("1.0.1", rig.Persistent(BuildUtils.ResVersionFileName));
        Assert.False(Directory.Exists(UpdateStaging.StagingPath));

        // An unready journal left by an earlier attempt is removed when the next update prepares.
        Directory.CreateDirectory(journal);
        File.WriteAllText(Path.Combine(journal, UpdateStaging.BundleListFileName), "x");
        File.WriteAllText(UpdateStaging.GetStagedPath("stale.assetbundle"), "old");
        var release = SignedRelease.TryParse(File.ReadAllBytes(rig.ServedFile(SignedRelease.FileName)), out _)!;
        // The staged "old" file is not kept as a finished download, and Prepare empties staging of
        // it and of the journal.
        Assert.Empty(UpdateStaging.Prepare(release, ["stale.assetbundle"]));
        // GetFiles throws on a missing folder, so the staging folder itself must still exist after
        // Prepare.
        Assert.Empty(Directory.GetFiles(UpdateStaging.StagingPath, "*", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Two names climb out with "..", one is absolute, and the last stays inside the bundle folder
    /// but points into the updater's own staging.
    /// </summary>
    [Theory]
    [InlineData("../evil.assetbundle")]
    [InlineData("ui/../../evil.assetbundle")]
    [InlineData("/tmp/evil.assetbundle")]
    [InlineData(".staging/lua.assetbundle")]
    public async Task A_signed_manifest_naming_a_file_outside_the_bundle_folder_refuses_the_whole_update(string badName)
    {
        await using var rig = await UpdateRig.CreateAsync(bundles: 2, changed: 2);
        // A publishing mistake that still carries a valid signature: one bundle name escapes the folder.
        var manifestFile = rig.ServedFile(BuildUtils.ManifestBundleName);
        var good = File.ReadAllBytes(manifestFile);
        var served = BundleManifestData.FromBundle(BundleArchive.OpenFile(manifestFile));
        var bundles = served.Bundles.Select(b => new BundleDescription(b.Name, b.Hash, b.DirectDependencies))
            .Append(new BundleDescription(badName, new BundleHash(1, 2, 3, 4), []));
        // The manifest is written before signing, as the signature must cover the changed bytes;
        // otherwise the signature check would refuse it and the name rule would not be reached.
        File.WriteAllBytes(manifestFile, BundleManifestData.Build(bundles).ToBundleFile());
        rig.Sign();
        rig.Boot();
        // -1 means not yet sampled, so the later comparison with 0 also fails if the first prompt
        // never came.
        int bundleRequestsWhileRefused = -1;
        rig.RunCheck(() =>
        {
            // Refused like a bad signature: asked again, and nothing fetched until the publisher mends it.
            if (rig.Prompts.Count == 1 && bundleRequestsWhileRefused < 0)
            {
                // Sampled before the good manifest is put back, because the retry then downloads
                // bundles and raises the count.
                bundleRequestsWhileRefused = rig.BundleRequests;
                Assert.Equal("1.0.0", rig.Persistent(BuildUtils.ResVersionFileName));
                File.WriteAllBytes(manifestFile, good);
                rig.Sign();
            }
        });

        Assert.Equal(0, bundleRequestsWhileRefused);
        Assert.Equal((NetworkError, CheckFailed), rig.Prompts[0]);
        Assert.Contains(Logger.PendingErrors(), e => e.Contains("Download host manifest", StringComparison.Ordinal) && e.Contains(badName, StringComparison.Ordinal));
        Assert.Equal("1.0.1", rig.Persistent(BuildUtils.ResVersionFileName));
        Assert.False(File.Exists(Path.Combine(rig.Shell.Root, "evil.assetbundle")));
    }
}

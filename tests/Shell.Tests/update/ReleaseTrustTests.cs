/*
 * Runs the update check against releases that are rolled back, expired, signed for other versions
 * or partly unavailable, and looks at what is left in the persistent folder. Most tests build a
 * rig, alter the release, the clock or the client's files, boot, run the check and then read
 * prompts, logged errors and served requests. The refusal tests share two helpers: one waits for
 * the second failure prompt, the other checks that nothing was installed. The last two tests call
 * the address rules directly, without a server. Clock and https settings are static, and the rig's
 * disposal puts them back.
 */
using AssetBundles;
using GameChannel;
using Tavremond.DevServer.Faults;
using Tavremond.PackageLayout;
using Tavremond.TestSupport;

namespace Tavremond.Shell.Tests.update;

/// <summary>
/// What the updater installs: only a signed release for the versions the check announced, newer than anything
/// it has installed, unexpired; and what it does when a release cannot be installed.
/// </summary>
public sealed class ReleaseTrustTests
{
    private const string NetworkError = "网络错误";
    private const string CheckFailed = "检测更新失败，请确认网络已经连接！";

    /// <summary>
    /// The rig clicks the first button of a prompt, which tries the check again, so a second prompt
    /// shows that the refusal holds on a retry. Settled ends the wait if the game starts after all,
    /// and AssertRefused then reports that instead of a timeout.
    /// </summary>
    private static void RunUntilAskedTwice(UpdateRig rig) =>
        rig.RunCheck(until: () => rig.Prompts.Count(p => p.Message == CheckFailed) >= 2 || rig.Settled);

    /// <summary>
    /// Refused means stopped before any download: no game start, no prompt but the failed check, no
    /// bundle request, the version file still at 1.0.0 and no manifest stored. The logged reason
    /// must match too, so a release refused for some other cause does not pass.
    /// </summary>
    private static void AssertRefused(UpdateRig rig, string because)
    {
        Assert.False(LuaManager.Instance.HasGameStart, "the game started; errors: " + string.Join(" / ", Logger.PendingErrors()));
        Assert.All(rig.Prompts, p => Assert.Equal((NetworkError, CheckFailed), p));
        Assert.Equal(0, rig.BundleRequests);
        Assert.Equal(UpdateRig.OldVersion, rig.Persistent(BuildUtils.ResVersionFileName));
        Assert.Null(rig.Persistent(BuildUtils.ManifestBundleName));
        Assert.Contains(Logger.PendingErrors(), e => e.Contains(because, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_release_no_newer_than_the_highest_version_once_installed_is_refused()
    {
        await using var rig = await UpdateRig.CreateAsync(bundles: 2, changed: 2);
        // The client once ran 1.0.5 (its version file since went back to the package's): 1.0.1 is a rollback.
        rig.WritePersistent(ReleaseCheck.HighestResVersionFileName, "1.0.5");
        rig.Boot();
        RunUntilAskedTwice(rig);
        AssertRefused(rig, "is not newer than resource version 1.0.5");
    }

    [Fact]
    public async Task A_committed_update_records_its_release_and_raises_the_highest_version()
    {
        await using var rig = await UpdateRig.CreateAsync(bundles: 2, changed: 2);
        rig.Boot();
        rig.RunCheck();
        Assert.Equal(UpdateRig.NewVersion, rig.Persistent(ReleaseCheck.HighestResVersionFileName));
        // The stored release must equal the served one as text, not only name the same version.
        Assert.Equal(File.ReadAllText(rig.ServedFile(SignedRelease.FileName)), rig.Persistent(SignedRelease.FileName));
        Assert.Equal(UpdateRig.NewVersion, rig.Persistent(BuildUtils.ResVersionFileName));
    }

    [Fact]
    public async Task An_expired_release_is_not_installed()
    {
        await using var rig = await UpdateRig.CreateAsync(bundles: 2, changed: 2);
        // Signed to expire in one day while the client's clock is set two days ahead: the
        // signature is good and only the date can cause the refusal.
        rig.Sign(change: r => r with { Expires = DateTimeOffset.UtcNow.AddDays(1) });
        ReleaseCheck.Now = () => DateTimeOffset.UtcNow.AddDays(2);
        rig.Boot();
        RunUntilAskedTwice(rig);
        AssertRefused(rig, "expired at");
    }

    [Theory]
    [InlineData("1.0.2", null)]
    [InlineData(null, "1.0.9")]
    public async Task A_release_signed_for_other_versions_than_announced_is_refused(string? res, string? app)
    {
        await using var rig = await UpdateRig.CreateAsync(bundles: 2, changed: 2);
        // A null keeps the release's own value, so each case changes one version: 1.0.2 for
        // application 1.0.0, then 1.0.1 for application 1.0.9. The signature is made after the
        // change and is valid, which leaves the mismatch with the announced pair as the reason.
        rig.Sign(change: r => r with { ResVersion = res ?? r.ResVersion, AppVersion = app ?? r.AppVersion });
        rig.Boot();
        RunUntilAskedTwice(rig);
        AssertRefused(rig, "the update check announced resources 1.0.1 for application 1.0.0");
    }

    [Fact]
    public async Task A_failed_manifest_on_the_internal_channel_commits_nothing()
    {
        await using var rig = await UpdateRig.CreateAsync(bundles: 2, changed: 2,
            faults: [new FaultRule { Path = "AssetBundles/AssetBundles", Status = 503 }]);
        rig.Boot(channel: null);
        // The update routine is started directly below, without StartCheckUpdate, so the test
        // fills in the address and versions it works from. Equal application versions and a newer
        // resource version make this a resource update.
        URLSetting.SERVER_RESOURCE_URL = rig.Server.ResourcesAddress.ToString();
        rig.Updater.serverResVersion = UpdateRig.NewVersion;
        rig.Updater.clientResVersion = UpdateRig.OldVersion;
        rig.Updater.serverAppVersion = UpdateRig.OldVersion;
        var update = rig.Shell.World.Tasks.Start(rig.Updater.CheckGameUpdate(true));
        rig.Steps(() => update.IsDone);

        // One prompt only: here the routine ends after the failure is answered.
        Assert.Equal([(NetworkError, CheckFailed)], rig.Prompts);
        Assert.Null(rig.Persistent(BuildUtils.ManifestBundleName));
        Assert.Null(rig.Persistent(BuildUtils.ResVersionFileName));
        // The announced version has to fall back to the old one, or the client would go on as if
        // it held 1.0.1.
        Assert.Equal(UpdateRig.OldVersion, rig.Updater.serverResVersion);
    }

    [Fact]
    public async Task An_update_whose_bundles_were_all_staged_before_still_fetches_the_notice()
    {
        await using var rig = await UpdateRig.CreateAsync(bundles: 2, changed: 2);
        rig.Server.Notice.Text = "公告：已更新";
        URLSetting.NOTICE_URL = rig.Server.BaseAddress + "notice";
        rig.Boot();
        // Stages exact copies of the served files, the scripts' bundle included, so nothing is
        // left to download. The notice must not depend on there being a download.
        foreach (var name in rig.ChangedBundles)
            Assert.True(UpdateStaging.SafeWriteAtomic(UpdateStaging.GetStagedPath(name), File.ReadAllBytes(rig.ServedFile(name))));
        rig.RunCheck();

        Assert.Equal(0, rig.BundleRequests);
        Assert.Equal(UpdateRig.NewVersion, rig.Persistent(BuildUtils.ResVersionFileName));
        Assert.Equal("公告：已更新", rig.Persistent(BuildUtils.UpdateNoticeFileName));
    }

    [Fact]
    public async Task A_staging_folder_that_cannot_be_made_is_reported_once_and_the_game_starts_on_its_set()
    {
        await using var rig = await UpdateRig.CreateAsync(bundles: 3, changed: 3);
        rig.Boot();
        // A stray file where the staging folder goes: no retry can make the folder.
        Directory.CreateDirectory(rig.BundleFolder);
        // The parent folder is made first because WriteAllText does not create it.
        File.WriteAllText(UpdateStaging.StagingPath, "not a folder");
        rig.RunCheck();

        Assert.True(LuaManager.Instance.HasGameStart);
        Assert.Empty(rig.Prompts);
        // Exactly one matching error: a retry loop would log it again.
        Assert.Single(Logger.PendingErrors(), e => e.Contains("Update abandoned: the bundle", StringComparison.Ordinal));
        Assert.Equal(UpdateRig.OldVersion, rig.Persistent(BuildUtils.ResVersionFileName));
        Assert.Null(rig.Persistent(BuildUtils.ManifestBundleName));
        Assert.Equal(UpdateRig.OldVersion, ChannelManager.Instance.resVersion);
    }

    [Fact]
    public async Task A_package_that_takes_updates_over_https_only_ignores_an_http_resource_address()
    {
        await using var rig = await UpdateRig.CreateAsync(bundles: 2, changed: 2);
        // The rig serves over plain http, so with this set the client has no usable resource
        // address and starts on the set it has.
        UpdateAddress.RequireHttps = true;
        rig.Boot();
        rig.RunCheck();

        Assert.True(LuaManager.Instance.HasGameStart);
        Assert.Equal("0", ChannelManager.Instance.onlineState);
        // Counts whatever is requested below AssetBundles/, so the release and manifest count here
        // as well, which BundleRequests would miss.
        Assert.Equal(0, rig.Server.Requests.Count(r => r.Path.StartsWith("AssetBundles/", StringComparison.Ordinal)));
        Assert.Contains(Logger.PendingErrors(), e => e.Contains("is not an https address", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("http://h/AssetBundles/", false, null)]
    [InlineData("https://h/AssetBundles/", true, null)]
    [InlineData("http://h/AssetBundles/", true, "not an https address")]
    [InlineData("file:///dev/zero?", false, "not an http or https address")]
    [InlineData("/tmp/res/", false, "not an http or https address")]
    [InlineData("HTTP://h/", false, null)]
    [InlineData("", false, "empty")]
    public void Update_addresses_are_http_or_https_and_https_when_the_package_says(string url, bool requireHttps, string? problem)
    {
        using var shell = new ShellHost();
        UpdateAddress.RequireHttps = requireHttps;
        // Problem returns null for a usable address and otherwise a text with the reason. The same
        // http address passes with requireHttps false and fails with it true; an upper-case scheme
        // is accepted, while a file address or bare path is refused even without the https rule.
        var found = UpdateAddress.Problem(url);
        if (problem is null)
            Assert.Null(found);
        else
            Assert.Contains(problem, found);
    }

    /// <summary>
    /// The slash stays a separator while the parts between are escaped. Left as they are, '#' would
    /// begin a fragment and '?' a query, and the server would see a shortened path. Non-ASCII names
    /// become their UTF-8 bytes, so 界 gives %E7%95%8C.
    /// </summary>
    [Theory]
    [InlineData("ui/view.assetbundle", "ui/view.assetbundle")]
    [InlineData("a b/c#d?.assetbundle", "a%20b/c%23d%3F.assetbundle")]
    [InlineData("界面.assetbundle", "%E7%95%8C%E9%9D%A2.assetbundle")]
    public void A_bundle_name_is_escaped_segment_by_segment_in_its_address(string name, string path) =>
        Assert.Equal(path, UpdateAddress.EscapePath(name));
}

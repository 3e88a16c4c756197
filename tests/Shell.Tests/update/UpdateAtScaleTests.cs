/*
 * Downloads bundles of real size through faults set on the development server: cut transfers,
 * ignored ranges, slow sending, damaged or missing deltas. Each test packs a rig, boots it, runs
 * the check and compares the installed bundle, the version file or the prompts with what was
 * served. The server's request log shows how a bundle came: whole, as a remaining range or as a
 * delta. The tests belong to the collection that does not run in parallel, since packing this much
 * data would slow down others.
 */
using AssetBundles;
using Tavremond.DevServer.Faults;

namespace Tavremond.Shell.Tests.update;

/// <summary>Large bundles on a network that breaks off: a cut download continues where it stopped.</summary>
[Collection(LargeUpdatesCollection.Name)]
public sealed class UpdateAtScaleTests
{
    private const string NetworkError = "网络错误";
    private const string UpdateFailed = "游戏更新失败，请确认网络已经连接！";

    [Fact]
    public async Task A_large_bundle_cut_at_nine_tenths_asks_only_for_the_rest_next_time()
    {
        // 24 MiB of random data, written as base64: a bundle of about 32 MiB.
        await using var rig = await UpdateRig.CreateAsync(bundles: 1, changed: 1, dataBytes: 24 << 20);
        const string name = "b00.assetbundle";
        long length = new FileInfo(rig.ServedFile(name)).Length;
        long cut = length * 9 / 10;
        // First = 1 limits the cut to one request, so the retry after the prompt can finish.
        rig.Server.Faults.Set(new FaultRule { Path = "AssetBundles/" + name, CutAfter = cut, First = 1 });
        rig.Boot();
        rig.RunCheck(timeout: TimeSpan.FromSeconds(60));

        Assert.Equal([(NetworkError, UpdateFailed)], rig.Prompts);
        var served = rig.Server.Requests.Where(r => r.Path == "AssetBundles/" + name).ToList();
        Assert.Equal(2, served.Count);
        // The first request carries no range and ends after the cut; the second starts at that
        // very byte, gets 206 and brings only the rest. The two sent sizes add up to the file's
        // length, so no byte is fetched twice.
        Assert.Equal((null, cut), (served[0].Range, served[0].Sent));
        Assert.Equal(($"bytes={cut}-", 206, length - cut), (served[1].Range, served[1].Status, served[1].Sent));
        Assert.Equal(File.ReadAllBytes(rig.ServedFile(name)), File.ReadAllBytes(rig.PersistentFile(name)));
        Assert.Equal(UpdateRig.NewVersion, rig.Persistent(BuildUtils.ResVersionFileName));
    }

    [Theory]
    [InlineData("the server ignores the range")]
    [InlineData("the kept part is damaged")]
    public async Task A_partial_bundle_that_cannot_be_continued_is_downloaded_from_zero(string fault)
    {
        await using var rig = await UpdateRig.CreateAsync(bundles: 1, changed: 1, dataBytes: 256 << 10);
        const string name = "b00.assetbundle";
        var bytes = File.ReadAllBytes(rig.ServedFile(name));
        rig.Boot();
        // What a broken-off attempt left in the staging folder.
        var partial = Tavremond.Engine.Web.WebRequest.TempFileFor(Path.GetFullPath(UpdateStaging.GetStagedPath(name)));
        Directory.CreateDirectory(Path.GetDirectoryName(partial)!);
        var kept = bytes[..(bytes.Length / 2)];
        // Flipping one byte keeps the length, so the client still asks to continue from the half
        // and only a check of the content can find the damage.
        if (fault == "the kept part is damaged")
            kept[10] ^= 0xFF;
        File.WriteAllBytes(partial, kept);
        if (fault == "the server ignores the range")
            rig.Server.Faults.Set(new FaultRule { Path = "AssetBundles/" + name, IgnoreRange = true });
        rig.RunCheck(timeout: TimeSpan.FromSeconds(60));

        Assert.Equal(bytes, File.ReadAllBytes(rig.PersistentFile(name)));
        Assert.Equal(UpdateRig.NewVersion, rig.Persistent(BuildUtils.ResVersionFileName));
        var served = rig.Server.Requests.Where(r => r.Path == "AssetBundles/" + name).ToList();
        // Both cases begin with a range request from the kept length; they differ in what happens
        // after it.
        Assert.Equal($"bytes={kept.Length}-", served[0].Range);
        if (fault == "the kept part is damaged")
        {
            // The whole-file check fails at the end; the next attempt starts from zero.
            Assert.Equal([(NetworkError, UpdateFailed)], rig.Prompts);
            // The last request has no range and sends the full length, which shows that the
            // damaged part was dropped and not continued again.
            Assert.Equal((null, (long)bytes.Length), (served[^1].Range, served[^1].Sent));
        }
    }

    [Fact]
    public async Task Too_little_free_space_is_said_with_the_size_needed_and_the_game_starts_on_its_set()
    {
        await using var rig = await UpdateRig.CreateAsync(bundles: 2, changed: 2, dataBytes: 600 << 10);
        rig.Boot();
        // Each bundle holds 614,400 random bytes, or 819,200 as base64. The two come to about 1.56
        // MiB, far above the 100,000 bytes free, and the prompt's size must therefore begin with
        // 1.
        Tavremond.Engine.Device.Platform.FreeSpaceOverride = 100_000;
        rig.RunCheck();

        var prompt = Assert.Single(rig.Prompts);
        Assert.Equal("存储空间不足", prompt.Title);
        Assert.Matches("^存储空间不足，本次更新需要1\\.[0-9]M可用空间，请清理后重新启动游戏！$", prompt.Message);
        Assert.True(LuaManager.Instance.HasGameStart);
        Assert.Equal(0, rig.BundleRequests);
        Assert.Equal(UpdateRig.OldVersion, rig.Persistent(BuildUtils.ResVersionFileName));
        // The staging folder may exist, but no file may be left in it.
        Assert.False(Directory.Exists(UpdateStaging.StagingPath) && Directory.EnumerateFiles(UpdateStaging.StagingPath, "*", SearchOption.AllDirectories).Any());
    }

    [Fact]
    public async Task The_status_line_shows_the_downloaded_and_total_size_while_bundles_arrive()
    {
        // At 2,000,000 bytes a second a bundle of about 819,200 bytes takes some 0.4 seconds,
        // enough frames to see the size grow. The pattern slows b00 and b01, not the scripts'
        // bundle.
        await using var rig = await UpdateRig.CreateAsync(bundles: 2, changed: 2, dataBytes: 600 << 10,
            faults: [new FaultRule { Path = "AssetBundles/b0*", BytesPerSecond = 2_000_000 }]);
        rig.Boot();
        var shown = new List<string>();
        rig.RunCheck(() =>
        {
            // Keeps a text only when it differs from the last one, so the count below is of
            // changes, not frames.
            if (rig.Updater.statusText?.Text is { Length: > 0 } text && (shown.Count == 0 || shown[^1] != text))
                shown.Add(text);
        });

        var sizes = shown.Where(t => t.Contains('/')).ToList();
        Assert.True(sizes.Count >= 3, string.Join(" | ", shown));
        Assert.All(sizes, t => Assert.Matches("^[0-9.]+[KM]/1\\.[0-9]M$", t));
        // The last line must have reached its total, with the same text on both sides of the
        // slash.
        Assert.Equal(sizes[^1].Split('/')[1], sizes[^1].Split('/')[0]);
        Assert.Equal(UpdateRig.NewVersion, rig.Persistent(BuildUtils.ResVersionFileName));
    }

    [Fact]
    public async Task A_changed_bundle_comes_as_a_delta_from_the_one_the_client_holds()
    {
        await using var rig = await UpdateRig.CreateAsync(bundles: 2, changed: 2, dataBytes: 512 << 10, deltas: true);
        var release = Tavremond.TestSupport.ReleaseFolder.Read(rig.ServerFolder);
        const string name = "b00.assetbundle";
        var delta = Assert.Single(release.Deltas[name]);
        // Old and new data differ in the first quarter only, 131,072 of 524,288 bytes, so a delta
        // above half the bundle's size would mean the shared part was not reused.
        Assert.InRange(delta.File.Length, 1, release.Bundles[name].Length / 2);
        rig.Boot();
        rig.RunCheck(timeout: TimeSpan.FromSeconds(60));

        Assert.Empty(rig.Prompts);
        Assert.Equal(File.ReadAllBytes(rig.ServedFile(name)), File.ReadAllBytes(rig.PersistentFile(name)));
        Assert.Equal(UpdateRig.NewVersion, rig.Persistent(BuildUtils.ResVersionFileName));
        // The delta came instead of the bundle.
        Assert.Equal(0, rig.Requests(name));
        Assert.Equal(1, rig.Requests(delta.Path));
    }

    [Theory]
    [InlineData("damaged delta")]
    [InlineData("delta missing")]
    public async Task A_delta_that_fails_falls_back_to_the_whole_bundle(string fault)
    {
        await using var rig = await UpdateRig.CreateAsync(bundles: 1, changed: 1, dataBytes: 256 << 10, deltas: true);
        const string name = "b00.assetbundle";
        var delta = Tavremond.TestSupport.ReleaseFolder.Read(rig.ServerFolder).Deltas[name][0];
        // The delta's path is read from the packed release, so the fault can be set only after
        // packing. One case sends a delta with a wrong byte in the middle, the other answers 404;
        // both must end in one request for the whole bundle.
        rig.Server.Faults.Set(fault == "damaged delta"
            ? new FaultRule { Path = "AssetBundles/" + delta.Path, CorruptAt = delta.File.Length / 2 }
            : new FaultRule { Path = "AssetBundles/" + delta.Path, Status = 404 });
        rig.Boot();
        rig.RunCheck(timeout: TimeSpan.FromSeconds(60));

        // No prompt: a delta is only a shortcut.
        Assert.Empty(rig.Prompts);
        Assert.Equal(File.ReadAllBytes(rig.ServedFile(name)), File.ReadAllBytes(rig.PersistentFile(name)));
        Assert.Equal(1, rig.Requests(name));
        Assert.Equal(UpdateRig.NewVersion, rig.Persistent(BuildUtils.ResVersionFileName));
    }

    [Fact]
    public async Task A_client_that_holds_another_version_of_the_bundle_takes_it_whole()
    {
        await using var rig = await UpdateRig.CreateAsync(bundles: 1, changed: 1, dataBytes: 256 << 10, deltas: true);
        const string name = "b00.assetbundle";
        rig.Boot();
        // A downloaded copy that is not the delta's base (another release's) stands before the packaged one.
        rig.WritePersistent(name, "another version");
        rig.RunCheck(timeout: TimeSpan.FromSeconds(60));

        Assert.Equal(File.ReadAllBytes(rig.ServedFile(name)), File.ReadAllBytes(rig.PersistentFile(name)));
        Assert.Equal(1, rig.Requests(name));
        // Counts requests for deltas of this bundle whatever their base. Zero means the client saw
        // that its copy does not fit before asking, rather than trying a delta and falling back.
        Assert.Equal(0, rig.Server.Requests.Count(r => r.Path.Contains(name + ".", StringComparison.Ordinal) && r.Path.EndsWith(".zstdelta", StringComparison.Ordinal)));
    }
}

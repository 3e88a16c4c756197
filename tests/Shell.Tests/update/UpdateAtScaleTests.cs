using AssetBundles;
using Tavremond.DevServer.Faults;

namespace Tavremond.Shell.Tests.update;

/// <summary>Large bundles on a network that breaks off: a cut download continues where it stopped.</summary>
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
        rig.Server.Faults.Set(new FaultRule { Path = "AssetBundles/" + name, CutAfter = cut, First = 1 });
        rig.Boot();
        rig.RunCheck(timeout: TimeSpan.FromSeconds(60));

        Assert.Equal([(NetworkError, UpdateFailed)], rig.Prompts);
        var served = rig.Server.Requests.Where(r => r.Path == "AssetBundles/" + name).ToList();
        Assert.Equal(2, served.Count);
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
        if (fault == "the kept part is damaged")
            kept[10] ^= 0xFF;
        File.WriteAllBytes(partial, kept);
        if (fault == "the server ignores the range")
            rig.Server.Faults.Set(new FaultRule { Path = "AssetBundles/" + name, IgnoreRange = true });
        rig.RunCheck(timeout: TimeSpan.FromSeconds(60));

        Assert.Equal(bytes, File.ReadAllBytes(rig.PersistentFile(name)));
        Assert.Equal(UpdateRig.NewVersion, rig.Persistent(BuildUtils.ResVersionFileName));
        var served = rig.Server.Requests.Where(r => r.Path == "AssetBundles/" + name).ToList();
        Assert.Equal($"bytes={kept.Length}-", served[0].Range);
        if (fault == "the kept part is damaged")
        {
            // The whole-file check fails at the end; the next attempt starts from zero.
            Assert.Equal([(NetworkError, UpdateFailed)], rig.Prompts);
            Assert.Equal((null, (long)bytes.Length), (served[^1].Range, served[^1].Sent));
        }
    }
}

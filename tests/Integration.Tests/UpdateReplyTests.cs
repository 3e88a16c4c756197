using Tavremond.Formats;
using Tavremond.Pack.Signing;

namespace Tavremond.Integration.Tests;

/// <summary>Replies that are well delivered but hostile: an enormous update check, a signed manifest that
/// names a file outside the bundle folder.</summary>
public sealed class UpdateReplyTests
{
    [Fact]
    public async Task A_huge_update_check_reply_is_not_read_as_one_and_the_game_starts_offline()
    {
        await using var rig = await UpdateRig.StartAsync(change: o => o with { CloseContent = new string('长', 4 * 1024 * 1024) });
        var data = rig.NewDataDir();

        var launch = rig.RunUntilGameStart(data, TimeSpan.FromSeconds(60));

        Assert.True(launch.Started, launch.Output);
        Assert.Equal((UpdateRig.OldVersion, false), (launch.ResVersion, launch.Online));
        Assert.Equal(SetKind.Old, UpdateRig.Examine(data).Kind);
    }

    [Theory]
    [InlineData("../../outside.assetbundle")]
    [InlineData("ui/../../outside.assetbundle")]
    [InlineData("/tmp/outside.assetbundle")]
    public async Task A_signed_manifest_naming_a_bundle_outside_the_folder_is_refused_whole(string name)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tavremond-outside", Guid.NewGuid().ToString("N"));
        try
        {
            CopyTree(UpdateRig.Resources.Folder, folder);
            var manifest = UpdateRig.Resources.NewManifest;
            var outside = new BundleManifestEntry(name, BundleHash.Compute("not a bundle"u8.ToArray()), [], []);
            var bytes = new BundleManifestData([.. manifest.Bundles, outside]).ToBundleFile();
            File.WriteAllBytes(Path.Combine(folder, "AssetBundles"), bytes);
            using (var key = UpdateSigning.Load(null, out _))
                File.WriteAllText(Path.Combine(folder, UpdateSigning.SignatureFileName), UpdateSigning.Sign(key, bytes));
            await using var rig = await UpdateRig.StartAsync(folder);
            var data = rig.NewDataDir();

            var launch = rig.RunUntilGameStart(data, TimeSpan.FromSeconds(60));

            Assert.True(launch.Started, launch.Output);
            Assert.Equal((UpdateRig.OldVersion, true), (launch.ResVersion, launch.Online));
            Assert.Equal(SetKind.Old, UpdateRig.Examine(data).Kind);
            Assert.DoesNotContain(rig.Server.Requests, r => r.Path.Contains("outside", StringComparison.Ordinal));
            Assert.False(File.Exists(Path.Combine(rig.Root, "outside.assetbundle")));
            Assert.False(File.Exists("/tmp/outside.assetbundle"));
            // The refusal is an error report, and so in the player log.
            Assert.Contains("Bad bundle name from the update server : " + name, File.ReadAllText(Path.Combine(data, "Player.log")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}

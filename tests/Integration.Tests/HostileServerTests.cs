/*
 * Launches the built player against a local update server that has been told to misbehave, and
 * judges the run by the player's output, its log, its data folder and the requests the server saw.
 * A test starts an UpdateRig, bends the update-check reply, the fault rules or the served folder,
 * and then launches the player in a new data folder. Runs that should end in a refusal stop at the
 * second check prompt and go through AssertRefused; the others wait for the game start and check
 * which set was installed. The memory cases share one lazily measured honest update as their
 * baseline, and UpdateRigExtensions lets that synchronous measurement own and dispose a rig.
 */
using Tavremond.Formats;
using Tavremond.Pack.Signing;
using Tavremond.TestSupport;

namespace Tavremond.Integration.Tests;

/// <summary>
/// The built player against an update server that lies, as an attacker between the player and the real server
/// would: replayed and mixed releases, versions that would freeze the client, addresses of the player's own
/// disk, endless and compressed bodies, tampered size lists, and names a file system cannot hold. Each ends in
/// the check prompt (asked again, nothing written) or an offline start, with the old set whole; the attacks
/// that send bytes leave the player's memory where an honest update leaves it.
/// </summary>
public sealed class HostileServerTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// Goes unescaped into the regular expression of AskedTwice, so the text must stay free of
    /// regex metacharacters; its full-width punctuation is matched literally.
    /// </summary>
    private const string CheckFailed = "检测更新失败，请确认网络已经连接！";
    private const string UpdateFailed = "游戏更新失败，请确认网络已经连接！";

    /// <summary>How much more memory than an honest update an attack may make the player hold.</summary>
    private const long MemoryAllowance = 64L << 20;

    /// <summary>
    /// Measured by the first memory case that reads it and reused by the rest. Lazy also keeps an
    /// exception from its factory, so a failed measurement fails the later cases with the same
    /// error instead of being tried again.
    /// </summary>
    private static readonly Lazy<long> s_honestPeak = new(MeasureHonestUpdate);

    private static string OldServerFolder => Path.Combine(Path.GetDirectoryName(PlayerProcess.PlayerDll)!, "ServerResources");

    /// <summary>
    /// Blocks on the asynchronous start because a Lazy factory cannot await. The figure covers a
    /// whole launch from a new data folder to the game start, the same span the memory cases
    /// measure.
    /// </summary>
    private static long MeasureHonestUpdate()
    {
        using var rig = UpdateRig.StartAsync().GetAwaiter().GetResult().AsDisposable();
        var launch = rig.Rig.RunUntilGameStart(rig.Rig.NewDataDir(), TimeSpan.FromSeconds(60));
        Assert.True(launch.Started, launch.Output);
        // If the peak read as zero in both runs, the growth would be 0 and the memory check would
        // pass without having measured anything.
        Assert.True(launch.PeakMemoryBytes > 0, "the player's peak memory cannot be read on this system");
        return launch.PeakMemoryBytes;
    }

    /// <summary>
    /// Serves as the stop condition of RunUntil. One prompt shows a refusal; the second shows that
    /// the player checked again and was refused again.
    /// </summary>
    private static bool AskedTwice(string output) =>
        System.Text.RegularExpressions.Regex.Matches(output, "网络错误 \\| " + CheckFailed).Count >= 2;

    /// <summary>A release that must not be installed: the player asks again and again, and keeps its set.</summary>
    private static void AssertRefused(Launch launch, string dataDir, string because)
    {
        Assert.False(launch.Crashed, launch.Output);
        Assert.False(launch.Started, "the game started on a refused release:\n" + launch.Output);
        Assert.True(launch.Prompts(CheckFailed) >= 2, "the refusal was not the check prompt, asked again:\n" + launch.Output);
        Assert.Equal(SetKind.Old, UpdateRig.Examine(dataDir).Kind);
        // Looks for the manifest file itself, beside the verdict of Examine on the set as a whole.
        Assert.False(File.Exists(Path.Combine(dataDir, "AssetBundles", "AssetBundles")), "a manifest was written");
        // The prompt blames the network whatever the cause, so the log is what proves that the
        // expected check refused the release and not some unrelated failure.
        Assert.Contains(because, File.ReadAllText(Path.Combine(dataDir, "Player.log")), StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", launch.Output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_replayed_old_release_announced_as_newer_is_refused()
    {
        // The package's own signed 1.0.0 files, announced as 1.0.2.
        await using var rig = await UpdateRig.StartAsync(OldServerFolder);
        rig.Server.UpdateCheck.ResVersion = "1.0.2";
        var data = rig.NewDataDir();
        // Waiting for the game start would run into the time limit here, because a refused release
        // keeps the player at the prompt.
        var launch = rig.RunUntil(data, TimeSpan.FromSeconds(60), AskedTwice);
        AssertRefused(launch, data, "the signed release is resources 1.0.0");
        // The refusal has to come before the first bundle is requested, not after a download.
        Assert.DoesNotContain(rig.Server.Requests, r => r.Path.EndsWith(".assetbundle", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_version_announced_beyond_the_genuine_release_does_not_freeze_the_client()
    {
        await using var rig = await UpdateRig.StartAsync();
        rig.Server.UpdateCheck.ResVersion = "99.0.0";
        var data = rig.NewDataDir();
        var launch = rig.RunUntil(data, TimeSpan.FromSeconds(60), AskedTwice);
        AssertRefused(launch, data, "the update check announced resources 99.0.0");
        // The announced number must not reach the disk: a stored 99.0.0 would rank above the
        // genuine release.
        Assert.Equal(UpdateRig.OldVersion, File.ReadAllText(Path.Combine(data, "AssetBundles", "res_version.bytes")).Trim());

        // The genuine reply still brings the genuine release.
        rig.Server.UpdateCheck.ResVersion = null;
        // Uses the same data folder again, so that anything the refused launch left behind would
        // show itself now.
        var next = rig.RunUntilGameStart(data, TimeSpan.FromSeconds(60));
        Assert.Equal((UpdateRig.NewVersion, true), (next.ResVersion, next.Online));
        Assert.Equal(SetKind.New, UpdateRig.Examine(data).Kind);
    }

    [Fact]
    public async Task The_manifest_of_one_release_under_the_signed_release_of_another_is_refused()
    {
        await using var rig = await UpdateRig.StartAsync();
        // Swaps the manifest alone; the signed release still comes from the genuine folder, so the
        // mismatch between the two is what gets refused. The path is escaped because it travels as
        // a query value.
        rig.Faults("AssetBundles/AssetBundles?serveFile=" + Uri.EscapeDataString(Path.Combine(OldServerFolder, "AssetBundles")));
        var data = rig.NewDataDir();
        var launch = rig.RunUntil(data, TimeSpan.FromSeconds(60), AskedTwice);
        AssertRefused(launch, data, "is not the one the signed release lists");
    }

    [Theory]
    [InlineData("file:///dev/zero?")]
    [InlineData("file:///tmp/")]
    [InlineData("/tmp/resources/")]
    [InlineData("ftp://127.0.0.1/AssetBundles/")]
    public async Task A_resource_address_that_is_not_http_starts_the_game_offline_on_its_own_set(string res)
    {
        await using var rig = await UpdateRig.StartAsync();
        rig.Server.UpdateCheck.Res = res;
        var data = rig.NewDataDir();
        var launch = rig.RunUntilGameStart(data, TimeSpan.FromSeconds(60));
        Assert.True(launch.Started, launch.Output);
        Assert.Equal((UpdateRig.OldVersion, false), (launch.ResVersion, launch.Online));
        Assert.Equal(SetKind.Old, UpdateRig.Examine(data).Kind);
        Assert.Contains("Update check reply ignored: ", File.ReadAllText(Path.Combine(data, "Player.log")), StringComparison.Ordinal);
        // The player must not fall back to fetching bundles from this server's usual path once the
        // announced address is ignored.
        Assert.DoesNotContain(rig.Server.Requests, r => r.Path.StartsWith("AssetBundles/", StringComparison.Ordinal));
    }

    /// <summary>Bodies that would fill the memory or the disk, on every file of the update in turn (once, then
    /// served honestly): the prompts it costs, and the update completes.</summary>
    public static TheoryData<string, int, int> BigBodies => new()
    {
        { "{every bundle}?endless=true&first=1", 0, -1 },
        { "{every bundle}?gzipBomb=536870912&first=1", 0, -1 },
        { "AssetBundles/AssetBundles.release.sig?endless=true&first=1", 1, 0 },
        { "AssetBundles/AssetBundles.release.sig?gzipBomb=536870912&first=1", 1, 0 },
        { "AssetBundles/AssetBundles.release?endless=true&first=1", 1, 0 },
        { "AssetBundles/AssetBundles?gzipBomb=536870912&first=1", 1, 0 },
        { "AssetBundles/assetbundls_size.bytes?endless=true&first=1", 1, 0 },
        { "AssetBundles/assetbundls_size.bytes?gzipBomb=536870912&first=1", 1, 0 },
    };

    /// <summary>
    /// checkPrompts is an exact count. updatePrompts is exact too unless negative: -1 asks for at
    /// least one prompt, because the number of retries is not fixed when all updated bundles fail
    /// once.
    /// </summary>
    [Theory]
    [MemberData(nameof(BigBodies))]
    public async Task Endless_and_compressed_bodies_are_cut_at_their_signed_length_and_never_held_in_memory(string rule, int checkPrompts, int updatePrompts)
    {
        // Read before the rig under test starts, so that a first measurement is finished and its
        // own rig disposed by then.
        long honest = s_honestPeak.Value;
        await using var rig = await UpdateRig.StartAsync();
        const string every = "{every bundle}";
        // The marker is plain text, not interpolation. "{every bundle}?endless=true&first=1"
        // becomes one rule per updated bundle b, "AssetBundles/b?endless=true&first=1"; other
        // rules pass through unchanged.
        rig.Faults(rule.StartsWith(every, StringComparison.Ordinal)
            ? [.. UpdateRig.Resources.Updated.Select(b => "AssetBundles/" + b + rule[every.Length..])]
            : [rule]);
        var data = rig.NewDataDir();

        var launch = rig.RunUntilGameStart(data, TimeSpan.FromSeconds(90));

        Assert.True(launch.Started, launch.Output);
        Assert.Equal((UpdateRig.NewVersion, true), (launch.ResVersion, launch.Online));
        Assert.Equal(SetKind.New, UpdateRig.Examine(data).Kind);
        Assert.Equal(checkPrompts, launch.Prompts(CheckFailed));
        if (updatePrompts >= 0)
            Assert.Equal(updatePrompts, launch.Prompts(UpdateFailed));
        else
            Assert.True(launch.Prompts(UpdateFailed) >= 1, launch.Output);
        output.WriteLine($"{rule}: peak {launch.PeakMemoryBytes >> 20} MiB, honest update {honest >> 20} MiB, growth {(launch.PeakMemoryBytes - honest) / (1024.0 * 1024):0.0} MiB");
        // Compares growth, not the absolute peak, so the runtime's own footprint cancels out. With
        // an honest peak of 200 MiB, a run must stay below 264 MiB.
        Assert.True(launch.PeakMemoryBytes - honest < MemoryAllowance,
            $"peak memory {launch.PeakMemoryBytes >> 20} MiB against {honest >> 20} MiB for an honest update");
        // Nothing the server sent is quoted whole: every log line stays short.
        Assert.All(File.ReadAllLines(Path.Combine(data, "Player.log")), line => Assert.True(line.Length < 4096, line[..Math.Min(line.Length, 200)]));
    }

    [Theory]
    [InlineData(5_999_999)]
    [InlineData(-5_999_999)]
    public async Task A_size_list_changed_on_the_way_is_refused_like_a_changed_manifest(int size)
    {
        await using var rig = await UpdateRig.StartAsync();
        var forged = Path.Combine(rig.Root, "forged-size-list");
        // One "name,size" line per updated bundle, with the same size for each, so the forged sum
        // is far too large or negative.
        File.WriteAllText(forged, string.Join('\n', UpdateRig.Resources.Updated.Select(b => $"{b},{size}")));
        rig.Faults("AssetBundles/assetbundls_size.bytes?first=1&serveFile=" + Uri.EscapeDataString(forged));
        var data = rig.NewDataDir();

        var launch = rig.RunUntilGameStart(data, TimeSpan.FromSeconds(60));

        Assert.True(launch.Started, launch.Output);
        Assert.Equal(SetKind.New, UpdateRig.Examine(data).Kind);
        // Exactly one prompt: the forged list is served for the first request and refused, and the
        // retry gets the genuine one.
        Assert.Equal(1, launch.Prompts(CheckFailed));
        // The genuine list's small sum asks nothing; the forged one never reached the prompt.
        Assert.DoesNotContain("本次更新需要消耗", launch.Output, StringComparison.Ordinal);
        Assert.Contains("the size list is not the one the signed release lists", File.ReadAllText(Path.Combine(data, "Player.log")), StringComparison.Ordinal);
    }

    /// <summary>
    /// Pairs a bundle name with the piece of the log line that must explain its refusal. The first
    /// name's last part is 300 letters plus the 12 of ".assetbundle", 312 bytes against a limit of
    /// 255. The two lua cases collide with lua.assetbundle in the genuine manifest, so they depend
    /// on that bundle keeping its name.
    /// </summary>
    public static TheoryData<string, string> BadNames => new()
    {
        { "ui/" + new string('a', 300) + ".assetbundle", "bytes in UTF-8, more than the 255" },
        { "lua.assetbundle/inner.assetbundle", "is also the folder of bundle" },
        { "LUA.assetbundle", "differ only in case" },
        { "evil\u202Egnp.assetbundle", "control or format character U+202E" },
        { "%2e%2e/%2e%2e/outside.assetbundle", "'%' is not allowed" },
        { "../../outside.assetbundle", "no empty, '.' or '..' part" },
        { "/tmp/outside.assetbundle", "starts and ends with a file or folder name" },
    };

    [Theory]
    [MemberData(nameof(BadNames))]
    public async Task A_signed_release_with_a_name_every_file_system_cannot_hold_is_refused_whole(string name, string because)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tavremond-bad-name", Guid.NewGuid().ToString("N"));
        try
        {
            // Works on a copy, since the resource folder is shared with other tests and the
            // manifest is about to be overwritten.
            CopyTree(UpdateRig.Resources.Folder, folder);
            var manifest = UpdateRig.Resources.NewManifest;
            var extra = new BundleManifestEntry(name, BundleHash.Compute("not a bundle"u8.ToArray()), [], []);
            // Must come before signing. Otherwise the signed release would list the previous
            // manifest, and the refusal would be for a mismatch instead of the name.
            File.WriteAllBytes(Path.Combine(folder, "AssetBundles"), new BundleManifestData([.. manifest.Bundles, extra]).ToBundleFile());
            // The team's own key: a publishing mistake, not a forgery.
            using (var key = UpdateSigning.Load(null, out _))
                ReleaseFolder.Sign(folder, key);
            await using var rig = await UpdateRig.StartAsync(folder);
            var data = rig.NewDataDir();

            var launch = rig.RunUntil(data, TimeSpan.FromSeconds(60), AskedTwice);

            AssertRefused(launch, data, because);
            Assert.DoesNotContain(rig.Server.Requests, r => r.Path.EndsWith(".assetbundle", StringComparison.Ordinal));
            Assert.False(File.Exists("/tmp/outside.assetbundle"));
        }
        finally
        {
            // The rig is declared inside the try, so it is disposed before this runs and no longer
            // serves the folder being deleted.
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Expects a target without these files, because File.Copy throws when one exists. Folders are
    /// created from the file paths, so empty ones are not carried over.
    /// </summary>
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

internal static class UpdateRigExtensions
{
    /// <summary>The rig for a synchronous caller (a lazily measured figure), disposed with a using.</summary>
    public static SyncRig AsDisposable(this UpdateRig rig) => new(rig);

    internal sealed class SyncRig(UpdateRig rig) : IDisposable
    {
        public UpdateRig Rig { get; } = rig;

        /// <summary>
        /// Converted to a Task first because blocking on an unfinished ValueTask is not supported.
        /// GetResult rethrows the original exception, not an AggregateException.
        /// </summary>
        public void Dispose() => Rig.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}

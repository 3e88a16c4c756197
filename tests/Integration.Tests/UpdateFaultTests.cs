using Tavremond.PackageLayout;

namespace Tavremond.Integration.Tests;

/// <summary>
/// The hot update of the built player against a server that fails on purpose: every fault ends in the
/// documented retry prompt or an offline start, never in a hang, a crash or a wrong set of resources.
/// </summary>
public sealed class UpdateFaultTests : IAsyncLifetime
{
    private const string CheckFailed = "检测更新失败，请确认网络已经连接！";
    private const string UpdateFailed = "游戏更新失败，请确认网络已经连接！";
    private const string UpdateCheck = UpdateCheckAddress.Path;
    private const string Manifest = "AssetBundles/AssetBundles";
    private const string Signature = "AssetBundles/AssetBundles.release.sig";
    private const string SizeList = "AssetBundles/assetbundls_size.bytes";
    private const string OneBundle = "{bundle}";
    private const string EveryBundle = "{every bundle}";

    private UpdateRig _rig = null!;

    public async Task InitializeAsync() => _rig = await UpdateRig.StartAsync();

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    /// <summary>Fault rules (a bundle placeholder stands for the update's bundles), then the expected end:
    /// whether the new set is in use, and how often each retry prompt was answered.</summary>
    public static TheoryData<string[], bool, int, int> Faults => new()
    {
        // Each request of the launch failing once.
        { [UpdateCheck + "?status=503&first=1"], false, 0, 0 },
        { [Manifest + "?status=503&first=1"], true, 1, 0 },
        { [Signature + "?status=503&first=1"], true, 1, 0 },
        { [SizeList + "?status=503&first=1"], true, 1, 0 },
        { [OneBundle + "?status=503&first=1"], true, 0, 1 },
        // Every resource request failing once: the manifest and its signature are fetched side by side, so they
        // cost one check prompt together and the size list another, then bundle passes until all arrived.
        { [Manifest + "?status=500&first=1", Signature + "?drop=true&first=1", SizeList + "?status=404&first=1", EveryBundle + "?status=503&first=1"], true, 2, -1 },
        // A signature that fails again once the manifest came through is asked for again as well.
        { [Manifest + "?status=500&first=1", Signature + "?status=503&first=2"], true, 2, 0 },
        // Error statuses and dropped connections.
        { [OneBundle + "?status=404&first=2"], true, 0, 2 },
        { [OneBundle + "?drop=true&first=1"], true, 0, 1 },
        { [Manifest + "?drop=true&first=1"], true, 1, 0 },
        // Cut and corrupted bodies: the length, the signature or the bundle's hash gives them away.
        { [OneBundle + "?cutAfter=100&first=1"], true, 0, 1 },
        { [Manifest + "?cutAfter=40&first=1"], true, 1, 0 },
        { [OneBundle + "?corruptAt=60&first=1"], true, 0, 1 },
        { [Manifest + "?corruptAt=30&first=1"], true, 1, 0 },
        { [Signature + "?corruptAt=5&first=1"], true, 1, 0 },
        { [SizeList + "?corruptAt=0&first=1"], true, 1, 0 },
        // A slow body: a byte a second is ended by the download's low-speed limit, then retried.
        { [OneBundle + "?bytesPerSecond=1&first=1"], true, 0, 1 },
        // The update check failing in any way is silent: the game starts offline on its own resources.
        { [UpdateCheck + "?status=500"], false, 0, 0 },
        { [UpdateCheck + "?drop=true"], false, 0, 0 },
        { [UpdateCheck + "?corruptAt=0"], false, 0, 0 },
        { [UpdateCheck + "?cutAfter=20"], false, 0, 0 },
        { [UpdateCheck + "?bytesPerSecond=1"], false, 0, 0 },
        { [UpdateCheck + "?delayMs=30000"], false, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_failing_server_ends_in_the_prompt_or_an_offline_start(string[] rules, bool updated, int checkPrompts, int updatePrompts)
    {
        var bundles = UpdateRig.Resources.Updated;
        _rig.Faults([.. rules.SelectMany(rule => rule.StartsWith(EveryBundle, StringComparison.Ordinal)
            ? bundles.Select(b => "AssetBundles/" + b + rule[EveryBundle.Length..])
            : [rule.Replace(OneBundle, "AssetBundles/" + bundles[0], StringComparison.Ordinal)])]);
        var data = _rig.NewDataDir();

        var launch = _rig.RunUntilGameStart(data, TimeSpan.FromSeconds(60));

        Assert.False(launch.Crashed, launch.Output);
        Assert.True(launch.Started, "the game did not start within a minute:\n" + launch.Output);
        Assert.Equal(updated ? (UpdateRig.NewVersion, true) : (UpdateRig.OldVersion, false), (launch.ResVersion, launch.Online));
        Assert.Equal(updated ? SetKind.New : SetKind.Old, UpdateRig.Examine(data).Kind);
        Assert.Equal(checkPrompts, launch.Prompts(CheckFailed));
        if (updatePrompts >= 0)
            Assert.Equal(updatePrompts, launch.Prompts(UpdateFailed));
        else
            Assert.True(launch.Prompts(UpdateFailed) >= 1, launch.Output);
        Assert.DoesNotContain("Unhandled exception", launch.Output, StringComparison.Ordinal);
    }
}

/*
 * Runs the built player as a child process and judges it by its collected output and, for the
 * update, by the requests each server saw. Both tests start the player, then wait in
 * WaitForGameStart for the line naming the resource version and the mode. The update test waits
 * further for the login to finish, since the start line comes before it.
 */
using System.Text.RegularExpressions;
using Tavremond.Pack;

namespace Tavremond.Integration.Tests;

/// <summary>A release as a team publishes it: the player on a package of its own, its update check and resources
/// on a plain static server, the store accounts on a server of their own.</summary>
public sealed partial class ReleaseHostingTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    /// <summary>
    /// A new GUID for each test instance keeps runs apart. Only the package test writes here, hence
    /// the existence check in Dispose.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tavremond-release", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root))
            Directory.Delete(_root, recursive: true);
    }

    [NginxFact]
    public async Task An_update_served_by_nginx_arrives_and_the_login_goes_to_the_accounts_address()
    {
        await using var rig = await UpdateRig.StartAsync();
        // Disposal runs in reverse order of declaration: the player is ended first, then nginx,
        // then the rig.
        using var nginx = new NginxServer(UpdateRig.Resources.Folder,
            """{"online_state":"1","app_version":"1.0.0","res_version":"1.0.1","res":"{base}AssetBundles/"}""");
        using var player = PlayerProcess.Start(rig.NewDataDir(), "--headless", "--frames", "100000", "--auto-confirm", "0.05",
            "--center-url", nginx.BaseUrl, "--accounts-url", rig.Server.BaseAddress.ToString());

        var start = WaitForGameStart(player);
        // The online start goes on to the store login; the game is ready once it is through.
        var deadline = DateTime.UtcNow + Patience;
        // Leaves on success, on the player's exit or at a fresh 90-second deadline without
        // failing; the assertions below decide which it was.
        while (!player.Output.Contains("the game is ready", StringComparison.Ordinal) && !player.HasExited && DateTime.UtcNow < deadline)
            Thread.Sleep(20);

        Assert.Equal(("1.0.1", "online"), (start.Groups["res"].Value, start.Groups["mode"].Value));
        Assert.Contains("the game is ready", player.Output, StringComparison.Ordinal);
        Assert.Contains(nginx.AccessLog, l => l.Contains("GET /" + NginxServer.UpdateCheckPath, StringComparison.Ordinal));
        // The space after the name ends the path in the request line, so a longer name does not
        // match.
        Assert.Contains(nginx.AccessLog, l => l.Contains("GET /AssetBundles/AssetBundles.release.sig ", StringComparison.Ordinal));
        Assert.DoesNotContain(nginx.AccessLog, l => l.Contains("/accounts/", StringComparison.Ordinal));
        // The development server only kept the accounts: no update was asked of it.
        Assert.True(rig.Server.Requests.Any(r => r.Path == "accounts/register"), player.Output);
        Assert.DoesNotContain(rig.Server.Requests, r => r.Path.StartsWith("AssetBundles", StringComparison.Ordinal) || r.Path.StartsWith("gameapi", StringComparison.Ordinal));
        Assert.DoesNotContain("status 404", player.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void The_player_plays_the_package_it_is_given_instead_of_its_own()
    {
        var package = Path.Combine(_root, "release-package");
        // 1.0.7 differs from the sample's 1.0.0 and 1.0.1, so seeing it in the start line proves
        // which package was played.
        Packer.Run(new PackOptions
        {
            ContentRoot = Path.Combine(LaunchRig.RepoRoot, "content"), PackageOut = package,
            AppVersion = "1.0.0", ResVersion = "1.0.7", Channel = "NativeTapTap",
        });
        // Nothing normally listens on loopback port 9, so the update check fails and the start is
        // offline.
        using var player = PlayerProcess.Start(Path.Combine(_root, "data"), "--headless", "--frames", "100000",
            "--center-url", "http://127.0.0.1:9/", "--package", package);

        var start = WaitForGameStart(player);

        Assert.Equal(("1.0.7", "offline"), (start.Groups["res"].Value, start.Groups["mode"].Value));
    }

    private static Match WaitForGameStart(PlayerProcess player)
    {
        var deadline = DateTime.UtcNow + Patience;
        Match start;
        // The output is searched before the exit check, so a start line already collected counts
        // even if the player has ended since.
        while (!(start = GameStartLine().Match(player.Output)).Success)
        {
            if (player.HasExited || DateTime.UtcNow > deadline)
                Assert.Fail("the game did not start; the player wrote:\n" + player.Output);
            Thread.Sleep(20);
        }
        return start;
    }

    /// <summary>
    /// "Game start: app version 1.0.0, resource version 1.0.7, offline" gives res "1.0.7" and mode
    /// "offline"; each version runs up to the next comma.
    /// </summary>
    [GeneratedRegex(@"Game start: app version [^,]*, resource version (?<res>[^,]*), (?<mode>online|offline)")]
    private static partial Regex GameStartLine();
}

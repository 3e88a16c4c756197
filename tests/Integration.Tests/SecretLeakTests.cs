using System.Text.Json;
using System.Text.RegularExpressions;

namespace Tavremond.Integration.Tests;

/// <summary>What a player run leaves readable (its logs, its console, its error reports, the server's request
/// lines) holds none of its secrets: the store login's token, the ad key, the cipher keys.</summary>
public sealed class SecretLeakTests
{
    [Fact]
    public async Task An_online_headless_run_with_update_login_and_ads_shows_no_secret()
    {
        await using var rig = await UpdateRig.StartAsync();
        var data = rig.NewDataDir();
        string console;
        using (var player = rig.StartPlayer(data))
        {
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (DateTime.UtcNow < deadline && !player.HasExited && !player.Output.Contains("the game is ready", StringComparison.Ordinal))
                Thread.Sleep(20);
            // A little longer: the ads and the scripts' first screens log too.
            Thread.Sleep(1500);
            player.Kill();
            console = player.Output;
        }
        Assert.Contains("the game is ready", console, StringComparison.Ordinal);

        var saved = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(data, "saves.json")))!;
        using var token = JsonDocument.Parse(saved["tavremond.store.token"]);
        // The development account's password never reaches the disk: the token is all the device keeps.
        Assert.DoesNotContain("tavremond.store.dev_account", saved.Keys);
        var secrets = SecretScan.CipherKeys.Concat(
        [
            ("store token", token.RootElement.GetProperty("Token").GetString()!),
            ("ad key", AdKey()),
        ]).ToList();

        var readable = SecretScan.PlayerLogs(data)
            .Append(("console", console))
            .Concat(rig.Server.Reports.Received.Select(r => ("posted report", r.Body)))
            .Append(("server request lines", string.Join("\n", rig.Server.Requests.Select(r => r.Path + "?" + r.Query))))
            .ToList();
        Assert.Contains(readable, r => r.Item1 == "Player.log" && r.Item2.Contains("Game start:", StringComparison.Ordinal));
        Assert.Empty(SecretScan.Find(readable, secrets));
    }

    [Fact]
    public async Task The_error_reports_queued_by_a_launch_with_failures_hold_no_cipher_key()
    {
        await using var rig = await LaunchRig.CreateAsync();
        // A slow launch outlasts the report timer: the entries sent by then are read where they arrived, the
        // development server's report sink that the game's scripts report to.
        rig.Server.Faults.Set(Tavremond.DevServer.Faults.FaultRule.Parse("AssetBundles/AssetBundles?status=503&first=1"));
        rig.Server.Faults.Set(Tavremond.DevServer.Faults.FaultRule.Parse("AssetBundles/lua.assetbundle?corruptAt=3&first=1"));
        rig.Launch();
        rig.RunUntil(() => rig.GameStarted);
        rig.RunUntil(() => Logger.CanTakeError);

        var reports = SecretScan.QueuedReports().Concat(rig.Server.Reports.Received.Select(r => (Source: "posted report", Text: r.Body))).ToList();
        Assert.Contains(reports, r => r.Text.Contains("Download host manifest", StringComparison.Ordinal));
        Assert.Contains(reports, r => r.Text.Contains("SHA-256", StringComparison.Ordinal));
        Assert.Empty(SecretScan.Find(reports, SecretScan.CipherKeys));
    }

    /// <summary>The ad key the sample game's scripts give the ad layer.</summary>
    private static string AdKey() =>
        Regex.Match(File.ReadAllText(Path.Combine(LaunchRig.RepoRoot, "content", "Lua", "Game", "Ads.lua")), "APP_KEY = \"([^\"]+)\"").Groups[1].Value;

    public static TheoryData<string, string> Leaks => new()
    {
        { "key=Kp4vFakeSecret", "plain" },
        { "blob " + Convert.ToBase64String("Kp4vFakeSecret"u8.ToArray()), "base64" },
        { "hex " + Convert.ToHexStringLower("Kp4vFakeSecret"u8.ToArray()), "hex" },
        { "url ?k=s%2Fcr%20t&", "url-escaped" },
    };

    [Theory]
    [MemberData(nameof(Leaks))]
    public void The_scan_finds_a_secret_in_each_form_it_knows(string line, string form)
    {
        var found = SecretScan.Find([("Player.log", "[00:00:00.000] Info " + line)], [("key", "Kp4vFakeSecret"), ("token", "s/cr t")]);
        Assert.Contains(found, f => f.EndsWith($"({form}) in Player.log", StringComparison.Ordinal));
        Assert.Empty(SecretScan.Find([("Player.log", "nothing here")], [("key", "Kp4vFakeSecret")]));
    }
}

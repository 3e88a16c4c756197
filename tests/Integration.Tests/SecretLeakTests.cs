namespace Tavremond.Integration.Tests;

/// <summary>What a player run leaves readable (its logs, its console, its error reports) holds no secret.</summary>
public sealed class SecretLeakTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "tavremond-secrets", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dataDir))
            Directory.Delete(_dataDir, recursive: true);
    }

    [Fact]
    public void A_headless_run_shows_no_cipher_key_in_its_logs_console_or_reports()
    {
        using var player = PlayerProcess.Start(_dataDir, null, "--headless", "--frames", "120");
        Assert.True(player.WaitForExit(TimeSpan.FromSeconds(60)), "the player did not stop");
        Assert.True(player.ExitCode == 0, player.Output);

        var logs = SecretScan.PlayerLogs(_dataDir).ToList();
        Assert.Contains(logs, l => l.Source == "Player.log" && l.Text.Contains("Starting the scripts.", StringComparison.Ordinal));
        var readable = logs.Append(("console", player.Output));
        Assert.Empty(SecretScan.Find(readable, SecretScan.CipherKeys));
    }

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

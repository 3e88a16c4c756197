namespace Tavremond.DevServer.Tests;

public sealed class CommandLineTests
{
    [Theory]
    [InlineData("--listen nowhere", "--listen 'nowhere' is not an IP address")]
    [InlineData("--fault AssetBundles/x?stat=1", "unknown fault parameter 'stat'")]
    [InlineData("--fault AssetBundles/x?cutAfter=-4", "cutAfter")]
    [InlineData("--demo --resources /tmp", "--demo serves its own resources")]
    [InlineData("--content /tmp", "--content and --signing-key only go with --demo")]
    [InlineData("--notice-file /nonexistent/notice.txt", "--notice-file '/nonexistent/notice.txt' does not exist")]
    [InlineData("--reports-max-mb 0", "--reports-max-mb")]
    [InlineData("--reports-rate-kb 0", "--reports-rate-kb")]
    public async Task Command_line_mistakes_exit_with_two_and_say_what_is_wrong(string args, string message)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = await ServerCommand.RunAsync(args.Split(' '), output, error);
        Assert.Equal(2, code);
        Assert.Contains(message, error.ToString());
    }

    [Theory]
    [InlineData("--port many", "--port")]
    [InlineData("--battle-rate fast", "--battle-rate")]
    [InlineData("--battle-malformed-length x", "--battle-malformed-length")]
    [InlineData("--bogus", "'--bogus'")]
    public async Task Bad_options_and_values_are_refused_with_the_option_named(string args, string named)
    {
        var error = new StringWriter();
        int code = await ServerCommand.RunAsync(args.Split(' '), new StringWriter(), error);
        Assert.NotEqual(0, code);
        Assert.Contains(named, error.ToString());
    }

    [Fact]
    public async Task Help_lists_every_option()
    {
        var output = new StringWriter();
        Assert.Equal(0, await ServerCommand.RunAsync(["--help"], output, new StringWriter()));
        string[] options =
        [
            "--port", "--listen", "--resources", "--app-version", "--res-version", "--online-state", "--close-title", "--close-content",
            "--notice", "--notice-file", "--app-package", "--product", "--data", "--reports", "--reports-max-mb", "--reports-rate-kb", "--accounts-db", "--fault", "--demo", "--content",
            "--signing-key", "--no-battle", "--battle-port", "--battle-rate", "--battle-split-writes", "--battle-split-delay-ms",
            "--battle-glue-frames", "--battle-stall", "--battle-close-after", "--battle-frame-size-test", "--battle-malformed-length",
            "--battle-garble-frames",
        ];
        foreach (var option in options)
            Assert.Contains($"  {option} ", output.ToString());
    }

    [Fact]
    public void Servers_on_two_ports_keep_their_files_apart_by_default() =>
        Assert.NotEqual(ServerCommand.DefaultDataFolder(8020), ServerCommand.DefaultDataFolder(8030));

    [Fact]
    public async Task The_demo_keeps_its_packages_accounts_and_reports_under_its_data_folder()
    {
        var data = Path.Combine(Path.GetTempPath(), "tavremond-devserver-data", Guid.NewGuid().ToString("N"));
        var key = Path.Combine(data, "..", Path.GetFileName(data) + "-key.pem");
        Tavremond.Pack.Signing.UpdateSigning.CreateKeyFile(key);
        var output = new SyncWriter();
        using var stop = new CancellationTokenSource();
        try
        {
            var run = ServerCommand.RunAsync(["--demo", "--data", data, "--port", "0", "--no-battle", "--signing-key", key], output, output, stop.Token);
            var deadline = DateTime.UtcNow.AddMinutes(2);
            while (!output.ToString().Contains("Ctrl+C stops it.", StringComparison.Ordinal) && !run.IsCompleted && DateTime.UtcNow < deadline)
                await Task.Delay(50);
            var text = output.ToString();
            stop.Cancel();
            Assert.Equal(0, await run);

            Assert.Contains(Path.Combine(data, "error-reports.log"), text, StringComparison.Ordinal);
            Assert.Contains(Path.Combine(data, "accounts.db"), text, StringComparison.Ordinal);
            Assert.True(File.Exists(Path.Combine(data, "accounts.db")));
            Assert.NotEmpty(Directory.GetFiles(Path.Combine(data, "demo"), "AssetBundles.release.sig", SearchOption.AllDirectories));
            Assert.Contains("/reports (from this machine only)", text, StringComparison.Ordinal);
        }
        finally
        {
            if (Directory.Exists(data))
                Directory.Delete(data, recursive: true);
            File.Delete(key);
        }
    }

    private sealed class SyncWriter : StringWriter
    {
        public override void Write(char value)
        {
            lock (this)
                base.Write(value);
        }

        public override void Write(string? value)
        {
            lock (this)
                base.Write(value);
        }

        public override void WriteLine(string? value)
        {
            lock (this)
                base.WriteLine(value);
        }

        public override string ToString()
        {
            lock (this)
                return base.ToString();
        }
    }

    [Fact]
    public async Task A_missing_resource_folder_stops_the_server_with_a_clear_error()
    {
        var error = new StringWriter();
        int code = await ServerCommand.RunAsync(["--port", "0", "--no-battle", "--resources", "/nonexistent/resources"], new StringWriter(), error);
        Assert.Equal(1, code);
        Assert.Contains("the resource folder '/nonexistent/resources' does not exist", error.ToString());
    }
}

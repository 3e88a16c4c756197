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
            "--notice", "--notice-file", "--app-package", "--product", "--reports", "--accounts-db", "--fault", "--demo", "--content",
            "--signing-key", "--no-battle", "--battle-port", "--battle-rate", "--battle-split-writes", "--battle-split-delay-ms",
            "--battle-glue-frames", "--battle-stall", "--battle-close-after", "--battle-frame-size-test", "--battle-malformed-length",
            "--battle-garble-frames",
        ];
        foreach (var option in options)
            Assert.Contains($"  {option} ", output.ToString());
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

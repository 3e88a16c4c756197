using Tavremond.Player;

namespace Tavremond.Integration.Tests;

public sealed class PlayerCommandLineTests
{
    private static readonly Func<string, string?> NoVariables = _ => null;

    private static PlayerOptions Parse(string[] args, Func<string, string?>? environment = null)
    {
        var options = new PlayerCommandLine().Parse(args, environment ?? NoVariables, out var errors);
        Assert.True(options is not null, string.Join("; ", errors));
        return options;
    }

    private static string Errors(params string[] args)
    {
        var options = new PlayerCommandLine().Parse(args, NoVariables, out var errors);
        Assert.Null(options);
        Assert.NotEmpty(errors);
        return string.Join("\n", errors);
    }

    [Fact]
    public void The_command_line_sets_size_mode_frames_and_screenshot()
    {
        var o = Parse(["--headless", "--frames", "12", "--screenshot", "shot.png", "--size", "800x600", "--no-vsync", "--fps", "30"]).Window;
        Assert.Equal((true, 12, "shot.png", 800, 600, false, 30), (o.Headless, o.Frames, o.ScreenshotPath, o.Width, o.Height, o.VSync, o.TargetFps));
        var d = Parse([]).Window;
        Assert.Equal((1280, 720, false, (int?)null, true, 60), (d.Width, d.Height, d.Headless, d.Frames, d.VSync, d.TargetFps));
        var w = Parse(["--width", "640", "--height", "480"]).Window;
        Assert.Equal((640, 480), (w.Width, w.Height));
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    [InlineData("--size", "800")]
    [InlineData("--size", "0x600")]
    [InlineData("--width", "-3")]
    [InlineData("--fps", "fast")]
    [InlineData("--auto-confirm", "soon")]
    [InlineData("--auto-confirm", "-1")]
    [InlineData("--center-url", "ftp://127.0.0.1/")]
    [InlineData("--accounts-url", "ftp://127.0.0.1/")]
    [InlineData("--package", "/nonexistent-package")]
    [InlineData("--watch", "/nonexistent-content")]
    [InlineData("--screenshot", null)]
    [InlineData("--data-dir", null)]
    public void Bad_values_are_refused_with_the_option_named(string option, string? value)
    {
        string[] args = value is null ? [option] : [option, value];
        var errors = Errors(args);
        Assert.Contains(option, errors);
        if (value is not null)
            Assert.Contains($"'{value}'", errors);
    }

    [Fact]
    public void An_unknown_option_is_named_and_every_mistake_is_reported()
    {
        var errors = Errors("--bogus", "--frames", "x");
        Assert.Contains("'--bogus'", errors);
        Assert.Contains("--frames takes a positive whole number, not 'x'", errors);
    }

    [Fact]
    public void Help_lists_every_option()
    {
        var line = new PlayerCommandLine();
        Assert.Null(line.Parse(["--help"], NoVariables, out var errors));
        Assert.Empty(errors);
        var help = new StringWriter();
        line.WriteHelp(help);
        foreach (var option in new[] { "--headless", "--frames", "--screenshot", "--width", "--height", "--size", "--fps", "--no-vsync", "--data-dir", "--center-url", "--accounts-url", "--package", "--watch", "--bundle-report", "--overlay", "--auto-confirm", "--help" })
            Assert.Contains(option + " ", help.ToString());
        Assert.Contains("TAVREMOND_CENTER_URL", help.ToString());
        Assert.Contains("TAVREMOND_DATA_DIR", help.ToString());
    }

    [Theory]
    [InlineData(null, null, null)]
    [InlineData("http://center.example/", null, "http://center.example/")]
    [InlineData(" http://center.example/ ", null, "http://center.example/")]
    [InlineData("http://center.example/", "https://option.example/", "https://option.example/")]
    [InlineData(null, "https://option.example/", "https://option.example/")]
    public void The_center_address_comes_from_the_option_then_the_variable(string? variable, string? option, string? expected)
    {
        string[] args = option is null ? [] : ["--center-url", option];
        var o = Parse(args, name => name == "TAVREMOND_CENTER_URL" ? variable : null);
        Assert.Equal(expected, o.CenterUrl);
    }

    [Theory]
    [InlineData(null, null, null)]
    [InlineData("http://accounts.example/", null, "http://accounts.example/")]
    [InlineData("http://accounts.example/", "https://option.example/", "https://option.example/")]
    public void The_accounts_address_comes_from_the_option_then_the_variable(string? variable, string? option, string? expected)
    {
        string[] args = option is null ? ["--center-url", "http://center.example/"] : ["--center-url", "http://center.example/", "--accounts-url", option];
        var o = Parse(args, name => name == "TAVREMOND_ACCOUNTS_URL" ? variable : null);
        Assert.Equal(expected, o.AccountsUrl);
        Assert.Equal("http://center.example/", o.CenterUrl);
    }

    [Fact]
    public void Watch_takes_a_content_folder_or_finds_the_repository_s_and_a_release_build_refuses_it()
    {
        var content = Path.Combine(LaunchRig.RepoRoot, "content");
        Assert.Equal(content, Parse(["--watch", content]).WatchDir);
        Assert.Null(Parse([]).WatchDir);
        var found = new PlayerCommandLine(developmentBuild: true, findContent: () => content).Parse(["--watch"], NoVariables, out _);
        Assert.Equal(content, found?.WatchDir);

        var release = new PlayerCommandLine(developmentBuild: false).Parse(["--watch", content], NoVariables, out var errors);
        Assert.Null(release);
        Assert.Contains("release build", Assert.Single(errors));

        var none = new PlayerCommandLine(developmentBuild: true, findContent: () => null).Parse(["--watch"], NoVariables, out errors);
        Assert.Null(none);
        Assert.Contains("no content/ folder", Assert.Single(errors));
    }

    [Fact]
    public void A_package_folder_is_played_as_released_and_never_watched()
    {
        var package = Path.GetDirectoryName(PlayerProcess.PlayerDll)! + "/Package";
        Assert.Equal(Path.GetFullPath(package), Parse(["--package", package]).PackageDir);
        var errors = Errors("--package", package, "--watch", Path.Combine(LaunchRig.RepoRoot, "content"));
        Assert.Contains("--package", errors);
    }

    [Fact]
    public void A_center_variable_that_is_not_an_http_address_is_refused_by_name()
    {
        var options = new PlayerCommandLine().Parse([], name => name == "TAVREMOND_CENTER_URL" ? "ftp://x/" : null, out var errors);
        Assert.Null(options);
        Assert.Contains("TAVREMOND_CENTER_URL", Assert.Single(errors));
    }

    [Fact]
    public void The_data_folder_option_is_a_full_path_and_absent_leaves_the_platform_default()
    {
        Assert.Equal(Path.GetFullPath("/tmp/opt"), Parse(["--data-dir", "/tmp/opt"]).DataDir);
        Assert.Equal(Path.GetFullPath("rel"), Parse(["--data-dir", "rel"]).DataDir);
        Assert.Null(Parse([]).DataDir);
    }

    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--headless" }, 1.0)]
    [InlineData(new[] { "--headless", "--auto-confirm", "0" }, 0.0)]
    [InlineData(new[] { "--auto-confirm", "2.5" }, 2.5)]
    public void Dialogs_answer_themselves_headless_unless_told_otherwise(string[] args, double? seconds)
    {
        Assert.Equal(seconds, Parse(args).AutoConfirmSeconds);
    }
}

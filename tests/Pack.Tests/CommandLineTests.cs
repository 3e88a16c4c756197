using Tavremond.Pack.Cli;

namespace Tavremond.Pack.Tests;

public sealed class CommandLineTests : IDisposable
{
    private readonly ContentTree _tree = SampleContent.Create();

    public void Dispose() => _tree.Dispose();

    private (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = PackCommand.Run(args, output, error, errorIsTerminal: false);
        return (code, output.ToString(), error.ToString());
    }

    private string[] Standard(params string[] extra) =>
        [_tree.Content, "--out", _tree.Package, "--server-out", _tree.Server, "--app-version", "1.0.0", "--res-version", "1.0.1",
         "--channel", "NativeLocal", "--server-url", "http://127.0.0.1:8020/", "--signing-key", _tree.SigningKey, .. extra];

    [Fact]
    public void A_run_reports_counts_sizes_and_changes()
    {
        var first = Run(Standard("--list"));
        Assert.Equal(0, first.Code);
        Assert.StartsWith("tavremond-pack: 9 bundles (9 rebuilt, 0 unchanged), 10 assets, ", first.Output);
        Assert.Contains("no previous manifest: every bundle is new", first.Output);
        Assert.Contains("needs sounds.assetbundle, ui/atlas.assetbundle, ui/fonts.assetbundle", first.Output);
        Assert.Equal("", first.Error);

        _tree.Write("Sounds/click.wav", [1, 1, 1]);
        var second = Run(Standard());
        Assert.Equal(0, second.Code);
        Assert.Contains("9 bundles (1 rebuilt, 8 unchanged)", second.Output);
        Assert.Contains("since the previous manifest: 0 added, 1 changed, 0 removed\n  changed  sounds.assetbundle\n", second.Output.ReplaceLineEndings("\n"));
    }

    [Fact]
    public void An_overlay_run_says_what_it_replaced_and_added_and_where_it_signed()
    {
        Assert.Equal(0, Run(Standard()).Code);
        var overlay = Path.Combine(_tree.Root, "overlay");
        Directory.CreateDirectory(Path.Combine(overlay, "Lua"));
        File.WriteAllText(Path.Combine(overlay, "Lua", "GameMain.lua"), "GameMain = {}\n");
        File.WriteAllText(Path.Combine(overlay, "notes.txt"), "1.0.1");

        var (code, output, _) = Run(Standard("--overlay", overlay));

        Assert.Equal(0, code);
        Assert.Contains("overlay: 1 files replaced, 1 added", output);
        Assert.Contains("  added    notes_txt.assetbundle", output);
        Assert.Contains("  changed  lua.assetbundle", output);
        Assert.Contains($"update signed with {_tree.SigningKey}", output);
    }

    [Fact]
    public void Progress_goes_to_standard_error_when_asked_for()
    {
        var (code, _, error) = Run(Standard("--progress"));
        Assert.Equal(0, code);
        Assert.Contains("hashing", error);
        Assert.Contains("building  8/8", error);
    }

    [Fact]
    public void Bad_content_exits_with_one_and_every_problem_on_standard_error()
    {
        _tree.Write("Lua/Bad.lua", "end").Write("UI/Atlas/BUTTON.png", [1]);
        var (code, output, error) = Run(Standard());
        Assert.Equal(PackCommand.ExitBadContent, code);
        Assert.Equal("", output);
        var lines = error.ReplaceLineEndings("\n").TrimEnd().Split('\n');
        Assert.StartsWith("tavremond-pack: error: 'UI/Atlas/BUTTON.png' and 'UI/Atlas/button.png'", lines[0]);
        Assert.Equal("tavremond-pack: nothing was written (1 problem)", lines[^1]);
    }

    [Fact]
    public void Versions_come_from_the_versions_file_when_not_given()
    {
        _tree.Write("versions", "app-version = 2.0.0\nres-version = 2.0.5\nchannel = NativeTapTap\n");
        var (code, _, _) = Run(_tree.Content, "--out", _tree.Package, "--res-version", "2.0.6", "--signing-key", _tree.SigningKey);
        Assert.Equal(0, code);
        Assert.Equal("2.0.0", File.ReadAllText(Path.Combine(_tree.Bundles, "app_version.bytes")));
        Assert.Equal("2.0.6", File.ReadAllText(Path.Combine(_tree.Bundles, "res_version.bytes")));
        Assert.Equal("NativeTapTap", File.ReadAllText(Path.Combine(_tree.Bundles, "channel_name.bytes")));
        Assert.Equal("http://127.0.0.1:8020/", File.ReadAllText(Path.Combine(_tree.Bundles, "AssetBundleServerUrl.txt")));
    }

    [Fact]
    public void A_missing_required_option_is_a_usage_error()
    {
        var (code, _, error) = Run(_tree.Content);
        Assert.NotEqual(0, code);
        Assert.Contains("--out", error);
    }
}

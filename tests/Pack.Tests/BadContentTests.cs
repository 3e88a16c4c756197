namespace Tavremond.Pack.Tests;

public sealed class BadContentTests : IDisposable
{
    private const string Menu = "ui/prefabs/view/uimenu_prefab.assetbundle";
    private const string Battle = "ui/prefabs/view/uibattle_prefab.assetbundle";

    private static readonly Dictionary<string, (Action<ContentTree> Spoil, string[] Expected)> Cases = new()
    {
        ["template cycle"] = (t => t.Write("UI/Prefabs/View/UIBattle.prefab", "{ \"back\": \"UI/Prefabs/View/UIMenu.prefab\" }")
                .Write("UI/Prefabs/View/UIMenu.prefab", "{ \"next\": \"UI/Prefabs/View/UIBattle.prefab\" }"),
            [$"bundle dependency cycle: {Battle} -> {Menu} -> {Battle}",
             $"{Battle} -> {Menu}: template 'UI/Prefabs/View/UIBattle.prefab' refers to 'UI/Prefabs/View/UIMenu.prefab'",
             $"{Menu} -> {Battle}: template 'UI/Prefabs/View/UIMenu.prefab' refers to 'UI/Prefabs/View/UIBattle.prefab'"]),
        ["rules cycle"] = (t => t.Write("bundles.rules", SampleContent.Rules + "\nSounds needs UI/Prefabs/View/UIBattle.prefab\n"),
            [$"bundle dependency cycle: sounds.assetbundle -> {Battle} -> sounds.assetbundle",
             $"sounds.assetbundle -> {Battle}: ", "bundles.rules:9: 'Sounds' needs 'UI/Prefabs/View/UIBattle.prefab'"]),
        ["case-only clash"] = (t => t.Write("UI/Atlas/Button.png", [1]),
            ["'UI/Atlas/Button.png' and 'UI/Atlas/button.png': names that differ only in letter case"]),
        ["one bundle name from two files"] = (t => t.Write("UI/Prefabs/View/UI Menu.prefab", "{}"),
            [$"'UI/Prefabs/View/UI Menu.prefab' and 'UI/Prefabs/View/UIMenu.prefab' would both be bundle '{Menu}'"]),
        ["unreadable file"] = (t => File.CreateSymbolicLink(t.PathOf("UI/Atlas/gone.png"), t.PathOf("UI/Atlas/nowhere.png")),
            ["UI/Atlas/gone.png: cannot read the file"]),
        ["Lua syntax error"] = (t => t.Write("Lua/Battle/Broken.lua", "local x = 1\nfunction Broken(\n"),
            ["Lua/Battle/Broken.lua: Lua syntax error: Lua/Battle/Broken.lua:3:"]),
        ["template that is not JSON"] = (t => t.Write("UI/Prefabs/View/UIBad.prefab", "{ name: 'x' }"),
            ["UI/Prefabs/View/UIBad.prefab: not a valid template (JSON)"]),
        ["proto error"] = (t => t.Write("Proto/broken.proto", "syntax = \"proto3\";\nmessage Broken {\n"),
            ["Proto: protoc rejected the .proto files", "broken.proto:"]),
        ["other file among the scripts"] = (t => t.Write("Lua/notes.txt", "todo"),
            ["Lua/notes.txt: only Lua scripts (.lua) may lie in the scripts' folder 'Lua'"]),
        ["script name with a dot"] = (t => t.Write("Lua/ui.menu.lua", "return 1"),
            ["Lua/ui.menu.lua: a script name cannot contain '.'"]),
        ["comma in a package path"] = (t => t.Write("Sounds/a,b.wav", [1]),
            ["Sounds/a,b.wav: a package path cannot contain ','"]),
        ["the map's own path"] = (t => t.Write("AssetsMap.bytes", "x"),
            ["AssetsMap.bytes: the package path 'AssetsMap.bytes' belongs to the asset path map"]),
        ["needs with nothing to need"] = (t => t.Write("bundles.rules", SampleContent.Rules + "\nSounds needs Nowhere\n"),
            ["bundles.rules:9: 'Nowhere' holds no packed asset"]),
        ["malformed rule"] = (t => t.Write("bundles.rules", "Lua -> lua\nUI => folder\nSounds -> everything\n../x -> file\nUI -> file\nUI -> folder\n"),
            ["bundles.rules:2: cannot read 'UI => folder'", "bundles.rules:3: unknown mode 'everything'", "bundles.rules:4: '../x' is not a package path",
             "bundles.rules:6: 'UI' already has a rule on line 5"]),
        ["scripts elsewhere"] = (t => t.Write("bundles.rules", "Scripts -> lua\n"),
            ["bundles.rules:1: the scripts' folder is 'Lua'"]),
        ["bad versions file"] = (t => t.Write("versions", "app-version = 1.0.0\nvolume = 3\n"),
            ["versions:2: expected 'key = value'"]),
    };

    private readonly ContentTree _tree = SampleContent.Create();

    public void Dispose() => _tree.Dispose();

    public static TheoryData<string> CaseNames() => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Bad_content_fails_naming_the_file_and_writes_nothing(string name)
    {
        var (spoil, expected) = Cases[name];
        spoil(_tree);

        var error = Assert.Throws<PackException>(() => _tree.Pack());

        Assert.All(expected, fragment => Assert.Contains(fragment, error.Message.Replace(_tree.Content + "/", "")));
        Assert.False(Directory.Exists(_tree.Package));
        Assert.False(Directory.Exists(_tree.Server));
    }

    [Fact]
    public void A_failed_run_leaves_the_previous_output_as_it_was()
    {
        _tree.Pack();
        var package = ContentTree.Snapshot(_tree.Package);
        var server = ContentTree.Snapshot(_tree.Server);

        _tree.Write("Sounds/new.wav", [5, 5]).Write("Lua/Common/Main.lua", "function Update(");
        Assert.Throws<PackException>(() => _tree.Pack());

        Assert.Equal(package, ContentTree.Snapshot(_tree.Package));
        Assert.Equal(server, ContentTree.Snapshot(_tree.Server));
    }

    [Fact]
    public void Every_problem_is_reported_at_once()
    {
        _tree.Write("Lua/A.lua", "x = = 1").Write("Lua/B.lua", "if then").Write("UI/Prefabs/View/UIBad.prefab", "[");

        var error = Assert.Throws<PackException>(() => _tree.Pack());

        Assert.Equal(["Lua/A.lua", "Lua/B.lua", "UI/Prefabs/View/UIBad.prefab"], error.Problems.Select(p => p.Split(':')[0]));
    }

    [Theory]
    [InlineData("1.0", null, null, "--app-version '1.0' is not a version")]
    [InlineData(null, "v2", null, "--res-version 'v2' is not a version")]
    [InlineData(null, null, "Steam", "--channel 'Steam' is not a channel (NativeLocal or NativeTapTap)")]
    public void Bad_versions_and_channels_are_refused(string? app, string? res, string? channel, string expected)
    {
        var error = Assert.Throws<PackException>(() => _tree.Pack(o => o with
        {
            AppVersion = app ?? o.AppVersion,
            ResVersion = res ?? o.ResVersion,
            Channel = channel ?? o.Channel,
        }));
        Assert.StartsWith(expected, error.Message);
    }

    [Fact]
    public void Output_folders_inside_the_content_are_refused()
    {
        var error = Assert.Throws<PackException>(() => _tree.Pack(o => o with { PackageOut = Path.Combine(_tree.Content, "out") }));
        Assert.Contains("must not contain each other", error.Message);
    }
}

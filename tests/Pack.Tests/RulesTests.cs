using Tavremond.Pack.Content;
using Tavremond.Pack.Planning;
using Tavremond.Pack.Rules;

namespace Tavremond.Pack.Tests;

public sealed class RulesTests
{
    private static readonly BundleRules Sample = BundleRules.Parse(SampleContent.Rules, "bundles.rules");

    [Theory]
    [InlineData("UI/Prefabs/View/UIMenu.prefab", "UI/Prefabs/View", BundleMode.File)]
    [InlineData("UI/Prefabs/ViewExtra/a.prefab", "UI", BundleMode.Subfolders)]
    [InlineData("UI/Atlas/a.png", "UI", BundleMode.Subfolders)]
    [InlineData("Lua/Common/Main.lua", "Lua", BundleMode.Lua)]
    [InlineData("Docs/readme.txt", "Docs", BundleMode.Ignore)]
    [InlineData("Scenes/Battle.json", ".", BundleMode.Subfolders)]
    [InlineData("Luanch/x.lua", ".", BundleMode.Subfolders)]
    public void The_longest_covering_path_decides(string packagePath, string rulePath, BundleMode mode)
    {
        var rule = Sample.RuleFor(packagePath);
        Assert.Equal((rulePath, mode), (rule.Path, rule.Mode));
    }

    [Theory]
    [InlineData("UI/Atlas/Icons/coin.png", "ui/atlas.assetbundle")]
    [InlineData("UI/Logo.png", "ui.assetbundle")]
    [InlineData("UI/Prefabs/View/My Menu.prefab", "ui/prefabs/view/mymenu_prefab.assetbundle")]
    [InlineData("Sounds/Battle/hit.ogg", "sounds.assetbundle")]
    [InlineData("Scenes/Battle.json", "scenes.assetbundle")]
    [InlineData("config.json", "config_json.assetbundle")]
    [InlineData("Lua/Common/Main.lua", "lua.assetbundle")]
    [InlineData("Proto/settings.proto", "proto.assetbundle")]
    public void Bundle_names_follow_the_shells_rule_for_each_mode(string packagePath, string bundle)
    {
        var problems = new List<string>();
        var plan = Planner.Plan([new ContentFile(packagePath, "/nowhere", 1)], Sample, CoreLib.CoreUtility.NameSalt, problems);
        Assert.Empty(problems);
        Assert.Equal(bundle, Assert.Single(plan.Bundles).Name);
    }

    [Fact]
    public void Rules_of_the_file_replace_the_built_in_ones_for_their_path()
    {
        var rules = BundleRules.Parse("Proto -> ignore  # no schemas in this build\n\n. -> file\n", "r");
        Assert.Equal(BundleMode.Ignore, rules.RuleFor("Proto/a.proto").Mode);
        Assert.Equal(BundleMode.File, rules.RuleFor("Sounds/a.wav").Mode);
        Assert.Equal(BundleMode.Lua, rules.RuleFor("Lua/a.lua").Mode);
        Assert.Equal(["Proto", ".", "Lua"], rules.Rules.Select(r => r.Path));
    }

    [Theory]
    [InlineData(". -> folder", "the content root cannot be one 'folder' bundle: a bundle is named after its folder")]
    [InlineData("UI needs UI", "'UI' cannot need itself")]
    [InlineData(" -> file", "a rule needs a path")]
    [InlineData("UI/./x -> file", "'UI/./x' is not a package path")]
    [InlineData("UI -> 3", "unknown mode '3'")]
    public void Malformed_lines_are_reported_with_their_number(string line, string expected)
    {
        var error = Assert.Throws<PackException>(() => BundleRules.Parse("# first\n" + line, "bundles.rules"));
        Assert.Equal($"bundles.rules:2: {expected}", Assert.Single(error.Problems).Split(" (")[0]);
    }
}

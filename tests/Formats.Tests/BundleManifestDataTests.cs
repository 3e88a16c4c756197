namespace Tavremond.Formats.Tests;

public sealed class BundleManifestDataTests
{
    private const string Lua = "lua.assetbundle";
    private const string Icons = "ui/common/icons.assetbundle";
    private const string Fonts = "ui/fonts.assetbundle";
    private const string View = "ui/prefabs/view.assetbundle";
    private const string Battle = "scenes/battle.assetbundle";
    private const string HeroHd = "textures/hero.assetbundle.hd";

    private static BundleDescription[] Descriptions() =>
    [
        new(Lua, HashOf(Lua), []),
        new(Icons, HashOf(Icons), []),
        new(View, HashOf(View), [Icons, Fonts]),
        new(Fonts, HashOf(Fonts), []),
        new(Battle, HashOf(Battle), [View, HeroHd]),
        new(HeroHd, HashOf(HeroHd), [], IsVariant: true),
    ];

    [Fact]
    public void Build_works_out_the_full_dependency_lists()
    {
        var manifest = BundleManifestData.Build(Descriptions());

        Assert.Equal([Lua, Battle, HeroHd, Icons, Fonts, View], manifest.BundleNames);
        Assert.Equal([HeroHd, View], manifest.GetDirectDependencies(Battle));
        Assert.Equal([HeroHd, Icons, Fonts, View], manifest.GetAllDependencies(Battle));
        Assert.Equal([Icons, Fonts], manifest.GetAllDependencies(View));
        Assert.Empty(manifest.GetAllDependencies(Lua));
        Assert.Equal([HeroHd], manifest.VariantBundleNames);
        Assert.Equal(HashOf(View), manifest.GetBundleHash(View));
        Assert.Equal(6, manifest.Count);
    }

    [Fact]
    public void Unknown_bundles_answer_neutrally()
    {
        var manifest = BundleManifestData.Build(Descriptions());

        foreach (var data in new[] { manifest, BundleManifestData.Empty })
        {
            Assert.True(data.GetBundleHash("missing.assetbundle").IsZero);
            Assert.Empty(data.GetDirectDependencies("missing.assetbundle"));
            Assert.Empty(data.GetAllDependencies("missing.assetbundle"));
            Assert.False(data.TryGetBundle("missing.assetbundle", out _));
        }

        Assert.Empty(BundleManifestData.Empty.BundleNames);
    }

    [Fact]
    public void Serialization_round_trips_and_is_deterministic()
    {
        var manifest = BundleManifestData.Build(Descriptions());
        var bytes = manifest.Serialize();

        var read = BundleManifestData.Deserialize(bytes);

        Assert.Equal(Describe(manifest), Describe(read));
        Assert.Equal(bytes, read.Serialize());
        Assert.Equal(bytes, BundleManifestData.Build(Descriptions().Reverse()).Serialize());
        Assert.Equal(BundleManifestData.Empty.Serialize(), BundleManifestData.Deserialize(BundleManifestData.Empty.Serialize()).Serialize());
    }

    [Fact]
    public void The_manifest_bundle_holds_one_manifest_asset()
    {
        var manifest = BundleManifestData.Build(Descriptions());
        var file = manifest.ToBundleFile();

        var archive = BundleArchive.Open(file);

        var entry = Assert.Single(archive.Entries);
        Assert.Equal("AssetBundleManifest", entry.Name);
        Assert.Equal(BundleAssetType.BundleManifest, entry.Type);
        Assert.Equal(Describe(manifest), Describe(BundleManifestData.FromBundle(archive)));
        Assert.Equal(file, BundleManifestData.Build(Descriptions().Reverse()).ToBundleFile());
    }

    [Fact]
    public void A_bundle_without_a_manifest_is_rejected()
    {
        var archive = BundleArchive.Open(TestArchives.Write(("AssetBundleManifest", BundleAssetType.TextAsset, [1, 2])));

        var error = Assert.Throws<BundleFormatException>(() => BundleManifestData.FromBundle(archive));
        Assert.Equal("the bundle has no BundleManifest asset named 'AssetBundleManifest'", error.Message);
    }

    [Fact]
    public void A_dependency_cycle_is_reported()
    {
        BundleDescription[] bundles =
        [
            new("a", default, ["b"]),
            new("b", default, ["c"]),
            new("c", default, ["a"]),
            new("d", default, ["a"]),
        ];

        var error = Assert.Throws<BundleDependencyCycleException>(() => BundleManifestData.Build(bundles));
        Assert.Equal("bundle dependency cycle: a -> b -> c -> a", error.Message);
        Assert.Equal(["a", "b", "c", "a"], error.Cycle);
    }

    [Fact]
    public void A_dependency_on_itself_is_a_cycle()
    {
        var error = Assert.Throws<BundleDependencyCycleException>(() =>
            BundleDependencies.ComputeAll(["x", "y"], name => name == "y" ? ["y"] : []));

        Assert.Equal("bundle dependency cycle: y -> y", error.Message);
    }

    [Fact]
    public void Compute_all_follows_shared_dependencies_once()
    {
        var direct = new Dictionary<string, string[]>
        {
            ["top"] = ["left", "right"],
            ["left"] = ["base"],
            ["right"] = ["base", "left"],
            ["base"] = [],
        };

        var all = BundleDependencies.ComputeAll(direct.Keys, n => direct[n]);

        Assert.Equal(["base", "left", "right"], all["top"]);
        Assert.Equal(["base", "left"], all["right"]);
        Assert.Empty(all["base"]);
    }

    [Fact]
    public void A_dependency_on_an_unknown_bundle_is_rejected()
    {
        var error = Assert.Throws<ArgumentException>(() =>
            BundleManifestData.Build([new BundleDescription("a", default, ["ghost"])]));

        Assert.Equal("bundle 'a' depends on unknown bundle 'ghost'", error.Message);
    }

    [Fact]
    public void Entries_must_be_consistent()
    {
        Assert.Contains("lists itself", Assert.Throws<ArgumentException>(() =>
            new BundleManifestEntry("a", default, ["a"], ["a"])).Message);
        Assert.Contains("lists 'b' twice", Assert.Throws<ArgumentException>(() =>
            new BundleManifestEntry("a", default, [], ["b", "b"])).Message);
        Assert.Contains("full dependency list lacks", Assert.Throws<ArgumentException>(() =>
            new BundleManifestEntry("a", default, ["b"], [])).Message);
        Assert.Contains("is listed twice", Assert.Throws<ArgumentException>(() =>
            new BundleManifestData([new("a", default, [], []), new("a", default, [], [])])).Message);
        Assert.Contains("unknown bundle 'c'", Assert.Throws<ArgumentException>(() =>
            new BundleManifestData([new("a", default, [], ["c"])])).Message);
    }

    private static BundleHash HashOf(string name) => BundleHash.Compute(System.Text.Encoding.UTF8.GetBytes(name));

    private static string[] Describe(BundleManifestData manifest) =>
        manifest.Bundles.Select(b =>
            $"{b.Name} {b.Hash} {b.IsVariant} [{string.Join(",", b.DirectDependencies)}] [{string.Join(",", b.AllDependencies)}]").ToArray();
}

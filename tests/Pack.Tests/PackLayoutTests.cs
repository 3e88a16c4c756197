using System.Text;
using AssetBundles;
using Tavremond.Formats;

namespace Tavremond.Pack.Tests;

public sealed class PackLayoutTests : IDisposable
{
    private const string Menu = "ui/prefabs/view/uimenu_prefab.assetbundle";
    private const string Battle = "ui/prefabs/view/uibattle_prefab.assetbundle";

    private static readonly string[] BundleNames =
    [
        "assetsmap_bytes.assetbundle", "config_json.assetbundle", "lua.assetbundle", "proto.assetbundle", "sounds.assetbundle",
        "ui/atlas.assetbundle", "ui/fonts.assetbundle", Battle, Menu,
    ];

    private readonly ContentTree _tree = SampleContent.Create();

    public void Dispose() => _tree.Dispose();

    [Fact]
    public void Package_and_server_folders_hold_every_bundle_the_manifest_and_the_small_files()
    {
        _tree.Pack(o => o with { ServerUrl = "http://10.0.0.5:8020", AppVersion = "1.2.3", ResVersion = "1.2.7", Channel = "nativetaptap" });

        var package = ContentTree.Snapshot(_tree.Bundles);
        var server = ContentTree.Snapshot(_tree.Server);
        Assert.Equal(BundleNames.Concat(["AssetBundleServerUrl.txt", "AssetBundles", "app_version.bytes", "channel_name.bytes", "res_version.bytes", "update_policy.bytes", "update_signing_key.pem"]).Order(StringComparer.Ordinal),
            package.Keys);
        Assert.Equal(BundleNames.Concat(["AssetBundles", "AssetBundles.release", "AssetBundles.release.sig", "app_version.bytes", "assetbundls_size.bytes", "res_version.bytes"]).Order(StringComparer.Ordinal),
            server.Keys);
        Assert.All(BundleNames.Append("AssetBundles"), name => Assert.Equal(package[name], server[name]));

        Assert.Equal("1.2.3", Text(package["app_version.bytes"]));
        Assert.Equal("1.2.7", Text(package["res_version.bytes"]));
        Assert.Equal("NativeTapTap", Text(package["channel_name.bytes"]));
        Assert.Equal("http://10.0.0.5:8020/", Text(package["AssetBundleServerUrl.txt"]));
        Assert.Equal(("1.2.3", "1.2.7"), (Text(server["app_version.bytes"]), Text(server["res_version.bytes"])));
    }

    [Fact]
    public void Map_lists_every_asset_once_under_its_bundle_and_package_path()
    {
        _tree.Pack();

        var archive = BundleArchive.OpenFile(Path.Combine(_tree.Bundles, "assetsmap_bytes.assetbundle"));
        var entry = Assert.Single(archive.Entries);
        Assert.Equal(("Assets/AssetsPackage/AssetsMap.bytes", BundleAssetType.TextAsset), (entry.Name, entry.Type));
        var lines = Text(archive.ReadEntry(entry)).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        string[] expected =
        [
            $"lua.assetbundle,{Script("Common/Main.lua")}",
            $"lua.assetbundle,{Script("GameMain.lua")}",
            "config_json.assetbundle,config.json",
            "proto.assetbundle,Proto/schema.pb",
            "sounds.assetbundle,Sounds/click.wav",
            "ui/atlas.assetbundle,UI/Atlas/Icons/coin.png",
            "ui/atlas.assetbundle,UI/Atlas/button.png",
            "ui/fonts.assetbundle,UI/Fonts/main.ttf",
            $"{Battle},UI/Prefabs/View/UIBattle.prefab",
            $"{Menu},UI/Prefabs/View/UIMenu.prefab",
        ];
        Assert.Equal(expected.Order(StringComparer.Ordinal), lines.Order(StringComparer.Ordinal));
        Assert.Equal(lines.OrderBy(l => l.Split(',')[1], StringComparer.Ordinal), lines);

        var map = new AssetsPathMapping();
        map.Initialize(Text(archive.ReadEntry(entry)));
        Assert.Equal(Menu, map.GetAssetBundleName("UI/Prefabs/View/UIMenu.prefab"));
    }

    [Fact]
    public void Bundles_hold_their_assets_typed_by_extension_with_the_files_bytes()
    {
        _tree.Pack();

        var atlas = BundleArchive.OpenFile(Path.Combine(_tree.Bundles, "ui/atlas.assetbundle"));
        Assert.Equal(["Assets/AssetsPackage/UI/Atlas/Icons/coin.png", "Assets/AssetsPackage/UI/Atlas/button.png"], atlas.Entries.Select(e => e.Name));
        Assert.All(atlas.Entries, e => Assert.Equal(BundleAssetType.Texture, e.Type));
        Assert.Equal(File.ReadAllBytes(_tree.PathOf("UI/Atlas/button.png")), atlas.ReadEntry("Assets/AssetsPackage/UI/Atlas/button.png"));

        Assert.Equal(BundleAssetType.Template, TypeOf(Menu, "UI/Prefabs/View/UIMenu.prefab"));
        Assert.Equal(BundleAssetType.Template, TypeOf("config_json.assetbundle", "config.json"));
        Assert.Equal(BundleAssetType.Font, TypeOf("ui/fonts.assetbundle", "UI/Fonts/main.ttf"));
        Assert.Equal(BundleAssetType.Sound, TypeOf("sounds.assetbundle", "Sounds/click.wav"));
        Assert.Equal(BundleAssetType.TextAsset, TypeOf("proto.assetbundle", "Proto/schema.pb"));
    }

    [Fact]
    public void Manifest_hashes_are_the_files_digests_and_dependencies_come_from_rules_and_templates()
    {
        var report = _tree.Pack();

        var manifest = BundleManifestData.FromBundle(BundleArchive.OpenFile(Path.Combine(_tree.Bundles, "AssetBundles")));
        Assert.Equal(BundleNames.Order(StringComparer.Ordinal), manifest.BundleNames);
        Assert.All(manifest.BundleNames, name =>
            Assert.Equal(BundleHash.Compute(File.ReadAllBytes(Path.Combine(_tree.Bundles, name))), manifest.GetBundleHash(name)));
        Assert.Equal(["sounds.assetbundle", "ui/atlas.assetbundle", "ui/fonts.assetbundle"], manifest.GetDirectDependencies(Menu));
        Assert.Equal(["sounds.assetbundle"], manifest.GetDirectDependencies(Battle));
        Assert.Empty(manifest.GetDirectDependencies("config_json.assetbundle"));
        Assert.Equal(manifest.GetDirectDependencies(Menu), report.Bundles.Single(b => b.Name == Menu).DirectDependencies);
    }

    [Fact]
    public void Needs_chains_give_full_dependency_lists()
    {
        _tree.Write("bundles.rules", SampleContent.Rules + "\nSounds needs UI/Fonts\n");
        _tree.Pack();

        var manifest = BundleManifestData.FromBundle(BundleArchive.OpenFile(Path.Combine(_tree.Bundles, "AssetBundles")));
        Assert.Equal(["sounds.assetbundle"], manifest.GetDirectDependencies(Battle));
        Assert.Equal(["sounds.assetbundle", "ui/fonts.assetbundle"], manifest.GetAllDependencies(Battle));
    }

    [Fact]
    public void Size_list_gives_every_bundle_in_kilobytes_rounded_up()
    {
        _tree.Pack();

        var lines = Text(File.ReadAllBytes(Path.Combine(_tree.Server, "assetbundls_size.bytes"))).Split('\n');
        Assert.Equal(BundleNames.Order(StringComparer.Ordinal), lines.Select(l => l.Split(',')[0]));
        Assert.All(lines, line =>
        {
            var (name, size) = (line.Split(',')[0], long.Parse(line.Split(',')[1]));
            long bytes = new FileInfo(Path.Combine(_tree.Server, name)).Length;
            Assert.True(size * 1024 >= bytes && (size - 1) * 1024 < bytes, $"{line} for {bytes} bytes");
        });
    }

    [Fact]
    public void Without_a_server_folder_only_the_package_is_written()
    {
        Packer.Run(_tree.Options() with { ServerOut = null });

        Assert.True(File.Exists(Path.Combine(_tree.Bundles, "AssetBundles")));
        Assert.False(Directory.Exists(_tree.Server));
    }

    private BundleAssetType TypeOf(string bundle, string packagePath) =>
        BundleArchive.OpenFile(Path.Combine(_tree.Bundles, bundle)).GetEntry(AssetBundleUtility.PackagePathToAssetsPath(packagePath)).Type;

    private static string Script(string chunk) => $"Lua/{CoreLib.CoreUtility.pathMapper(chunk)}.bytes";

    private static string Text(byte[] bytes) => Encoding.UTF8.GetString(bytes);
}

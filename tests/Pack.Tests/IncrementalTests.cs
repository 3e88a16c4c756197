using System.Text;
using Tavremond.Formats;
using Tavremond.Pack.Signing;

namespace Tavremond.Pack.Tests;

public sealed class IncrementalTests : IDisposable
{
    private const string Menu = "ui/prefabs/view/uimenu_prefab.assetbundle";

    private readonly ContentTree _tree = SampleContent.Create();

    public void Dispose() => _tree.Dispose();

    [Fact]
    public void Two_runs_into_fresh_folders_write_byte_identical_files()
    {
        Packer.Run(_tree.Options());
        Packer.Run(_tree.Options(Path.Combine(_tree.Root, "package2"), Path.Combine(_tree.Root, "server2")) with { Parallelism = 1 });

        var first = ContentTree.Snapshot(_tree.Bundles);
        var second = ContentTree.Snapshot(Path.Combine(_tree.Root, "package2", "AssetBundles"));
        Assert.Equal(first.Keys, second.Keys);
        Assert.All(first, p => Assert.Equal(p.Value, second[p.Key]));
        // ECDSA signatures are randomised: the two signatures differ, and each verifies.
        var firstServer = ContentTree.Snapshot(_tree.Server);
        var secondServer = ContentTree.Snapshot(Path.Combine(_tree.Root, "server2"));
        Assert.Equal(firstServer.Keys, secondServer.Keys);
        Assert.All(firstServer.Where(p => p.Key != UpdateSigning.SignatureFileName), p => Assert.Equal(p.Value, secondServer[p.Key]));
        var publicKey = File.ReadAllText(Path.Combine(_tree.Bundles, UpdateSigning.PublicKeyFileName));
        Assert.All([firstServer, secondServer], server =>
            Assert.True(UpdateSigning.Verify(publicKey, server[Tavremond.PackageLayout.SignedRelease.FileName], Encoding.ASCII.GetString(server[UpdateSigning.SignatureFileName]))));
    }

    [Fact]
    public void A_run_without_changes_rebuilds_nothing_and_touches_no_file()
    {
        var first = _tree.Pack();
        Assert.All(first.Bundles, b => Assert.True(b.Rebuilt));
        Assert.False(first.HasPreviousManifest);
        var times = Directory.GetFiles(_tree.Root, "*", SearchOption.AllDirectories)
            .Where(f => !f.StartsWith(_tree.Content, StringComparison.Ordinal)).ToDictionary(f => f, File.GetLastWriteTimeUtc);

        var second = _tree.Pack();

        Assert.Empty(second.Rebuilt);
        Assert.True(second.HasPreviousManifest);
        Assert.Empty(second.Added.Concat(second.Changed).Concat(second.Removed));
        Assert.Equal(first.Bundles.Select(b => (b.Name, b.Hash, b.Size)), second.Bundles.Select(b => (b.Name, b.Hash, b.Size)));
        Assert.All(times, t => Assert.Equal(t.Value, File.GetLastWriteTimeUtc(t.Key)));
    }

    [Fact]
    public void One_changed_file_rebuilds_its_bundle_and_the_map_and_is_reported_as_changed()
    {
        _tree.Pack();
        var atlas = File.ReadAllBytes(Path.Combine(_tree.Bundles, "ui/atlas.assetbundle"));

        _tree.Write("UI/Prefabs/View/UIMenu.prefab", "{ \"name\": \"UIMenu2\", \"image\": \"UI/Atlas/button.png\" }");
        var report = _tree.Pack();

        Assert.Equal([Menu], report.Rebuilt.Select(b => b.Name));
        Assert.Equal([Menu], report.Changed);
        Assert.Empty(report.Added);
        Assert.Equal(atlas, File.ReadAllBytes(Path.Combine(_tree.Bundles, "ui/atlas.assetbundle")));
        var manifest = ReadManifest(_tree.Bundles);
        Assert.Equal(BundleHash.Compute(File.ReadAllBytes(Path.Combine(_tree.Server, Menu))), manifest.GetBundleHash(Menu));
        // The new template no longer names the font: the dependency goes, though its other inputs are cached.
        Assert.Equal(["sounds.assetbundle", "ui/atlas.assetbundle"], manifest.GetDirectDependencies(Menu));
    }

    [Fact]
    public void Added_and_removed_bundles_are_reported_and_the_removed_files_deleted()
    {
        _tree.Pack();

        _tree.Delete("UI/Fonts/main.ttf").Write("UI/Effects/glow.png", [9, 9, 9]);
        _tree.Write("UI/Prefabs/View/UIMenu.prefab", "{ \"image\": \"UI/Effects/glow.png\" }");
        var report = _tree.Pack();

        Assert.Equal(["ui/effects.assetbundle"], report.Added);
        Assert.Equal(["ui/fonts.assetbundle"], report.Removed);
        Assert.Equal(["assetsmap_bytes.assetbundle", Menu], report.Changed);
        Assert.False(File.Exists(Path.Combine(_tree.Bundles, "ui/fonts.assetbundle")));
        Assert.False(File.Exists(Path.Combine(_tree.Server, "ui/fonts.assetbundle")));
        Assert.Contains("ui/effects.assetbundle", ReadManifest(_tree.Server).GetDirectDependencies(Menu));
    }

    [Fact]
    public void A_template_gains_a_dependency_when_the_asset_it_names_appears()
    {
        _tree.Write("UI/Prefabs/View/UIBattle.prefab", "{ \"bg\": \"UI/Backgrounds/sky.png\" }");
        _tree.Pack();
        Assert.Equal(["sounds.assetbundle"], ReadManifest(_tree.Bundles).GetDirectDependencies("ui/prefabs/view/uibattle_prefab.assetbundle"));

        _tree.Write("UI/Backgrounds/sky.png", [7]);
        var report = _tree.Pack();

        Assert.DoesNotContain("ui/prefabs/view/uibattle_prefab.assetbundle", report.Rebuilt.Select(b => b.Name));
        Assert.Equal(["sounds.assetbundle", "ui/backgrounds.assetbundle"],
            ReadManifest(_tree.Bundles).GetDirectDependencies("ui/prefabs/view/uibattle_prefab.assetbundle"));
    }

    [Fact]
    public void Changes_are_reported_against_a_given_previous_manifest()
    {
        var old = Path.Combine(_tree.Root, "old-manifest");
        _tree.Pack();
        File.Copy(Path.Combine(_tree.Server, "AssetBundles"), old);
        _tree.Write("Lua/GameMain.lua", "GameMain = { version = 2 }\n");
        _tree.Pack();

        var report = _tree.Pack(o => o with { PreviousManifest = old });

        Assert.Empty(report.Rebuilt);
        Assert.Equal(["lua.assetbundle"], report.Changed);
    }

    [Fact]
    public void A_missing_or_different_output_file_is_rebuilt()
    {
        _tree.Pack();
        File.Delete(Path.Combine(_tree.Server, "sounds.assetbundle"));
        File.WriteAllBytes(Path.Combine(_tree.Bundles, "ui/fonts.assetbundle"), [1, 2, 3]);

        var report = _tree.Pack();

        Assert.Equal(["sounds.assetbundle", "ui/fonts.assetbundle"], report.Rebuilt.Select(b => b.Name));
        Assert.Empty(report.Changed);
        Assert.True(File.Exists(Path.Combine(_tree.Server, "sounds.assetbundle")));
    }

    [Fact]
    public void Force_and_a_lost_cache_rebuild_everything_to_the_same_bytes()
    {
        _tree.Pack();
        var before = ContentTree.Snapshot(_tree.Bundles);

        Assert.All(_tree.Pack(o => o with { Force = true }).Bundles, b => Assert.True(b.Rebuilt));
        File.Delete(Path.Combine(_tree.Package, ".tavremond-pack-cache.json"));
        var report = _tree.Pack();

        // Every bundle is built again; the map is written only when its bytes differ, and they do not.
        Assert.Equal(report.Bundles.Select(b => b.Name).Where(n => n != "assetsmap_bytes.assetbundle"), report.Rebuilt.Select(b => b.Name));
        Assert.Empty(report.Changed);
        Assert.Equal(before.Values, ContentTree.Snapshot(_tree.Bundles).Values);
    }

    [Fact]
    public void Changing_the_script_key_rebuilds_only_the_scripts()
    {
        _tree.Pack();
        var report = _tree.Pack(o => o with { ScriptKey = "SomeOtherKey0000" });
        Assert.Equal(["lua.assetbundle"], report.Rebuilt.Select(b => b.Name));
    }

    [Fact]
    public void Temporary_files_of_an_interrupted_run_are_removed()
    {
        _tree.Pack();
        File.WriteAllBytes(Path.Combine(_tree.Bundles, "ui/atlas.assetbundle.packtmp"), [1]);
        File.WriteAllBytes(Path.Combine(_tree.Server, "lua.assetbundle.packtmp"), [1]);

        _tree.Pack();

        Assert.Empty(Directory.GetFiles(_tree.Root, "*.packtmp", SearchOption.AllDirectories));
    }

    private static BundleManifestData ReadManifest(string folder) =>
        BundleManifestData.FromBundle(BundleArchive.OpenFile(Path.Combine(folder, "AssetBundles")));
}

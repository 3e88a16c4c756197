using System.Text;
using CoreLib;
using Tavremond.Formats;

namespace Tavremond.Pack.Tests;

public sealed class OverlayTests : IDisposable
{
    private readonly ContentTree _tree = SampleContent.Create();

    public void Dispose() => _tree.Dispose();

    private string Overlay => Path.Combine(_tree.Root, "overlay");

    private void WriteOverlay(string packagePath, string text)
    {
        var path = Path.Combine(Overlay, packagePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private static string Script(string bundleFolder, string chunk)
    {
        var archive = BundleArchive.OpenFile(Path.Combine(bundleFolder, "lua.assetbundle"));
        return Encoding.UTF8.GetString(CoreUtility.coreDecode(archive.ReadEntry($"Assets/AssetsPackage/Lua/{CoreUtility.pathMapper(chunk)}.bytes"))!);
    }

    private static string[] MapLines(string bundleFolder)
    {
        var archive = BundleArchive.OpenFile(Path.Combine(bundleFolder, "assetsmap_bytes.assetbundle"));
        return Encoding.UTF8.GetString(archive.ReadEntry("Assets/AssetsPackage/AssetsMap.bytes")).Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    [Fact]
    public void Overlay_files_replace_and_add_by_package_path_and_the_changed_bundles_are_reported()
    {
        _tree.Pack();
        WriteOverlay("Lua/GameMain.lua", "GameMain = { version = '1.0.1' }\n");
        WriteOverlay("UI/Atlas/star.png", "star");
        WriteOverlay("Extra/note.txt", "新内容");

        var report = _tree.Pack(o => o with { Overlay = Overlay, ResVersion = "1.0.1" });

        Assert.Equal(["Lua/GameMain.lua"], report.OverlayReplaced);
        Assert.Equal(["Extra/note.txt", "UI/Atlas/star.png"], report.OverlayAdded);
        Assert.Equal(["extra.assetbundle"], report.Added);
        Assert.Equal(["assetsmap_bytes.assetbundle", "lua.assetbundle", "ui/atlas.assetbundle"], report.Changed);
        Assert.Empty(report.Removed);

        Assert.Equal("GameMain = { version = '1.0.1' }\n", Script(_tree.Server, "GameMain.lua"));
        Assert.Equal(SampleContent.MainLua, Script(_tree.Server, "Common/Main.lua"));
        var atlas = BundleArchive.OpenFile(Path.Combine(_tree.Server, "ui/atlas.assetbundle"));
        Assert.Equal("star"u8.ToArray(), atlas.ReadEntry("Assets/AssetsPackage/UI/Atlas/star.png"));
        Assert.Equal(File.ReadAllBytes(_tree.PathOf("UI/Atlas/button.png")), atlas.ReadEntry("Assets/AssetsPackage/UI/Atlas/button.png"));
        Assert.Contains("extra.assetbundle,Extra/note.txt", MapLines(_tree.Server));
        // The overlay never changes the content folder itself.
        Assert.Equal(SampleContent.GameMainLua, File.ReadAllText(_tree.PathOf("Lua/GameMain.lua")));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_overlay_inside_the_content_folder_is_never_part_of_the_base(bool withIgnoreRule)
    {
        if (withIgnoreRule)
            _tree.Write("bundles.rules", SampleContent.Rules + "\nUpdates -> ignore\n");
        _tree.Write("Updates/1.0.1/Lua/GameMain.lua", "GameMain = { patched = true }\n");

        var report = _tree.Pack(o => o with { Overlay = _tree.PathOf("Updates/1.0.1") });

        Assert.Equal(["Lua/GameMain.lua"], report.OverlayReplaced);
        Assert.Empty(report.OverlayAdded);
        Assert.DoesNotContain(MapLines(_tree.Bundles), l => l.Contains("Updates/", StringComparison.Ordinal));
        Assert.Empty(report.Warnings);
        Assert.Equal("GameMain = { patched = true }\n", Script(_tree.Bundles, "GameMain.lua"));
    }

    [Theory]
    [InlineData("versions")]
    [InlineData("bundles.rules")]
    public void An_overlay_cannot_bring_its_own_rules_or_versions(string name)
    {
        WriteOverlay(name, "app-version = 9.9.9\n");
        var e = Assert.Throws<PackException>(() => _tree.Pack(o => o with { Overlay = Overlay }));
        Assert.Contains($"an overlay cannot change '{name}'", e.Message);
        Assert.False(Directory.Exists(_tree.Package));
    }

    [Fact]
    public void A_missing_overlay_folder_is_refused()
    {
        var e = Assert.Throws<PackException>(() => _tree.Pack(o => o with { Overlay = Overlay }));
        Assert.Contains("the folder does not exist", e.Message);
    }

    [Fact]
    public void The_sample_games_update_changes_at_least_five_bundles()
    {
        var sample = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../content"));
        var overlay = Path.Combine(sample, "Updates", "1.0.1");
        var base100 = _tree.Pack(o => o with { ContentRoot = sample, AppVersion = null, ResVersion = null, Channel = null });
        var baseManifest = Path.Combine(_tree.Root, "base-manifest");
        File.Copy(Path.Combine(_tree.Server, "AssetBundles"), baseManifest);
        Assert.DoesNotContain(MapLines(_tree.Bundles), l => l.Contains("Updates/", StringComparison.Ordinal));

        var update = _tree.Pack(o => o with
        {
            ContentRoot = sample, Overlay = overlay, AppVersion = null, ResVersion = "1.0.1", Channel = null,
            PreviousManifest = baseManifest,
        });

        var differing = update.Added.Concat(update.Changed).ToArray();
        Assert.True(differing.Length >= 5, string.Join(", ", differing));
        Assert.Contains("lua.assetbundle", differing);
        Assert.Contains("ui/textures.assetbundle", differing);
        Assert.Empty(update.Removed);
        Assert.Equal(base100.Bundles.Count + update.Added.Count, update.Bundles.Count);
        Assert.Equal(File.ReadAllText(Path.Combine(overlay, "Lua/HotfixMain.lua")), Script(_tree.Server, "HotfixMain.lua"));
        Assert.Equal(File.ReadAllBytes(Path.Combine(overlay, "UI/Textures/launch_bg.png")),
            BundleArchive.OpenFile(Path.Combine(_tree.Server, "ui/textures.assetbundle")).ReadEntry("Assets/AssetsPackage/UI/Textures/launch_bg.png"));
        Assert.Equal("1.0.1", File.ReadAllText(Path.Combine(_tree.Server, "res_version.bytes")));
    }
}

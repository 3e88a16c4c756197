using Tavremond.Engine.Text;
using Tavremond.Formats;

namespace Tavremond.Pack.Tests;

/// <summary>A font declaration ("Name.ttf.systemfont") takes the game's font from the build machine.</summary>
public sealed class SystemFontTests : IDisposable
{
    // .ci/run installs both packages.
    private const string ChineseCollection = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";
    private const string LatinOnly = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    private readonly ContentTree _tree = SampleContent.Create();

    public void Dispose() => _tree.Dispose();

    [Fact]
    public void The_first_font_found_ships_as_the_first_face_of_its_collection()
    {
        _tree.Write("UI/Fonts/GameFont.ttf.systemfont", $"# the game's font\n/nowhere/missing.ttc\n{ChineseCollection}\n");
        _tree.Pack();

        var archive = BundleArchive.OpenFile(Path.Combine(_tree.Bundles, "ui/fonts.assetbundle"));
        var entry = archive.GetEntry("Assets/AssetsPackage/UI/Fonts/GameFont.ttf");
        Assert.Equal(BundleAssetType.Font, entry.Type);
        Assert.DoesNotContain(archive.Entries, e => e.Name.EndsWith(".systemfont", StringComparison.Ordinal));
        var face = archive.ReadEntry(entry);
        Assert.Equal(TrueTypeFile.ExtractFace(File.ReadAllBytes(ChineseCollection), 0), face);
        Assert.True(new FontFace(face, "GameFont").HasGlyph('中'));
    }

    [Theory]
    [InlineData("/nowhere/missing.ttc\n", "none of its fonts is on this machine (/nowhere/missing.ttc)")]
    [InlineData(LatinOnly + "\n", LatinOnly + " has no Chinese glyphs")]
    public void A_machine_without_a_Chinese_font_is_told_which_package_to_install(string declaration, string reason)
    {
        _tree.Write("UI/Fonts/GameFont.ttf.systemfont", declaration);

        var e = Assert.Throws<PackException>(() => _tree.Pack());
        Assert.Contains("UI/Fonts/GameFont.ttf.systemfont: " + reason, e.Message);
        Assert.Contains("install the Debian package fonts-wqy-microhei (sudo apt-get install fonts-wqy-microhei)", e.Message);
        Assert.False(Directory.Exists(Path.Combine(_tree.Bundles, "ui")) && File.Exists(Path.Combine(_tree.Bundles, "ui/fonts.assetbundle")));
    }
}

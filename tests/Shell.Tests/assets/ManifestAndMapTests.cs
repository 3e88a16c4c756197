using AssetBundles;
using Tavremond.Engine.Assets;
using Tavremond.Formats;

namespace Tavremond.Shell.Tests;

public sealed class ManifestAndMapTests : IDisposable
{
    private readonly ShellHost _shell = new();

    public void Dispose() => _shell.Dispose();

    private static Manifest Loaded(params (string Name, uint Word)[] bundles)
    {
        var data = BundleManifestData.Build(bundles.Select(b => new BundleDescription(b.Name, new BundleHash(b.Word, 0, 0, 0), [])));
        var manifest = new Manifest();
        manifest.LoadFromAssetbundle(Bundle.Open("AssetBundles", data.ToBundleFile()));
        return manifest;
    }

    [Fact]
    public void Changed_bundle_rule()
    {
        var local = Loaded(("a", 1), ("b", 2), ("only-local", 3));
        var server = Loaded(("b", 2), ("a", 9), ("new", 4));
        Assert.Equal(["a", "new"], local.CompareTo(server));
        Assert.Empty(local.CompareTo(new Manifest()));
        Assert.Equal(server.GetAllAssetBundleNames(), new Manifest().CompareTo(server));
    }

    [Fact]
    public void Unloaded_manifest_answers_neutrally_and_saves_downloaded_bytes()
    {
        var empty = new Manifest();
        Assert.Equal(0, empty.Length);
        Assert.Empty(empty.GetAllAssetBundleNames());
        Assert.True(empty.GetAssetBundleHash("x").IsZero);
        empty.LoadFromAssetbundle(null);
        Assert.EndsWith("Manifest LoadFromAssetbundle assetbundle null! ", Logger.PendingErrors().Single());

        empty.SaveToDiskCahce();
        Assert.False(AssetBundleUtility.CheckPersistentFileExsits("AssetBundles"));
        empty.SaveBytes([1, 2, 3]);
        empty.SaveToDiskCahce();
        Assert.Equal([1, 2, 3], File.ReadAllBytes(AssetBundleUtility.GetPersistentDataPath("AssetBundles")));
    }

    [Fact]
    public void Map_lines_are_taken_as_written()
    {
        var map = new AssetsPathMapping();
        Assert.Equal("assetsmap_bytes.assetbundle", map.AssetbundleName);
        Assert.Equal("Assets/AssetsPackage/AssetsMap.bytes", map.AssetName);
        map.Initialize("a,b,c\r\nlonely\n,empty-bundle\nx,one\nx,two\nr,cr\r\n\n");

        Assert.True(map.MapAssetPath("b", out var bundle, out var path));
        Assert.Equal(("a", "b"), (bundle, path));
        Assert.Equal("", map.GetAssetBundleName("empty-bundle"));
        Assert.Equal(["one", "two"], map.GetAllAssetNames("x"));
        Assert.Same(map.GetAllAssetNames("unknown"), map.GetAllAssetNames("other"));
        Assert.False(map.MapAssetPath("nope", out bundle, out path));
        Assert.Null(bundle);
        Assert.Equal("r", map.GetAssetBundleName("cr"));
        Assert.EndsWith("\n splitArr length < 2 : lonely ", Logger.PendingErrors().Single());

        var lone = new AssetsPathMapping();
        lone.Initialize("k,path\rrest\n");
        Assert.Equal("k", lone.GetAssetBundleName("path\rrest"));
    }

    [Fact]
    public void Repeated_path_stops_reading_and_keeps_earlier_lines()
    {
        var map = new AssetsPathMapping();
        Assert.Throws<InvalidDataException>(() => map.Initialize("a,p\nb,p\nc,q\n"));
        Assert.Equal("a", map.GetAssetBundleName("p"));
        Assert.Null(map.GetAssetBundleName("q"));

        map.Initialize("");
        Assert.EndsWith("ResourceNameMap empty!! ", Logger.PendingErrors().Single());
    }
}

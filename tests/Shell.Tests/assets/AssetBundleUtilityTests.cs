using AssetBundles;
using Tavremond.Engine.Device;
using Tavremond.Engine.Diagnostics;

namespace Tavremond.Shell.Tests;

public sealed class AssetBundleUtilityTests : IDisposable
{
    private readonly ShellHost _shell = new();

    public void Dispose() => _shell.Dispose();

    [Theory]
    [InlineData("a", "b", "a/b")]
    [InlineData("a/", "b", "a/b")]
    [InlineData("", "b", "b")]
    [InlineData("a", "/x", "/x")]
    [InlineData("a", "../b", "a/../b")]
    [InlineData("a\\", "b", "a\\/b")]
    public void Joining_follows_the_four_rules(string first, string second, string expected) =>
        Assert.Equal(expected, AssetBundleUtility.JoinPath(first, second));

    [Fact]
    public void Persistent_and_package_locations()
    {
        var bundles = _shell.PersistentPath + "/AssetBundles";
        Assert.Equal(bundles, AssetBundleUtility.GetPersistentDataPath(""));
        Assert.Equal("file://" + bundles, AssetBundleUtility.GetPersistentFilePath(""));
        Assert.Equal(bundles + "/lua.assetbundle", AssetBundleUtility.GetPersistentDataPath("lua.assetbundle"));
        Assert.Equal("/x", AssetBundleUtility.GetPersistentDataPath("/x"));
        Assert.Equal(_shell.PackagePath + "/AssetBundles/a", AssetBundleUtility.GetStreamingAssetsFilePath("a"));
        Assert.Equal(AssetBundleUtility.GetStreamingAssetsFilePath("a"), AssetBundleUtility.GetStreamingAssetsDataPath("a"));
    }

    [Fact]
    public void Persistent_copy_wins_as_soon_as_it_exists()
    {
        Assert.Equal(_shell.PackagePath + "/AssetBundles/lua.assetbundle", AssetBundleUtility.GetAssetBundleFileUrl("lua.assetbundle"));
        Assert.False(AssetBundleUtility.CheckPersistentFileExsits("lua.assetbundle"));

        GameUtility.SafeWriteAllText(AssetBundleUtility.GetPersistentDataPath("lua.assetbundle"), "old");
        Assert.True(AssetBundleUtility.CheckPersistentFileExsits("lua.assetbundle"));
        Assert.Equal("file://" + _shell.PersistentPath + "/AssetBundles/lua.assetbundle", AssetBundleUtility.GetAssetBundleFileUrl("lua.assetbundle"));
    }

    [Theory]
    [InlineData("Lua", "lua.assetbundle")]
    [InlineData("Assets/AssetsPackage/AssetsMap.bytes", "assetsmap_bytes.assetbundle")]
    [InlineData("UI/Common/Icons", "ui/common/icons.assetbundle")]
    [InlineData("Assets/AssetsPackage/UI/My Icon.png", "ui/myicon_png.assetbundle")]
    [InlineData("Assets/Other/a.b", "assets/other/a_b.assetbundle")]
    public void Bundle_names_are_derived_by_one_rule(string path, string expected) =>
        Assert.Equal(expected, AssetBundleUtility.AssetBundlePathToAssetBundleName(path));

    [Fact]
    public void Non_package_paths_are_reported_to_the_engine_log()
    {
        var lines = new List<(string, LogKind)>();
        LogListener listener = (m, _, k) => lines.Add((m, k));
        EngineLog.MessageLogged += listener;
        try
        {
            Assert.Null(AssetBundleUtility.AssetBundlePathToAssetBundleName(""));
            Assert.Equal("Assets/Other/a.b", AssetBundleUtility.AssetsPathToPackagePath("Assets/Other/a.b"));
            Assert.Equal("UI/x", AssetBundleUtility.AssetsPathToPackagePath("Assets/AssetsPackage/UI/x"));
        }
        finally
        {
            EngineLog.MessageLogged -= listener;
        }
        Assert.Equal([("Asset path is not a package path!", LogKind.Error)], lines);
        Assert.True(AssetBundleUtility.IsPackagePath(AssetBundleUtility.PackagePathToAssetsPath("UI/x")));
    }

    [Theory]
    [InlineData(PlatformKind.Android, "Android")]
    [InlineData(PlatformKind.IPhone, "iOS")]
    [InlineData(PlatformKind.Linux, null)]
    public void Platform_names(PlatformKind platform, string? expected)
    {
        Assert.Equal(expected, AssetBundleUtility.GetPlatformName(platform));
        Assert.Equal(expected is null ? 1 : 0, Logger.PendingErrors().Count(e => e.EndsWith("\n Error platform!!! ")));
    }
}

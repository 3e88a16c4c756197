using System.Text;
using AssetBundles;
using Tavremond.Formats;

namespace Tavremond.Shell.Tests;

/// <summary>
/// Writes a small package into a bundle folder: bundles of text assets, the manifest bundle and the asset
/// path map bundle, the way the pack tool lays them out.
/// </summary>
public sealed class TestPackage
{
    private readonly List<(string Name, Dictionary<string, string> Assets, string[] Dependencies)> _bundles = new();

    public TestPackage Bundle(string name, string[]? dependsOn = null, params (string PackagePath, string Text)[] assets)
    {
        _bundles.Add((name, assets.ToDictionary(a => a.PackagePath, a => a.Text), dependsOn ?? []));
        return this;
    }

    /// <summary>The Lua bundle: each module ("Common.Main") enciphered under its mapped name, as the loader expects.</summary>
    public TestPackage LuaScripts(params (string Module, string Source)[] scripts)
    {
        var assets = scripts.Select(s =>
        {
            var chunkName = s.Module.Replace('.', '/') + ".lua";
            var cipher = XXTEA.XXTEA.Encrypt(Encoding.UTF8.GetBytes(s.Source), CoreLib.CoreUtility.ScriptKey);
            return ($"Lua/{CoreLib.CoreUtility.pathMapper(chunkName)}.bytes", Convert.ToBase64String(cipher));
        }).ToArray();
        _luaAssets.AddRange(assets);
        return this;
    }

    private readonly List<(string PackagePath, string Base64)> _luaAssets = new();

    /// <summary>Writes every file into <paramref name="bundleFolder"/>; returns the bundle files' bytes by name.</summary>
    public Dictionary<string, byte[]> WriteTo(string bundleFolder, bool withManifest = true, bool withMap = true)
    {
        Directory.CreateDirectory(bundleFolder);
        var files = new Dictionary<string, byte[]>();
        var descriptions = new List<BundleDescription>();
        var map = new StringBuilder();
        foreach (var (name, assets, deps) in _bundles)
        {
            var writer = new BundleArchiveWriter();
            foreach (var (path, text) in assets)
            {
                writer.Add(AssetBundleUtility.PackagePathToAssetsPath(path), BundleAssetType.TextAsset, Encoding.UTF8.GetBytes(text));
                map.Append(name).Append(',').Append(path).Append('\n');
            }
            var bytes = writer.ToArray();
            files[name] = bytes;
            Write(bundleFolder, name, bytes);
            descriptions.Add(new BundleDescription(name, BundleHash.Compute(bytes), deps));
        }
        if (_luaAssets.Count > 0)
        {
            var writer = new BundleArchiveWriter();
            foreach (var (path, base64) in _luaAssets)
            {
                writer.Add(AssetBundleUtility.PackagePathToAssetsPath(path), BundleAssetType.TextAsset, Convert.FromBase64String(base64));
                map.Append("lua.assetbundle,").Append(path).Append('\n');
            }
            var bytes = writer.ToArray();
            files["lua.assetbundle"] = bytes;
            Write(bundleFolder, "lua.assetbundle", bytes);
            descriptions.Add(new BundleDescription("lua.assetbundle", BundleHash.Compute(bytes), []));
        }
        if (withMap)
        {
            var writer = new BundleArchiveWriter();
            writer.Add(AssetBundleUtility.PackagePathToAssetsPath(AssetBundleConfig.AssetsPathMapFileName), BundleAssetType.TextAsset, Encoding.UTF8.GetBytes(map.ToString()));
            Write(bundleFolder, "assetsmap_bytes.assetbundle", writer.ToArray());
        }
        if (withManifest)
            Write(bundleFolder, BuildUtils.ManifestBundleName, BundleManifestData.Build(descriptions).ToBundleFile());
        return files;
    }

    private static void Write(string folder, string name, byte[] bytes)
    {
        var path = Path.Combine(folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}

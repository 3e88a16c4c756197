using System.Text;
using Tavremond.Pack;

namespace Tavremond.Shell.Tests;

/// <summary>
/// A small content tree packed by the pack tool: one top-level folder per bundle, text assets, and the
/// dependencies written as rules, so tests read exactly what a game team's build would produce.
/// </summary>
public sealed class TestPackage
{
    private readonly List<(string Name, string Folder, string[] Dependencies, (string PackagePath, string Text)[] Assets)> _bundles = new();

    /// <summary>A bundle named after its folder ("A/one.txt" lies in folder "A", bundle "a.assetbundle").</summary>
    public TestPackage Bundle(string name, string[]? dependsOn = null, params (string PackagePath, string Text)[] assets)
    {
        var folder = assets[0].PackagePath.Split('/')[0];
        _bundles.Add((name, folder, dependsOn ?? [], assets));
        return this;
    }

    /// <summary>Packs into the package folder that holds <paramref name="bundleFolder"/>; returns the bundle files by name.</summary>
    public Dictionary<string, byte[]> WriteTo(string bundleFolder, bool withManifest = true, bool withMap = true)
    {
        var package = Path.GetDirectoryName(Path.GetFullPath(bundleFolder))!;
        var content = Path.Combine(Path.GetTempPath(), "tavremond-content", Guid.NewGuid().ToString("N"));
        try
        {
            var rules = new StringBuilder();
            foreach (var (_, folder, dependencies, assets) in _bundles)
            {
                foreach (var (path, text) in assets)
                {
                    var file = Path.Combine(content, path);
                    Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                    File.WriteAllText(file, text);
                }
                foreach (var dependency in dependencies)
                    rules.Append(folder).Append(" needs ").Append(_bundles.Single(b => b.Name == dependency).Folder).Append('\n');
            }
            File.WriteAllText(Path.Combine(content, "bundles.rules"), rules.ToString());
            Packer.Run(new PackOptions { ContentRoot = content, PackageOut = package, AppVersion = "1.0.0", ResVersion = "1.0.0", Channel = "NativeLocal" });
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
        if (!withManifest)
            File.Delete(Path.Combine(bundleFolder, BuildUtils.ManifestBundleName));
        if (!withMap)
            File.Delete(Path.Combine(bundleFolder, "assetsmap_bytes.assetbundle"));
        return _bundles.ToDictionary(b => b.Name, b => File.ReadAllBytes(Path.Combine(bundleFolder, b.Name)));
    }
}

using Tavremond.Formats;
using Tavremond.Pack.Content;
using Tavremond.Pack.Rules;
using Tavremond.Pack.Scripts;
using Tavremond.PackageLayout;

namespace Tavremond.Pack.Planning;

/// <summary>
/// Decides every file's bundle and entry by the rules, and rejects what the shell could not load: names that
/// differ only in letter case, two sources of one bundle name or package path, names the map cannot hold.
/// </summary>
public static class Planner
{
    public const string SchemaFileName = "schema.pb";

    public static string MapBundleName => BundleNaming.MapBundleName;

    public static PackPlan Plan(IReadOnlyList<ContentFile> files, BundleRules rules, string nameSalt, List<string> problems)
    {
        var clashing = CheckCaseClashes(files, problems);
        var bundles = new Dictionary<string, PlannedBundle>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            if (clashing.Contains(file))
                continue;
            var rule = rules.RuleFor(file.PackagePath);
            if (rule.Mode == BundleMode.Ignore)
                continue;
            if (!CheckMapSafe(file.PackagePath, problems))
                continue;
            var (unit, mode) = UnitOf(file, rule);
            var name = BundleNaming.BundleName(unit);
            if (!bundles.TryGetValue(name, out var bundle))
            {
                bundle = new PlannedBundle(name, mode, unit, rule);
                bundles.Add(name, bundle);
            }
            else if (bundle.Unit != unit)
            {
                problems.Add($"'{bundle.Unit}' and '{unit}' would both be bundle '{name}': rename one of them");
                continue;
            }

            AddFile(bundle, file, rule, nameSalt, problems);
        }

        foreach (var proto in bundles.Values.Where(b => b.Mode == BundleMode.Proto))
        {
            proto.Assets.Add(new PlannedAsset($"{proto.Unit}/{SchemaFileName}", BundleAssetType.TextAsset, AssetKind.Schema, null));
        }

        if (bundles.TryGetValue(MapBundleName, out var clash))
            problems.Add($"'{clash.Unit}' would be bundle '{MapBundleName}', which holds the asset path map: rename it");

        var ordered = bundles.Values.OrderBy(b => b.Name, StringComparer.Ordinal).ToList();
        foreach (var bundle in ordered)
            bundle.Assets.Sort((a, b) => string.CompareOrdinal(a.AssetName, b.AssetName));
        CheckEntryClashes(ordered, problems);
        return new PackPlan(ordered);
    }

    private static (string Unit, BundleMode Mode) UnitOf(ContentFile file, BundleRule rule)
    {
        switch (rule.Mode)
        {
            case BundleMode.File:
                return (file.PackagePath, BundleMode.File);
            case BundleMode.Subfolders:
                var relative = rule.Relative(file.PackagePath);
                int slash = relative.IndexOf('/');
                if (slash >= 0)
                    return (rule.Path == BundleRule.RootPath ? relative[..slash] : $"{rule.Path}/{relative[..slash]}", BundleMode.Folder);
                return rule.Path == BundleRule.RootPath ? (file.PackagePath, BundleMode.File) : (rule.Path, BundleMode.Folder);
            default:
                return (rule.Path, rule.Mode);
        }
    }

    private static void AddFile(PlannedBundle bundle, ContentFile file, BundleRule rule, string nameSalt, List<string> problems)
    {
        switch (bundle.Mode)
        {
            case BundleMode.Lua:
                if (file.Extension != ".lua")
                {
                    problems.Add($"{file.PackagePath}: only Lua scripts (.lua) may lie in the scripts' folder '{rule.Path}'");
                    return;
                }

                var chunk = ScriptNames.ChunkName(rule.Relative(file.PackagePath));
                if (Path.GetFileNameWithoutExtension(chunk).Contains('.'))
                {
                    problems.Add($"{file.PackagePath}: a script name cannot contain '.': require('{ScriptNames.ModuleName(chunk)}') would look for '{ScriptNames.ModuleName(chunk).Replace('.', '/')}.lua'");
                    return;
                }

                bundle.Assets.Add(new PlannedAsset(ScriptNames.PackagePath(chunk, nameSalt), BundleAssetType.TextAsset, AssetKind.Script, file, chunk));
                return;
            case BundleMode.Proto:
                if (file.Extension != ".proto")
                    problems.Add($"{file.PackagePath}: only .proto files may lie in the proto folder '{rule.Path}'");
                else
                    bundle.ProtoSources.Add(file);
                return;
            default:
                var type = AssetTypes.ForExtension(file.Extension);
                var kind = type == BundleAssetType.Template ? AssetKind.Template : AssetKind.Plain;
                bundle.Assets.Add(new PlannedAsset(file.PackagePath, type, kind, file));
                return;
        }
    }

    // The map is split at "," and at line ends, so such names could not be found again.
    private static bool CheckMapSafe(string packagePath, List<string> problems)
    {
        if (packagePath.IndexOfAny([',', '\r', '\n']) < 0)
            return true;
        problems.Add($"{packagePath.ReplaceLineEndings("\\n")}: a package path cannot contain ',' or a line break (the asset path map is split at them)");
        return false;
    }

    private static void CheckEntryClashes(List<PlannedBundle> bundles, List<string> problems)
    {
        var paths = bundles.SelectMany(b => b.Assets).ToList();
        var reserved = PackageFiles.AssetsPathMapFileName;
        problems.AddRange(paths.Where(a => string.Equals(a.PackagePath, reserved, StringComparison.OrdinalIgnoreCase))
            .Select(a => $"{a.Describe()}: the package path '{reserved}' belongs to the asset path map"));
        foreach (var group in paths.GroupBy(a => a.PackagePath, StringComparer.OrdinalIgnoreCase).Where(g => g.Count() > 1))
        {
            problems.Add($"{string.Join(" and ", group.Select(a => $"'{a.Describe()}'"))} would be packed under one package path '{group.Key}'");
        }
    }

    /// <summary>Reports files whose paths differ only in letter case; returns all but the first of each.</summary>
    private static HashSet<ContentFile> CheckCaseClashes(IReadOnlyList<ContentFile> files, List<string> problems)
    {
        var skipped = new HashSet<ContentFile>();
        foreach (var group in files.GroupBy(f => f.PackagePath, StringComparer.OrdinalIgnoreCase).Where(g => g.Count() > 1))
        {
            problems.Add($"{string.Join(" and ", group.Select(f => $"'{f.PackagePath}'"))}: names that differ only in letter case would be one asset on a device");
            skipped.UnionWith(group.Skip(1));
        }

        return skipped;
    }
}

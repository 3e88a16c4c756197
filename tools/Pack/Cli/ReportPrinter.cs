using System.Globalization;

namespace Tavremond.Pack.Cli;

/// <summary>The run's summary: counts and sizes, what changed since the previous manifest, warnings.</summary>
public static class ReportPrinter
{
    public static void Print(PackReport report, TextWriter output, TextWriter error, bool list)
    {
        int rebuilt = report.Rebuilt.Count();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"tavremond-pack: {report.Bundles.Count} bundles ({rebuilt} rebuilt, {report.Bundles.Count - rebuilt} unchanged), {report.AssetCount} assets, {Size(report.InputBytes)} of content -> {Size(report.OutputBytes)} of bundles in {report.Elapsed.TotalSeconds:0.0} s"));
        if (!report.HasPreviousManifest)
        {
            output.WriteLine("no previous manifest: every bundle is new");
        }
        else
        {
            output.WriteLine($"since the previous manifest: {report.Added.Count} added, {report.Changed.Count} changed, {report.Removed.Count} removed");
            foreach (var name in report.Added)
                output.WriteLine($"  added    {name}");
            foreach (var name in report.Changed)
                output.WriteLine($"  changed  {name}");
            foreach (var name in report.Removed)
                output.WriteLine($"  removed  {name}");
        }

        if (list)
        {
            foreach (var bundle in report.Bundles)
            {
                var dependencies = bundle.DirectDependencies.Count == 0 ? "" : " needs " + string.Join(", ", bundle.DirectDependencies);
                output.WriteLine($"  {(bundle.Rebuilt ? "built" : "kept "),-5} {Size(bundle.Size),10}  {bundle.AssetCount,5} assets  {bundle.Name}{dependencies}");
            }
        }

        if (report.OverlayReplaced.Count + report.OverlayAdded.Count > 0)
            output.WriteLine($"overlay: {report.OverlayReplaced.Count} files replaced, {report.OverlayAdded.Count} added");
        if (report.SigningKeyCreated)
            output.WriteLine($"made a development update signing key: {report.SigningKeyFile} (keep it; --signing-key names a team's own)");
        output.WriteLine($"package bundles: {report.BundleFolder}");
        if (report.ServerFolder is not null)
        {
            output.WriteLine($"server resources: {report.ServerFolder}");
            output.WriteLine($"update signed with {report.SigningKeyFile}");
        }

        foreach (var warning in report.Warnings)
            error.WriteLine($"tavremond-pack: warning: {warning}");
    }

    public static string Size(long bytes) => bytes switch
    {
        < 1024 => $"{bytes} B",
        < 1024 * 1024 => string.Create(CultureInfo.InvariantCulture, $"{bytes / 1024.0:0.0} KiB"),
        < 1024L * 1024 * 1024 => string.Create(CultureInfo.InvariantCulture, $"{bytes / (1024.0 * 1024):0.0} MiB"),
        _ => string.Create(CultureInfo.InvariantCulture, $"{bytes / (1024.0 * 1024 * 1024):0.00} GiB"),
    };
}

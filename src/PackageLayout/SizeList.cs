using System.Globalization;

namespace Tavremond.PackageLayout;

/// <summary>The size list: one "bundle,size" line per bundle of the manifest, in its order. Sizes are
/// kilobytes (1024 bytes) rounded up, the unit the download prompt shows.</summary>
public static class SizeList
{
    public static string Format(IEnumerable<(string Name, long Bytes)> bundles) =>
        string.Join('\n', bundles.Select(b => $"{b.Name},{Kilobytes(b.Bytes).ToString(CultureInfo.InvariantCulture)}"));

    public static long Kilobytes(long bytes) => (bytes + 1023) / 1024;
}

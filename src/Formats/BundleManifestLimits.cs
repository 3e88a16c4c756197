namespace Tavremond.Formats;

/// <summary>Upper bounds a serialized bundle manifest must stay within.</summary>
public sealed record BundleManifestLimits
{
    public static BundleManifestLimits Default { get; } = new();

    public int MaxBundleCount
    {
        get;
        init => field = InRange(value, 1 << 24, nameof(MaxBundleCount));
    } = 65536;

    /// <summary>Longest bundle name accepted, in UTF-8 bytes (at most 65535, the field's range).</summary>
    public int MaxNameBytes
    {
        get;
        init => field = InRange(value, ushort.MaxValue, nameof(MaxNameBytes));
    } = 1024;

    private static int InRange(int value, int max, string name) =>
        value is >= 1 && value <= max
            ? value
            : throw new ArgumentOutOfRangeException(name, value, $"{name} must be between 1 and {max}.");
}

namespace Tavremond.Formats;

/// <summary>
/// Upper bounds a bundle archive must stay within. Every length read from a file is checked against these and
/// against the file's own size before anything is allocated for it.
/// </summary>
public sealed record BundleArchiveLimits
{
    public static BundleArchiveLimits Default { get; } = new();

    /// <summary>Largest archive file accepted, in bytes.</summary>
    public long MaxFileSize
    {
        get;
        init => field = InRange(value, Array.MaxLength, nameof(MaxFileSize));
    } = 512L * 1024 * 1024;

    /// <summary>Most entries one archive may hold.</summary>
    public int MaxEntryCount
    {
        get;
        init => field = (int)InRange(value, int.MaxValue, nameof(MaxEntryCount));
    } = 65536;

    /// <summary>Longest entry name accepted, in UTF-8 bytes (at most 65535, the field's range).</summary>
    public int MaxNameBytes
    {
        get;
        init => field = (int)InRange(value, ushort.MaxValue, nameof(MaxNameBytes));
    } = 1024;

    /// <summary>Largest decoded entry payload accepted, in bytes.</summary>
    public int MaxEntrySize
    {
        get;
        init => field = (int)InRange(value, Array.MaxLength, nameof(MaxEntrySize));
    } = 256 * 1024 * 1024;

    private static long InRange(long value, long max, string name) =>
        value is >= 1 && value <= max
            ? value
            : throw new ArgumentOutOfRangeException(name, value, $"{name} must be between 1 and {max}.");
}

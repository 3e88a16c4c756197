namespace Tavremond.Formats;

/// <summary>Byte positions of the serialized manifest; docs/formats.md describes the same layout.</summary>
internal static class BundleManifestLayout
{
    public const ushort FormatVersion = 1;
    public const int HeaderSize = 12;
    public const int VersionOffset = 4;
    public const int FlagsOffset = 6;
    public const int CountOffset = 8;
    public const byte VariantFlag = 1;

    /// <summary>Smallest record: a one-byte name, the hash, the flags and two empty index lists.</summary>
    public const int MinRecordSize = 2 + 1 + BundleHash.Size + 1 + 4 + 4;

    public static ReadOnlySpan<byte> Magic => "TVBM"u8;
}

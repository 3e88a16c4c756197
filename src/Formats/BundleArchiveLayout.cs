using System.Buffers.Binary;

namespace Tavremond.Formats;

/// <summary>Byte positions of the archive format; docs/formats.md describes the same layout.</summary>
internal static class BundleArchiveLayout
{
    public const ushort FormatVersion = 1;
    public const int HeaderSize = 28;
    public const int MagicOffset = 0;
    public const int VersionOffset = 4;
    public const int FlagsOffset = 6;
    public const int TocChecksumOffset = 8;
    public const int EntryCountOffset = 16;
    public const int TocLengthOffset = 20;
    public const int DataLengthOffset = 24;

    /// <summary>The TOC checksum covers the header from here through the end of the table of contents.</summary>
    public const int ChecksumCoverageStart = EntryCountOffset;

    /// <summary>Bytes of an entry record besides its name: length, type, compression, offset, sizes, checksum.</summary>
    public const int EntryFixedSize = 2 + 1 + 1 + 4 + 4 + 4 + 8;

    /// <summary>An LZ4 block never expands by more than this factor (plus a few bytes of slack).</summary>
    public const int Lz4MaxExpansion = 255;

    public static ReadOnlySpan<byte> Magic => "TVBA"u8;

    public static void WriteEntry(Span<byte> record, ReadOnlySpan<byte> name, BundleAssetType type,
        BundleCompression compression, int offset, int storedLength, int length, ulong checksum)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(record, (ushort)name.Length);
        name.CopyTo(record[2..]);
        var rest = record[(2 + name.Length)..];
        rest[0] = (byte)type;
        rest[1] = (byte)compression;
        BinaryPrimitives.WriteInt32LittleEndian(rest[2..], offset);
        BinaryPrimitives.WriteInt32LittleEndian(rest[6..], storedLength);
        BinaryPrimitives.WriteInt32LittleEndian(rest[10..], length);
        BinaryPrimitives.WriteUInt64LittleEndian(rest[14..], checksum);
    }
}

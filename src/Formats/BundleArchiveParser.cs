using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;
using System.Text.Unicode;
using static Tavremond.Formats.BundleArchiveLayout;

namespace Tavremond.Formats;

/// <summary>
/// Validates an archive's header and table of contents. Checks run in file order, and each length is compared
/// with the bytes that are actually there and with the limits before it is used or allocated for.
/// </summary>
internal static class BundleArchiveParser
{
    public static BundleEntry[] Parse(ReadOnlySpan<byte> file, BundleArchiveLimits limits, out int dataStart)
    {
        if (file.Length > limits.MaxFileSize)
        {
            throw FileTooLarge(file.Length, limits);
        }

        if (file.Length < HeaderSize)
        {
            throw Fail(BundleFormatError.Truncated,
                $"bundle archive is truncated: the header needs {HeaderSize} bytes, the file has {file.Length}");
        }

        if (!file[..Magic.Length].SequenceEqual(Magic))
        {
            throw Fail(BundleFormatError.BadMagic, "not a bundle archive: the file does not start with \"TVBA\"");
        }

        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(file[VersionOffset..]);
        if (version != FormatVersion)
        {
            throw Fail(BundleFormatError.UnsupportedVersion,
                $"unsupported bundle archive version {version} (this reader knows version {FormatVersion})");
        }

        ushort flags = BinaryPrimitives.ReadUInt16LittleEndian(file[FlagsOffset..]);
        if (flags != 0)
        {
            throw Fail(BundleFormatError.UnsupportedFlags, $"unsupported bundle archive flags 0x{flags:x4}");
        }

        uint entryCount = BinaryPrimitives.ReadUInt32LittleEndian(file[EntryCountOffset..]);
        uint tocLength = BinaryPrimitives.ReadUInt32LittleEndian(file[TocLengthOffset..]);
        uint dataLength = BinaryPrimitives.ReadUInt32LittleEndian(file[DataLengthOffset..]);
        if (entryCount > limits.MaxEntryCount)
        {
            throw Fail(BundleFormatError.LimitExceeded,
                $"bundle archive has {entryCount} entries, more than the limit of {limits.MaxEntryCount}");
        }

        long afterHeader = file.Length - HeaderSize;
        if (tocLength > afterHeader)
        {
            throw Fail(BundleFormatError.Truncated,
                $"bundle archive is truncated: the table of contents needs {tocLength} bytes, {afterHeader} remain");
        }

        long afterToc = afterHeader - tocLength;
        if (dataLength > afterToc)
        {
            throw Fail(BundleFormatError.Truncated,
                $"bundle archive is truncated: the data section needs {dataLength} bytes, {afterToc} remain");
        }

        if (dataLength < afterToc)
        {
            throw Fail(BundleFormatError.TrailingData,
                $"bundle archive has {afterToc - dataLength} bytes after its data section");
        }

        if (entryCount * (long)(EntryFixedSize + 1) > tocLength)
        {
            throw Fail(BundleFormatError.Damaged,
                $"bundle archive is damaged: a table of contents of {tocLength} bytes cannot hold {entryCount} entries");
        }

        dataStart = HeaderSize + (int)tocLength;
        ulong expected = BinaryPrimitives.ReadUInt64LittleEndian(file[TocChecksumOffset..]);
        if (XxHash3.HashToUInt64(file[ChecksumCoverageStart..dataStart]) != expected)
        {
            throw Fail(BundleFormatError.ChecksumMismatch,
                "bundle archive is damaged: the table of contents checksum does not match");
        }

        return ParseEntries(file[HeaderSize..dataStart], (int)entryCount, (int)dataLength, limits);
    }

    public static BundleFormatException FileTooLarge(long size, BundleArchiveLimits limits) =>
        Fail(BundleFormatError.LimitExceeded,
            $"bundle archive is {size} bytes, more than the limit of {limits.MaxFileSize}");

    private static BundleEntry[] ParseEntries(ReadOnlySpan<byte> toc, int count, int dataLength,
        BundleArchiveLimits limits)
    {
        var entries = new BundleEntry[count];
        int position = 0;
        ReadOnlySpan<byte> previousName = default;
        for (int i = 0; i < count; i++)
        {
            var rest = toc[position..];
            int nameLength = rest.Length < 2 ? 0 : BinaryPrimitives.ReadUInt16LittleEndian(rest);
            if (nameLength > limits.MaxNameBytes)
            {
                throw Fail(BundleFormatError.LimitExceeded,
                    $"bundle archive entry {i} has a name of {nameLength} bytes, more than the limit of {limits.MaxNameBytes}");
            }

            if (rest.Length < EntryFixedSize + nameLength)
            {
                throw Fail(BundleFormatError.Damaged,
                    $"bundle archive is damaged: entry {i} runs past the end of the table of contents");
            }

            var nameBytes = rest.Slice(2, nameLength);
            string name = ReadName(nameBytes, i);
            CheckOrder(previousName, nameBytes, name);
            previousName = nameBytes;
            entries[i] = ReadEntryFields(rest[(2 + nameLength)..], i, name, dataLength, limits);
            position += EntryFixedSize + nameLength;
        }

        if (position != toc.Length)
        {
            throw Fail(BundleFormatError.Damaged,
                $"bundle archive is damaged: {toc.Length - position} bytes follow the last table of contents entry");
        }

        return entries;
    }

    private static string ReadName(ReadOnlySpan<byte> nameBytes, int index)
    {
        if (nameBytes.Length == 0)
        {
            throw Fail(BundleFormatError.BadName, $"bundle archive entry {index} has an empty name");
        }

        if (!Utf8.IsValid(nameBytes))
        {
            throw Fail(BundleFormatError.BadName, $"bundle archive entry {index} has a name that is not valid UTF-8");
        }

        return Encoding.UTF8.GetString(nameBytes);
    }

    private static void CheckOrder(ReadOnlySpan<byte> previous, ReadOnlySpan<byte> current, string name)
    {
        if (previous.IsEmpty)
        {
            return;
        }

        int order = previous.SequenceCompareTo(current);
        if (order == 0)
        {
            throw Fail(BundleFormatError.DuplicateName, $"bundle archive has two entries named '{name}'");
        }

        if (order > 0)
        {
            throw Fail(BundleFormatError.Unsorted, $"bundle archive entry '{name}' is out of order");
        }
    }

    private static BundleEntry ReadEntryFields(ReadOnlySpan<byte> fields, int index, string name, int dataLength,
        BundleArchiveLimits limits)
    {
        var type = (BundleAssetType)fields[0];
        if (!Enum.IsDefined(type))
        {
            throw Fail(BundleFormatError.UnknownAssetType, $"bundle archive entry '{name}' has unknown asset type {fields[0]}");
        }

        var compression = (BundleCompression)fields[1];
        if (!Enum.IsDefined(compression))
        {
            throw Fail(BundleFormatError.UnknownCompression, $"bundle archive entry '{name}' has unknown compression {fields[1]}");
        }

        uint offset = BinaryPrimitives.ReadUInt32LittleEndian(fields[2..]);
        uint stored = BinaryPrimitives.ReadUInt32LittleEndian(fields[6..]);
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(fields[10..]);
        if ((ulong)offset + stored > (ulong)dataLength)
        {
            throw Fail(BundleFormatError.OutOfBounds,
                $"bundle archive entry '{name}' lies outside the data section: bytes {offset} to {(ulong)offset + stored} of {dataLength}");
        }

        if (length > limits.MaxEntrySize)
        {
            throw Fail(BundleFormatError.LimitExceeded,
                $"bundle archive entry '{name}' is {length} bytes, more than the limit of {limits.MaxEntrySize}");
        }

        CheckSizes(name, compression, stored, length);
        ulong checksum = BinaryPrimitives.ReadUInt64LittleEndian(fields[14..]);
        return new BundleEntry(index, name, type, compression, (int)offset, (int)stored, (int)length, checksum);
    }

    private static void CheckSizes(string name, BundleCompression compression, uint stored, uint length)
    {
        if (compression == BundleCompression.Stored && stored != length)
        {
            throw Fail(BundleFormatError.Damaged,
                $"bundle archive entry '{name}' is stored uncompressed but occupies {stored} bytes for {length}");
        }

        if (compression == BundleCompression.Lz4Block && length > (ulong)stored * Lz4MaxExpansion + 16)
        {
            throw Fail(BundleFormatError.Damaged,
                $"bundle archive entry '{name}' claims {length} bytes from an LZ4 block of {stored} bytes");
        }
    }

    private static BundleFormatException Fail(BundleFormatError error, string message) => new(error, message);
}

using System.Buffers;
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;
using K4os.Compression.LZ4;
using static Tavremond.Formats.BundleArchiveLayout;

namespace Tavremond.Formats;

/// <summary>
/// Builds a bundle archive for the pack tool. The output depends only on the entries: they are sorted by name,
/// compressed with a fixed LZ4 level, and nothing like a time or a path is recorded, so the same entries always
/// give the same bytes (and so the same manifest hash).
/// </summary>
public sealed class BundleArchiveWriter
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly BundleArchiveLimits _limits;
    private readonly SortedDictionary<string, PendingEntry> _entries = new(CodePointOrder.Instance);

    /// <param name="limits">The limits the output must satisfy, so that a reader with them accepts it.</param>
    public BundleArchiveWriter(BundleArchiveLimits? limits = null)
    {
        _limits = limits ?? BundleArchiveLimits.Default;
    }

    public int Count => _entries.Count;

    /// <summary>Adds an entry; the payload is copied.</summary>
    /// <exception cref="ArgumentException">The name is empty, too long, not valid text or already added, the
    /// type is not defined, or the payload or entry count is over the limits.</exception>
    public void Add(string name, BundleAssetType type, ReadOnlySpan<byte> payload)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!Enum.IsDefined(type))
        {
            throw new ArgumentException($"asset type {(byte)type} is not defined", nameof(type));
        }

        var nameBytes = EncodeName(name);
        if (_entries.ContainsKey(name))
        {
            throw new ArgumentException($"an entry named '{name}' was already added", nameof(name));
        }

        if (payload.Length > _limits.MaxEntrySize)
        {
            throw new ArgumentException(
                $"entry '{name}' is {payload.Length} bytes, more than the limit of {_limits.MaxEntrySize}", nameof(payload));
        }

        if (_entries.Count == _limits.MaxEntryCount)
        {
            throw new ArgumentException($"an archive holds at most {_limits.MaxEntryCount} entries", nameof(name));
        }

        _entries.Add(name, new PendingEntry(nameBytes, type, payload.ToArray()));
    }

    /// <summary>The archive's bytes.</summary>
    /// <exception cref="InvalidOperationException">The archive would be larger than the file size limit.</exception>
    public byte[] ToArray()
    {
        var stored = _entries.Values.Select(Compress).ToArray();
        long tocLength = stored.Sum(s => (long)EntryFixedSize + s.Entry.Name.Length);
        long dataLength = stored.Sum(s => (long)s.Bytes.Length);
        long fileLength = HeaderSize + tocLength + dataLength;
        if (fileLength > _limits.MaxFileSize)
        {
            throw new InvalidOperationException(
                $"the archive would be {fileLength} bytes, more than the limit of {_limits.MaxFileSize}");
        }

        var file = new byte[fileLength];
        WriteToc(file, stored);
        WriteHeader(file, stored.Length, (int)tocLength, (int)dataLength);
        return file;
    }

    private static void WriteToc(byte[] file, StoredEntry[] stored)
    {
        int record = HeaderSize;
        int dataStart = HeaderSize + stored.Sum(s => EntryFixedSize + s.Entry.Name.Length);
        int offset = 0;
        foreach (var s in stored)
        {
            var name = s.Entry.Name;
            WriteEntry(file.AsSpan(record), name, s.Entry.Type, s.Compression, offset, s.Bytes.Length,
                s.Entry.Payload.Length, XxHash3.HashToUInt64(s.Bytes));
            s.Bytes.CopyTo(file.AsSpan(dataStart + offset));
            record += EntryFixedSize + name.Length;
            offset += s.Bytes.Length;
        }
    }

    private static void WriteHeader(byte[] file, int entryCount, int tocLength, int dataLength)
    {
        var header = file.AsSpan(0, HeaderSize);
        Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header[VersionOffset..], FormatVersion);
        BinaryPrimitives.WriteUInt16LittleEndian(header[FlagsOffset..], 0);
        BinaryPrimitives.WriteInt32LittleEndian(header[EntryCountOffset..], entryCount);
        BinaryPrimitives.WriteInt32LittleEndian(header[TocLengthOffset..], tocLength);
        BinaryPrimitives.WriteInt32LittleEndian(header[DataLengthOffset..], dataLength);
        ulong checksum = XxHash3.HashToUInt64(file.AsSpan(ChecksumCoverageStart, HeaderSize - ChecksumCoverageStart + tocLength));
        BinaryPrimitives.WriteUInt64LittleEndian(header[TocChecksumOffset..], checksum);
    }

    private static StoredEntry Compress(PendingEntry entry)
    {
        var payload = entry.Payload;
        var buffer = ArrayPool<byte>.Shared.Rent(LZ4Codec.MaximumOutputSize(payload.Length));
        try
        {
            int encoded = LZ4Codec.Encode(payload, buffer, LZ4Level.L09_HC);
            return encoded > 0 && encoded < payload.Length
                ? new StoredEntry(entry, BundleCompression.Lz4Block, buffer.AsSpan(0, encoded).ToArray())
                : new StoredEntry(entry, BundleCompression.Stored, payload);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private byte[] EncodeName(string name)
    {
        byte[] bytes;
        try
        {
            bytes = StrictUtf8.GetBytes(name);
        }
        catch (EncoderFallbackException)
        {
            throw new ArgumentException($"entry name '{name}' is not valid Unicode text", nameof(name));
        }

        return bytes.Length <= _limits.MaxNameBytes
            ? bytes
            : throw new ArgumentException(
                $"entry name '{name}' is {bytes.Length} UTF-8 bytes, more than the limit of {_limits.MaxNameBytes}",
                nameof(name));
    }

    private sealed record PendingEntry(byte[] Name, BundleAssetType Type, byte[] Payload);

    private sealed record StoredEntry(PendingEntry Entry, BundleCompression Compression, byte[] Bytes);
}

using System.Diagnostics.CodeAnalysis;
using System.IO.Hashing;
using K4os.Compression.LZ4;
using Microsoft.Win32.SafeHandles;

namespace Tavremond.Formats;

/// <summary>
/// An opened bundle archive: a validated table of contents over the archive's bytes. The archive keeps a
/// reference to the memory it was opened on and never changes it, so it may be read from several threads.
/// Payloads are checked against their checksum each time they are read.
/// </summary>
public sealed class BundleArchive
{
    private readonly ReadOnlyMemory<byte> _data;
    private readonly BundleEntry[] _entries;

    private BundleArchive(ReadOnlyMemory<byte> data, BundleEntry[] entries)
    {
        _data = data;
        _entries = entries;
        Entries = Array.AsReadOnly(entries);
    }

    /// <summary>The entries in name order (Unicode code point order).</summary>
    public IReadOnlyList<BundleEntry> Entries { get; }

    /// <exception cref="BundleFormatException">The bytes are not a sound archive within the limits.</exception>
    public static BundleArchive Open(ReadOnlyMemory<byte> file, BundleArchiveLimits? limits = null)
    {
        var entries = BundleArchiveParser.Parse(file.Span, limits ?? BundleArchiveLimits.Default, out int dataStart);
        return new BundleArchive(file[dataStart..], entries);
    }

    /// <summary>Reads the whole file, after checking its size against the limit, and opens it.</summary>
    /// <exception cref="BundleFormatException">The file is not a sound archive within the limits.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static BundleArchive OpenFile(string path, BundleArchiveLimits? limits = null)
    {
        limits ??= BundleArchiveLimits.Default;
        return Open(ReadFile(path, limits), limits);
    }

    public static bool TryOpen(ReadOnlyMemory<byte> file, [NotNullWhen(true)] out BundleArchive? archive,
        [NotNullWhen(false)] out string? error, BundleArchiveLimits? limits = null)
    {
        try
        {
            archive = Open(file, limits);
            error = null;
            return true;
        }
        catch (BundleFormatException e)
        {
            archive = null;
            error = e.Message;
            return false;
        }
    }

    /// <summary>Like <see cref="OpenFile"/>, reporting file-system errors as error text too.</summary>
    public static bool TryOpenFile(string path, [NotNullWhen(true)] out BundleArchive? archive,
        [NotNullWhen(false)] out string? error, BundleArchiveLimits? limits = null)
    {
        try
        {
            archive = OpenFile(path, limits);
            error = null;
            return true;
        }
        catch (Exception e) when (e is BundleFormatException or IOException or UnauthorizedAccessException)
        {
            archive = null;
            error = e.Message;
            return false;
        }
    }

    public bool Contains(string name) => IndexOf(name) >= 0;

    public bool TryGetEntry(string name, [NotNullWhen(true)] out BundleEntry? entry)
    {
        int index = IndexOf(name);
        entry = index >= 0 ? _entries[index] : null;
        return entry is not null;
    }

    /// <exception cref="KeyNotFoundException">The archive has no entry of that name.</exception>
    public BundleEntry GetEntry(string name) =>
        TryGetEntry(name, out var entry) ? entry : throw new KeyNotFoundException($"the bundle has no entry '{name}'");

    /// <summary>Decodes the named entry into a new array of exactly its length.</summary>
    /// <exception cref="BundleFormatException">The payload is damaged.</exception>
    public byte[] ReadEntry(string name) => ReadEntry(GetEntry(name));

    /// <summary>Decodes the named entry into <paramref name="destination"/> and returns its length.</summary>
    public int ReadEntry(string name, Span<byte> destination) => ReadEntry(GetEntry(name), destination);

    public byte[] ReadEntry(BundleEntry entry)
    {
        var payload = GC.AllocateUninitializedArray<byte>(Own(entry).Length);
        Decode(entry, payload);
        return payload;
    }

    /// <exception cref="ArgumentException"><paramref name="destination"/> is shorter than the entry.</exception>
    public int ReadEntry(BundleEntry entry, Span<byte> destination)
    {
        if (destination.Length < Own(entry).Length)
        {
            throw new ArgumentException(
                $"entry '{entry.Name}' needs {entry.Length} bytes, the buffer has {destination.Length}",
                nameof(destination));
        }

        Decode(entry, destination[..entry.Length]);
        return entry.Length;
    }

    private static byte[] ReadFile(string path, BundleArchiveLimits limits)
    {
        using SafeFileHandle handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read,
            FileOptions.SequentialScan);
        long size = RandomAccess.GetLength(handle);
        if (size > limits.MaxFileSize)
        {
            throw BundleArchiveParser.FileTooLarge(size, limits);
        }

        var buffer = GC.AllocateUninitializedArray<byte>((int)size);
        int total = 0;
        int read;
        while (total < buffer.Length && (read = RandomAccess.Read(handle, buffer.AsSpan(total), total)) > 0)
        {
            total += read;
        }

        // A file that shrank while being read is short; the parser then reports it as truncated.
        return total == buffer.Length ? buffer : buffer[..total];
    }

    private void Decode(BundleEntry entry, Span<byte> destination)
    {
        var stored = _data.Span.Slice(entry.Offset, entry.StoredLength);
        if (XxHash3.HashToUInt64(stored) != entry.Checksum)
        {
            throw new BundleFormatException(BundleFormatError.ChecksumMismatch,
                $"bundle archive entry '{entry.Name}' is damaged: its checksum does not match");
        }

        if (entry.Compression == BundleCompression.Stored)
        {
            stored.CopyTo(destination);
        }
        else if (LZ4Codec.Decode(stored, destination) != entry.Length)
        {
            throw new BundleFormatException(BundleFormatError.Damaged,
                $"bundle archive entry '{entry.Name}' is damaged: its LZ4 block does not decode to {entry.Length} bytes");
        }
    }

    private BundleEntry Own(BundleEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        return entry.Index < _entries.Length && ReferenceEquals(_entries[entry.Index], entry)
            ? entry
            : throw new ArgumentException($"entry '{entry.Name}' belongs to another archive", nameof(entry));
    }

    private int IndexOf(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        int low = 0;
        int high = _entries.Length - 1;
        while (low <= high)
        {
            int middle = low + ((high - low) >> 1);
            int order = CodePointOrder.Compare(_entries[middle].Name, name);
            if (order == 0)
            {
                return middle;
            }

            if (order < 0)
            {
                low = middle + 1;
            }
            else
            {
                high = middle - 1;
            }
        }

        return -1;
    }
}

using System.Buffers.Binary;
using System.Text;
using System.Text.Unicode;
using static Tavremond.Formats.BundleManifestLayout;

namespace Tavremond.Formats;

/// <summary>Parses a serialized manifest, checking every count against the bytes left and the limits first.</summary>
internal static class BundleManifestReader
{
    public static BundleManifestEntry[] Parse(ReadOnlySpan<byte> data, BundleManifestLimits limits)
    {
        var cursor = new Cursor(data);
        var header = cursor.Take(HeaderSize, "the header", -1);
        if (!header[..Magic.Length].SequenceEqual(Magic))
        {
            throw Fail(BundleFormatError.BadMagic, "not a bundle manifest: the data does not start with \"TVBM\"");
        }

        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(header[VersionOffset..]);
        if (version != FormatVersion)
        {
            throw Fail(BundleFormatError.UnsupportedVersion,
                $"unsupported bundle manifest version {version} (this reader knows version {FormatVersion})");
        }

        ushort flags = BinaryPrimitives.ReadUInt16LittleEndian(header[FlagsOffset..]);
        if (flags != 0)
        {
            throw Fail(BundleFormatError.UnsupportedFlags, $"unsupported bundle manifest flags 0x{flags:x4}");
        }

        uint count = BinaryPrimitives.ReadUInt32LittleEndian(header[CountOffset..]);
        if (count > limits.MaxBundleCount)
        {
            throw Fail(BundleFormatError.LimitExceeded,
                $"bundle manifest lists {count} bundles, more than the limit of {limits.MaxBundleCount}");
        }

        cursor.Ensure((long)count * MinRecordSize, $"{count} bundles");
        var records = new Record[count];
        for (int i = 0; i < records.Length; i++)
        {
            records[i] = ReadRecord(ref cursor, i, records.Length, i == 0 ? default : records[i - 1].NameBytes, limits);
        }

        if (cursor.Remaining > 0)
        {
            throw Fail(BundleFormatError.TrailingData, $"bundle manifest has {cursor.Remaining} bytes after its last bundle");
        }

        return Resolve(records);
    }

    private static Record ReadRecord(ref Cursor cursor, int index, int count, ReadOnlySpan<byte> previousName,
        BundleManifestLimits limits)
    {
        int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(cursor.Take(2, "the name length", index));
        if (nameLength == 0)
        {
            throw Fail(BundleFormatError.BadName, $"bundle manifest entry {index} has an empty name");
        }

        if (nameLength > limits.MaxNameBytes)
        {
            throw Fail(BundleFormatError.LimitExceeded,
                $"bundle manifest entry {index} has a name of {nameLength} bytes, more than the limit of {limits.MaxNameBytes}");
        }

        var nameBytes = cursor.Take(nameLength, "the name", index);
        if (!Utf8.IsValid(nameBytes))
        {
            throw Fail(BundleFormatError.BadName, $"bundle manifest entry {index} has a name that is not valid UTF-8");
        }

        string name = Encoding.UTF8.GetString(nameBytes);
        int order = previousName.IsEmpty ? -1 : previousName.SequenceCompareTo(nameBytes);
        if (order >= 0)
        {
            throw order == 0
                ? Fail(BundleFormatError.DuplicateName, $"bundle manifest lists bundle '{name}' twice")
                : Fail(BundleFormatError.Unsorted, $"bundle manifest entry '{name}' is out of order");
        }

        var hash = BundleHash.FromBytes(cursor.Take(BundleHash.Size, "the hash", index));
        byte flags = cursor.Take(1, "the flags", index)[0];
        if ((flags & ~VariantFlag) != 0)
        {
            throw Fail(BundleFormatError.UnsupportedFlags, $"bundle manifest entry '{name}' has unknown flags 0x{flags:x2}");
        }

        var direct = ReadIndices(ref cursor, name, index, count, "direct dependencies");
        var all = ReadIndices(ref cursor, name, index, count, "all dependencies");
        if (!direct.All(d => Array.BinarySearch(all, d) >= 0))
        {
            throw Fail(BundleFormatError.Damaged,
                $"bundle manifest entry '{name}' has a direct dependency missing from its full dependency list");
        }

        return new Record(name, nameBytes.ToArray(), hash, (flags & VariantFlag) != 0, direct, all);
    }

    private static int[] ReadIndices(ref Cursor cursor, string name, int self, int count, string what)
    {
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(cursor.Take(4, "a dependency count", self));
        if (length >= count)
        {
            throw Fail(BundleFormatError.Damaged,
                $"bundle manifest entry '{name}' has {length} {what} among {count} bundles");
        }

        var items = cursor.Take((int)length * 4, "a dependency list", self);
        var indices = new int[length];
        for (int i = 0; i < indices.Length; i++)
        {
            uint value = BinaryPrimitives.ReadUInt32LittleEndian(items[(i * 4)..]);
            if (value >= count)
            {
                throw Fail(BundleFormatError.OutOfBounds,
                    $"bundle manifest entry '{name}' names bundle {value} among its {what}; there are {count}");
            }

            if (value == self)
            {
                throw Fail(BundleFormatError.Damaged, $"bundle manifest entry '{name}' lists itself among its {what}");
            }

            if (i > 0 && value <= indices[i - 1])
            {
                throw Fail(BundleFormatError.Unsorted,
                    $"bundle manifest entry '{name}' has its {what} out of order or repeated");
            }

            indices[i] = (int)value;
        }

        return indices;
    }

    private static BundleManifestEntry[] Resolve(Record[] records)
    {
        string[] Names(int[] indices) => Array.ConvertAll(indices, i => records[i].Name);
        return Array.ConvertAll(records,
            r => new BundleManifestEntry(r.Name, r.Hash, Names(r.Direct), Names(r.All), r.IsVariant));
    }

    private static BundleFormatException Fail(BundleFormatError error, string message) => new(error, message);

    private sealed record Record(string Name, byte[] NameBytes, BundleHash Hash, bool IsVariant, int[] Direct, int[] All);

    private ref struct Cursor(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> _data = data;
        private int _position;

        public readonly int Remaining => _data.Length - _position;

        public readonly void Ensure(long count, string what)
        {
            if (count > Remaining)
            {
                throw Fail(BundleFormatError.Truncated,
                    $"bundle manifest is truncated: {what} need at least {count} bytes, {Remaining} remain");
            }
        }

        /// <param name="bundle">The bundle record being read, or -1 for the header.</param>
        public ReadOnlySpan<byte> Take(int count, string what, int bundle)
        {
            if (count > Remaining)
            {
                string where = bundle < 0 ? "" : $" of bundle {bundle}";
                throw Fail(BundleFormatError.Truncated,
                    $"bundle manifest is truncated: {what}{where} needs {count} bytes, {Remaining} remain");
            }

            var slice = _data.Slice(_position, count);
            _position += count;
            return slice;
        }
    }
}

using System.Buffers.Binary;

namespace Tavremond.Formats;

/// <summary>
/// The parts of a TrueType/OpenType file the text system needs: the table directory, which characters the
/// font maps (cmap formats 4 and 12), the vertical metrics, and copying one face out of a collection
/// (.ttc) as a stand-alone font, since the rasteriser reads single fonts only.
/// </summary>
public static class TrueTypeFile
{
    private const uint CollectionTag = 0x74746366; // "ttcf"

    public static bool IsCollection(ReadOnlySpan<byte> data) => data.Length >= 12 && BinaryPrimitives.ReadUInt32BigEndian(data) == CollectionTag;

    public static int FaceCount(ReadOnlySpan<byte> data) =>
        IsCollection(data) ? (int)BinaryPrimitives.ReadUInt32BigEndian(data[8..]) : 1;

    /// <summary>
    /// Copies face <paramref name="index"/> of a collection into a stand-alone font: the face's tables,
    /// each 4-byte aligned, behind a new table directory whose offsets point at the copies.
    /// </summary>
    public static byte[] ExtractFace(ReadOnlySpan<byte> collection, int index)
    {
        if (!IsCollection(collection))
            throw new InvalidDataException("Not a font collection (no 'ttcf' header).");
        int faces = FaceCount(collection);
        if ((uint)index >= (uint)faces)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The collection has {faces} faces.");
        int dir = (int)Read32(collection, 12 + 4 * index);
        int numTables = Read16(collection, dir + 4);
        int headerSize = 12 + 16 * numTables;
        long total = headerSize;
        for (int i = 0; i < numTables; i++)
        {
            int rec = dir + 12 + 16 * i;
            total += Align4(Read32(collection, rec + 12));
        }
        if (total > int.MaxValue)
            throw new InvalidDataException("Font face too large.");

        var output = new byte[total];
        collection.Slice(dir, 12).CopyTo(output);
        int offset = headerSize;
        for (int i = 0; i < numTables; i++)
        {
            int rec = dir + 12 + 16 * i;
            uint tableOffset = Read32(collection, rec + 8);
            uint length = Read32(collection, rec + 12);
            if (tableOffset + (ulong)length > (ulong)collection.Length)
                throw new InvalidDataException("A table of the font lies outside the file.");
            var outRec = output.AsSpan(12 + 16 * i, 16);
            collection.Slice(rec, 8).CopyTo(outRec);
            BinaryPrimitives.WriteUInt32BigEndian(outRec[8..], (uint)offset);
            BinaryPrimitives.WriteUInt32BigEndian(outRec[12..], length);
            collection.Slice((int)tableOffset, (int)length).CopyTo(output.AsSpan(offset));
            offset += (int)Align4(length);
        }
        return output;
    }

    /// <summary>Offset and length of table <paramref name="tag"/> in a stand-alone font; false when absent.</summary>
    public static bool TryFindTable(ReadOnlySpan<byte> font, string tag, out int offset, out int length)
    {
        offset = length = 0;
        if (font.Length < 12)
            return false;
        uint want = (uint)(tag[0] << 24 | tag[1] << 16 | tag[2] << 8 | tag[3]);
        int numTables = Read16(font, 4);
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + 16 * i;
            if (rec + 16 > font.Length)
                return false;
            if (Read32(font, rec) != want)
                continue;
            offset = (int)Read32(font, rec + 8);
            length = (int)Read32(font, rec + 12);
            return offset >= 0 && length >= 0 && (long)offset + length <= font.Length;
        }
        return false;
    }

    /// <summary>Ascender, descender (negative) and line gap in font units, and the units per em.</summary>
    public static (int Ascent, int Descent, int LineGap, int UnitsPerEm) ReadMetrics(ReadOnlySpan<byte> font)
    {
        if (!TryFindTable(font, "hhea", out int hhea, out int hheaLength) || hheaLength < 10)
            throw new InvalidDataException("The font has no 'hhea' table.");
        int upem = TryFindTable(font, "head", out int head, out int headLength) && headLength >= 20 ? Read16(font, head + 18) : 1000;
        return ((short)Read16(font, hhea + 4), (short)Read16(font, hhea + 6), (short)Read16(font, hhea + 8), upem);
    }

    /// <summary>Fills <paramref name="coverage"/> (one bit per code point) with the characters the font maps.</summary>
    public static void ReadCoverage(ReadOnlySpan<byte> font, ulong[] coverage)
    {
        if (!TryFindTable(font, "cmap", out int cmap, out int cmapLength) || cmapLength < 4)
            throw new InvalidDataException("The font has no 'cmap' table.");
        int count = Read16(font, cmap + 2);
        int best = -1, bestFormat = 0;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = Read16(font, rec), encoding = Read16(font, rec + 2);
            int sub = cmap + (int)Read32(font, rec + 4);
            int format = Read16(font, sub);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode || (format != 4 && format != 12))
                continue;
            if (format > bestFormat)
            {
                best = sub;
                bestFormat = format;
            }
        }
        if (best < 0)
            throw new InvalidDataException("The font has no Unicode character map.");
        if (bestFormat == 12)
            ReadFormat12(font, best, coverage);
        else
            ReadFormat4(font, best, coverage);
    }

    private static void ReadFormat4(ReadOnlySpan<byte> font, int sub, ulong[] coverage)
    {
        int segX2 = Read16(font, sub + 6);
        int ends = sub + 14, starts = ends + segX2 + 2, deltas = starts + segX2, rangeOffsets = deltas + segX2;
        for (int s = 0; s < segX2 / 2; s++)
        {
            int end = Read16(font, ends + 2 * s), start = Read16(font, starts + 2 * s);
            int delta = Read16(font, deltas + 2 * s), rangeOffset = Read16(font, rangeOffsets + 2 * s);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    int at = rangeOffsets + 2 * s + rangeOffset + 2 * (c - start);
                    glyph = at + 2 <= font.Length ? Read16(font, at) : 0;
                    if (glyph != 0)
                        glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0)
                    coverage[c >> 6] |= 1UL << (c & 63);
            }
        }
    }

    private static void ReadFormat12(ReadOnlySpan<byte> font, int sub, ulong[] coverage)
    {
        uint groups = Read32(font, sub + 12);
        for (uint g = 0; g < groups; g++)
        {
            int rec = sub + 16 + (int)(12 * g);
            uint start = Read32(font, rec), end = Read32(font, rec + 4);
            for (uint c = start; c <= end && c < 0x110000; c++)
                coverage[c >> 6] |= 1UL << (int)(c & 63);
        }
    }

    private static uint Align4(uint n) => (n + 3) & ~3u;

    private static int Read16(ReadOnlySpan<byte> d, int at) =>
        at >= 0 && at + 2 <= d.Length ? BinaryPrimitives.ReadUInt16BigEndian(d[at..]) : throw new InvalidDataException("Truncated font.");

    private static uint Read32(ReadOnlySpan<byte> d, int at) =>
        at >= 0 && at + 4 <= d.Length ? BinaryPrimitives.ReadUInt32BigEndian(d[at..]) : throw new InvalidDataException("Truncated font.");
}

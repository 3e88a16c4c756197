using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace Tavremond.Formats.Tests;

/// <summary>Small archives for the tests, and a way to edit one field of an archive on purpose.</summary>
internal static class TestArchives
{
    public const string LaunchPrefab = "Assets/AssetsPackage/UI/Prefabs/View/UILaunch.prefab";
    public const string LuaScript = "Assets/AssetsPackage/Lua/0123456789abcdef0123456789abcdef.bytes";
    public const string Texture = "Assets/AssetsPackage/UI/Atlas/common.png";

    public static byte[] Compressible(int length) =>
        Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("<SceneObject name=\"Button\" layer=\"UI\"/>\n", length / 40 + 1)))[..length];

    public static byte[] Random(int length, int seed = 7)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>Three entries: a compressible template, an incompressible script and a texture.</summary>
    public static byte[] Sample() => Write(
        (LaunchPrefab, BundleAssetType.Template, Compressible(4000)),
        (LuaScript, BundleAssetType.TextAsset, Random(700)),
        (Texture, BundleAssetType.Texture, Compressible(9000)));

    public static byte[] Write(params (string Name, BundleAssetType Type, byte[] Payload)[] entries)
    {
        var writer = new BundleArchiveWriter();
        foreach (var (name, type, payload) in entries)
        {
            writer.Add(name, type, payload);
        }

        return writer.ToArray();
    }
}

public enum EntryField
{
    Type = 0,
    Compression = 1,
    Offset = 2,
    StoredLength = 6,
    Length = 10,
    Checksum = 14,
}

/// <summary>Edits an archive's bytes by layout position, re-sealing the TOC checksum when asked.</summary>
internal sealed class ArchivePatcher(byte[] file)
{
    public const int HeaderSize = 28;

    public byte[] Bytes { get; } = (byte[])file.Clone();

    public int TocLength => (int)BinaryPrimitives.ReadUInt32LittleEndian(Bytes.AsSpan(20));

    public int DataStart => HeaderSize + TocLength;

    public int NameStart(int entry) => RecordStart(entry) + 2;

    public int FieldOffset(int entry, EntryField field)
    {
        int start = RecordStart(entry);
        return start + 2 + BinaryPrimitives.ReadUInt16LittleEndian(Bytes.AsSpan(start)) + (int)field;
    }

    public ArchivePatcher SetUInt16(int offset, ushort value)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(Bytes.AsSpan(offset), value);
        return this;
    }

    public ArchivePatcher SetUInt32(int offset, uint value)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(Bytes.AsSpan(offset), value);
        return this;
    }

    public ArchivePatcher SetUInt64(int offset, ulong value)
    {
        BinaryPrimitives.WriteUInt64LittleEndian(Bytes.AsSpan(offset), value);
        return this;
    }

    public ArchivePatcher SetField(int entry, EntryField field, uint value) =>
        field is EntryField.Type or EntryField.Compression
            ? SetByte(FieldOffset(entry, field), (byte)value)
            : SetUInt32(FieldOffset(entry, field), value);

    public ArchivePatcher SetByte(int offset, byte value)
    {
        Bytes[offset] = value;
        return this;
    }

    /// <summary>Recomputes the TOC checksum, as someone crafting a file on purpose would.</summary>
    public byte[] Sealed()
    {
        ulong checksum = XxHash3.HashToUInt64(Bytes.AsSpan(16, HeaderSize - 16 + TocLength));
        BinaryPrimitives.WriteUInt64LittleEndian(Bytes.AsSpan(8), checksum);
        return Bytes;
    }

    private int RecordStart(int entry)
    {
        int position = HeaderSize;
        for (int i = 0; i < entry; i++)
        {
            position += 2 + BinaryPrimitives.ReadUInt16LittleEndian(Bytes.AsSpan(position)) + 22;
        }

        return position;
    }
}

using System.IO.Hashing;
using System.Text;
using static Tavremond.Formats.Tests.TestArchives;

namespace Tavremond.Formats.Tests;

/// <summary>Entry 0 of the sample is the stored script, entries 1 and 2 are LZ4 blocks.</summary>
public sealed class BundleArchiveDamageTests
{
    [Theory]
    [InlineData(0, "the header needs 28 bytes, the file has 0")]
    [InlineData(27, "the header needs 28 bytes, the file has 27")]
    [InlineData(28, "the table of contents needs")]
    [InlineData(60, "the table of contents needs")]
    [InlineData(-1, "the data section needs")]
    public void Truncation_is_reported(int keep, string reason)
    {
        var file = Sample();
        var cut = file[..(keep < 0 ? file.Length + keep : keep)];

        var error = Assert.Throws<BundleFormatException>(() => BundleArchive.Open(cut));
        Assert.Equal(BundleFormatError.Truncated, error.Error);
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void Every_shorter_prefix_is_rejected()
    {
        var file = Sample();
        for (int length = 0; length < file.Length; length++)
        {
            Assert.False(BundleArchive.TryOpen(file.AsMemory(0, length), out _, out var error), $"prefix of {length}");
            Assert.StartsWith("bundle archive is truncated", error);
        }
    }

    [Fact]
    public void Every_single_byte_change_is_detected()
    {
        var file = Sample();
        for (int i = 0; i < file.Length; i++)
        {
            var damaged = (byte[])file.Clone();
            damaged[i] ^= 0x20;
            Assert.Throws<BundleFormatException>(() => ReadAll(damaged));
        }
    }

    [Theory]
    [InlineData(0, 0x58, BundleFormatError.BadMagic, "does not start with \"TVBA\"")]
    [InlineData(4, 2, BundleFormatError.UnsupportedVersion, "unsupported bundle archive version 2")]
    [InlineData(6, 1, BundleFormatError.UnsupportedFlags, "unsupported bundle archive flags 0x0001")]
    [InlineData(12, 1, BundleFormatError.ChecksumMismatch, "table of contents checksum does not match")]
    [InlineData(40, 1, BundleFormatError.ChecksumMismatch, "table of contents checksum does not match")]
    public void Header_damage_is_reported(int offset, byte value, BundleFormatError expected, string reason)
    {
        var damaged = new ArchivePatcher(Sample()).SetByte(offset, value).Bytes;

        var error = Assert.Throws<BundleFormatException>(() => BundleArchive.Open(damaged));
        Assert.Equal(expected, error.Error);
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void Trailing_bytes_are_rejected()
    {
        var file = Sample();

        var error = Assert.Throws<BundleFormatException>(() => BundleArchive.Open(file.Append((byte)0).ToArray()));
        Assert.Equal(BundleFormatError.TrailingData, error.Error);
        Assert.Contains("1 bytes after its data section", error.Message);
    }

    [Theory]
    [InlineData(16, uint.MaxValue, BundleFormatError.LimitExceeded, "4294967295 entries, more than the limit of 65536")]
    [InlineData(16, 1000, BundleFormatError.Damaged, "cannot hold 1000 entries")]
    [InlineData(20, uint.MaxValue, BundleFormatError.Truncated, "the table of contents needs 4294967295 bytes")]
    [InlineData(24, uint.MaxValue, BundleFormatError.Truncated, "the data section needs 4294967295 bytes")]
    [InlineData(24, 10, BundleFormatError.TrailingData, "bytes after its data section")]
    public void Header_lengths_are_checked_against_the_file_and_limits(int offset, uint value, BundleFormatError expected, string reason)
    {
        var crafted = new ArchivePatcher(Sample()).SetUInt32(offset, value).Sealed();

        var error = Assert.Throws<BundleFormatException>(() => BundleArchive.Open(crafted));
        Assert.Equal(expected, error.Error);
        Assert.Contains(reason, error.Message);
    }

    [Theory]
    [InlineData(0, EntryField.Offset, 0xFFFFFFF0u, BundleFormatError.OutOfBounds, "lies outside the data section")]
    [InlineData(1, EntryField.StoredLength, 1_000_000u, BundleFormatError.OutOfBounds, "lies outside the data section")]
    [InlineData(1, EntryField.Length, 0xFFFFFFFFu, BundleFormatError.LimitExceeded, "is 4294967295 bytes, more than the limit")]
    [InlineData(1, EntryField.Length, 200_000_000u, BundleFormatError.Damaged, "claims 200000000 bytes from an LZ4 block")]
    [InlineData(0, EntryField.Length, 699u, BundleFormatError.Damaged, "stored uncompressed but occupies 700 bytes for 699")]
    [InlineData(0, EntryField.Type, 0u, BundleFormatError.UnknownAssetType, "unknown asset type 0")]
    [InlineData(2, EntryField.Type, 200u, BundleFormatError.UnknownAssetType, "unknown asset type 200")]
    [InlineData(2, EntryField.Compression, 2u, BundleFormatError.UnknownCompression, "unknown compression 2")]
    public void Entry_fields_are_checked(int entry, EntryField field, uint value, BundleFormatError expected, string reason)
    {
        var crafted = new ArchivePatcher(Sample()).SetField(entry, field, value).Sealed();

        var error = Assert.Throws<BundleFormatException>(() => BundleArchive.Open(crafted));
        Assert.Equal(expected, error.Error);
        Assert.Contains(reason, error.Message);
    }

    [Theory]
    [InlineData(0, 2000, BundleFormatError.LimitExceeded, "entry 0 has a name of 2000 bytes, more than the limit of 1024")]
    [InlineData(2, 1000, BundleFormatError.Damaged, "entry 2 runs past the end of the table of contents")]
    public void Name_lengths_are_checked(int entry, ushort length, BundleFormatError expected, string reason)
    {
        var patcher = new ArchivePatcher(Sample());
        var crafted = patcher.SetUInt16(patcher.NameStart(entry) - 2, length).Sealed();

        var error = Assert.Throws<BundleFormatException>(() => BundleArchive.Open(crafted));
        Assert.Equal(expected, error.Error);
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void A_configured_limit_is_applied()
    {
        var file = Sample();

        Assert.Equal(BundleFormatError.LimitExceeded, Assert.Throws<BundleFormatException>(() =>
            BundleArchive.Open(file, new BundleArchiveLimits { MaxFileSize = file.Length - 1 })).Error);
        Assert.Contains("is 9000 bytes, more than the limit of 8999", Assert.Throws<BundleFormatException>(() =>
            BundleArchive.Open(file, new BundleArchiveLimits { MaxEntrySize = 8999 })).Message);
        Assert.Contains("3 entries, more than the limit of 2", Assert.Throws<BundleFormatException>(() =>
            BundleArchive.Open(file, new BundleArchiveLimits { MaxEntryCount = 2 })).Message);
    }

    [Fact]
    public void A_file_over_the_limit_is_refused_before_it_is_read()
    {
        string path = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(path, Sample());

            var limits = new BundleArchiveLimits { MaxFileSize = 1000 };
            var error = Assert.Throws<BundleFormatException>(() => BundleArchive.OpenFile(path, limits));
            Assert.Equal(BundleFormatError.LimitExceeded, error.Error);
            Assert.Equal($"bundle archive is {Sample().Length} bytes, more than the limit of 1000", error.Message);
            Assert.False(BundleArchive.TryOpenFile(path, out _, out var text, limits));
            Assert.Equal(error.Message, text);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData("Assets/AssetsPackage/UI/B.png", BundleFormatError.DuplicateName, "two entries named 'Assets/AssetsPackage/UI/B.png'")]
    [InlineData("Assets/AssetsPackage/UI/C.png", BundleFormatError.Unsorted, "entry 'Assets/AssetsPackage/UI/B.png' is out of order")]
    public void Names_must_be_unique_and_sorted(string renamed, BundleFormatError expected, string reason)
    {
        var patcher = new ArchivePatcher(Write(
            ("Assets/AssetsPackage/UI/A.png", BundleAssetType.Texture, Random(10)),
            ("Assets/AssetsPackage/UI/B.png", BundleAssetType.Texture, Random(10, seed: 2))));
        Encoding.UTF8.GetBytes(renamed).CopyTo(patcher.Bytes, patcher.NameStart(0));

        var error = Assert.Throws<BundleFormatException>(() => BundleArchive.Open(patcher.Sealed()));
        Assert.Equal(expected, error.Error);
        Assert.Contains(reason, error.Message);
    }

    [Theory]
    [InlineData(new byte[] { 0xC3, 0x28 }, BundleFormatError.BadName, "not valid UTF-8")]
    [InlineData(new byte[0], BundleFormatError.BadName, "entry 0 has an empty name")]
    public void NamesMustBeValidText(byte[] name, BundleFormatError expected, string reason)
    {
        var crafted = WithFirstName(name);

        var error = Assert.Throws<BundleFormatException>(() => BundleArchive.Open(crafted));
        Assert.Equal(expected, error.Error);
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void A_payload_checksum_mismatch_is_reported_when_the_entry_is_read()
    {
        var patcher = new ArchivePatcher(Sample());
        int start = patcher.DataStart + (int)BundleArchive.Open(patcher.Bytes).Entries[1].Offset;
        patcher.Bytes[start + 3] ^= 1;

        var archive = BundleArchive.Open(patcher.Bytes);
        Assert.Equal(Random(700), archive.ReadEntry(LuaScript));
        var error = Assert.Throws<BundleFormatException>(() => archive.ReadEntry(Texture));
        Assert.Equal(BundleFormatError.ChecksumMismatch, error.Error);
        Assert.Equal($"bundle archive entry '{Texture}' is damaged: its checksum does not match", error.Message);
    }

    [Theory]
    [InlineData(9001u)]
    [InlineData(8999u)]
    public void An_Lz4_block_that_does_not_decode_to_its_length_is_reported(uint claimed)
    {
        var crafted = new ArchivePatcher(Sample()).SetField(1, EntryField.Length, claimed).Sealed();
        var archive = BundleArchive.Open(crafted);

        var error = Assert.Throws<BundleFormatException>(() => archive.ReadEntry(Texture));
        Assert.Equal(BundleFormatError.Damaged, error.Error);
        Assert.Contains($"its LZ4 block does not decode to {claimed} bytes", error.Message);
    }

    [Fact]
    public void Garbage_Lz4_with_a_valid_checksum_is_reported_not_crashed()
    {
        var patcher = new ArchivePatcher(Sample());
        var entry = BundleArchive.Open(patcher.Bytes).Entries[2];
        var block = patcher.Bytes.AsSpan(patcher.DataStart + entry.Offset, entry.StoredLength);
        Random(block.Length, seed: 99).CopyTo(block);
        patcher.SetUInt64(patcher.FieldOffset(2, EntryField.Checksum), XxHash3.HashToUInt64(block));
        var archive = BundleArchive.Open(patcher.Sealed());

        var error = Assert.Throws<BundleFormatException>(() => archive.ReadEntry(LaunchPrefab));
        Assert.Equal(BundleFormatError.Damaged, error.Error);
    }

    [Fact]
    public void Try_open_gives_the_same_reason_as_open()
    {
        var damaged = new ArchivePatcher(Sample()).SetByte(4, 9).Bytes;

        Assert.False(BundleArchive.TryOpen(damaged, out var archive, out var error));
        Assert.Null(archive);
        Assert.Equal(Assert.Throws<BundleFormatException>(() => BundleArchive.Open(damaged)).Message, error);
    }

    [Fact]
    public void Try_open_file_reports_a_missing_file()
    {
        string path = Path.Combine(Path.GetTempPath(), $"missing-{Guid.NewGuid():N}.assetbundle");

        Assert.False(BundleArchive.TryOpenFile(path, out var archive, out var error));
        Assert.Null(archive);
        Assert.Contains(path, error);
    }

    private static void ReadAll(byte[] file)
    {
        var archive = BundleArchive.Open(file);
        foreach (var entry in archive.Entries)
        {
            archive.ReadEntry(entry);
        }
    }

    /// <summary>The sample with entry 0's name replaced, and the TOC lengths fixed up to match.</summary>
    private static byte[] WithFirstName(byte[] name)
    {
        var original = new ArchivePatcher(Sample());
        int nameStart = original.NameStart(0);
        int oldLength = original.FieldOffset(0, EntryField.Type) - nameStart;
        var bytes = original.Bytes[..(nameStart - 2)]
            .Concat(BitConverter.GetBytes((ushort)name.Length)).Concat(name)
            .Concat(original.Bytes[(nameStart + oldLength)..]).ToArray();
        var patcher = new ArchivePatcher(bytes);
        return patcher.SetUInt32(20, (uint)(original.TocLength - oldLength + name.Length)).Sealed();
    }
}

using static Tavremond.Formats.Tests.TestArchives;

namespace Tavremond.Formats.Tests;

public sealed class BundleArchiveWriterTests
{
    [Fact]
    public void Same_entries_give_the_same_bytes_whatever_the_order()
    {
        var forward = Sample();
        var backward = Write(
            (Texture, BundleAssetType.Texture, Compressible(9000)),
            (LuaScript, BundleAssetType.TextAsset, Random(700)),
            (LaunchPrefab, BundleAssetType.Template, Compressible(4000)));

        Assert.Equal(forward, backward);
        Assert.Equal(BundleHash.Compute(forward), BundleHash.Compute(Sample()));
    }

    [Fact]
    public void A_changed_payload_changes_the_bytes()
    {
        var changed = Write(
            (LaunchPrefab, BundleAssetType.Template, Compressible(4001)),
            (LuaScript, BundleAssetType.TextAsset, Random(700)),
            (Texture, BundleAssetType.Texture, Compressible(9000)));

        Assert.NotEqual(BundleHash.Compute(Sample()), BundleHash.Compute(changed));
    }

    [Fact]
    public void Copies_the_payload_on_add()
    {
        var payload = Compressible(100);
        var writer = new BundleArchiveWriter();
        writer.Add("a", BundleAssetType.TextAsset, payload);
        payload[0] ^= 0xFF;

        Assert.Equal(Compressible(100), BundleArchive.Open(writer.ToArray()).ReadEntry("a"));
    }

    [Fact]
    public void An_empty_archive_is_valid()
    {
        var file = new BundleArchiveWriter().ToArray();

        Assert.Equal(28, file.Length);
        Assert.Empty(BundleArchive.Open(file).Entries);
    }

    [Theory]
    [InlineData("a", BundleAssetType.TextAsset, "already added")]
    [InlineData("", BundleAssetType.TextAsset, "empty")]
    [InlineData("b", (BundleAssetType)0, "not defined")]
    [InlineData("b", (BundleAssetType)99, "not defined")]
    public void Rejects_bad_entries(string name, BundleAssetType type, string reason)
    {
        var writer = new BundleArchiveWriter();
        writer.Add("a", BundleAssetType.TextAsset, [1]);

        var error = Assert.ThrowsAny<ArgumentException>(() => writer.Add(name, type, [2]));
        Assert.Contains(reason, error.Message);
        Assert.Equal(1, writer.Count);
    }

    [Fact]
    public void Rejects_a_name_with_a_lone_surrogate()
    {
        string name = "a" + (char)0xD800;

        var error = Assert.Throws<ArgumentException>(() => new BundleArchiveWriter().Add(name, BundleAssetType.TextAsset, [1]));
        Assert.Contains("not valid Unicode text", error.Message);
    }

    [Fact]
    public void Keeps_to_its_limits()
    {
        var limits = new BundleArchiveLimits { MaxNameBytes = 4, MaxEntrySize = 10, MaxEntryCount = 2, MaxFileSize = 90 };
        var writer = new BundleArchiveWriter(limits);
        writer.Add("ab", BundleAssetType.TextAsset, Random(10));

        Assert.Contains("more than the limit of 4", Assert.Throws<ArgumentException>(() => writer.Add("名字", BundleAssetType.TextAsset, [])).Message);
        Assert.Contains("limit of 10", Assert.Throws<ArgumentException>(() => writer.Add("c", BundleAssetType.TextAsset, new byte[11])).Message);
        writer.Add("c", BundleAssetType.TextAsset, Random(10, seed: 2));
        Assert.Contains("at most 2 entries", Assert.Throws<ArgumentException>(() => writer.Add("d", BundleAssetType.TextAsset, [])).Message);
        Assert.Contains("limit of 90", Assert.Throws<InvalidOperationException>(writer.ToArray).Message);
    }
}

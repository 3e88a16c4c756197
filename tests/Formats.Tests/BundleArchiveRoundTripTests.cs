using static Tavremond.Formats.Tests.TestArchives;

namespace Tavremond.Formats.Tests;

public sealed class BundleArchiveRoundTripTests
{
    [Theory]
    [InlineData(BundleAssetType.TextAsset)]
    [InlineData(BundleAssetType.Texture)]
    [InlineData(BundleAssetType.Sprite)]
    [InlineData(BundleAssetType.Font)]
    [InlineData(BundleAssetType.Sound)]
    [InlineData(BundleAssetType.Template)]
    [InlineData(BundleAssetType.BundleManifest)]
    public void Every_asset_type_round_trips(BundleAssetType type)
    {
        var compressible = Compressible(3000);
        var noise = Random(3000);
        var archive = BundleArchive.Open(Write((LaunchPrefab, type, compressible), (LuaScript, type, noise)));

        Assert.All(archive.Entries, e => Assert.Equal(type, e.Type));
        Assert.Equal(compressible, archive.ReadEntry(LaunchPrefab));
        Assert.Equal(noise, archive.ReadEntry(LuaScript));
    }

    [Fact]
    public void Compresses_what_shrinks_and_stores_the_rest()
    {
        var archive = BundleArchive.Open(Sample());

        var template = archive.GetEntry(LaunchPrefab);
        Assert.Equal(BundleCompression.Lz4Block, template.Compression);
        Assert.True(template.StoredLength < template.Length);
        Assert.Equal(4000, template.Length);

        var script = archive.GetEntry(LuaScript);
        Assert.Equal(BundleCompression.Stored, script.Compression);
        Assert.Equal(700, script.StoredLength);
        Assert.Equal(Random(700), archive.ReadEntry(script));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(15)]
    public void Tiny_and_empty_payloads_are_stored(int length)
    {
        var payload = Compressible(length);
        var archive = BundleArchive.Open(Write(("a", BundleAssetType.TextAsset, payload)));

        Assert.Equal(BundleCompression.Stored, archive.Entries[0].Compression);
        Assert.Equal(payload, archive.ReadEntry("a"));
    }

    [Fact]
    public void Entries_are_listed_in_code_point_order()
    {
        // U+E000 sorts before U+1F600 by code point, though not by UTF-16 code unit.
        string[] names = ["b", "a/c", "\U0001F600.txt", "\uE000.txt", "界面/按钮.prefab", "a", "B"];
        var archive = BundleArchive.Open(Write(names.Select(n => (n, BundleAssetType.TextAsset, Compressible(n.Length))).ToArray()));

        Assert.Equal(["B", "a", "a/c", "b", "界面/按钮.prefab", "\uE000.txt", "\U0001F600.txt"], archive.Entries.Select(e => e.Name));
        Assert.All(names, n => Assert.Equal(Compressible(n.Length), archive.ReadEntry(n)));
    }

    [Theory]
    [InlineData("Assets/AssetsPackage/UI/Prefabs/View/uilaunch.prefab")]
    [InlineData("Assets/AssetsPackage/UI/Prefabs/View")]
    [InlineData("")]
    public void Lookup_is_exact(string name)
    {
        var archive = BundleArchive.Open(Sample());

        Assert.False(archive.Contains(name));
        Assert.False(archive.TryGetEntry(name, out _));
        Assert.Throws<KeyNotFoundException>(() => archive.ReadEntry(name));
    }

    [Fact]
    public void Reads_into_a_callers_buffer()
    {
        var archive = BundleArchive.Open(Sample());
        var buffer = new byte[5000];
        buffer.AsSpan().Fill(0xEE);

        int length = archive.ReadEntry(LaunchPrefab, buffer);

        Assert.Equal(4000, length);
        Assert.Equal(Compressible(4000), buffer[..length]);
        Assert.All(buffer[length..], b => Assert.Equal(0xEE, b));
        var error = Assert.Throws<ArgumentException>(() => archive.ReadEntry(LaunchPrefab, new byte[3999]));
        Assert.Contains("needs 4000 bytes", error.Message);
    }

    [Fact]
    public void Refuses_an_entry_of_another_archive()
    {
        var one = BundleArchive.Open(Sample());
        var other = BundleArchive.Open(Sample());

        Assert.Throws<ArgumentException>(() => one.ReadEntry(other.Entries[0]));
    }

    [Fact]
    public void Same_bytes_whole_in_a_slice_and_from_a_file()
    {
        var file = Sample();
        var padded = new byte[file.Length + 64];
        file.CopyTo(padded, 32);
        string path = Path.Combine(Path.GetTempPath(), $"formats-{Guid.NewGuid():N}.assetbundle");
        File.WriteAllBytes(path, file);
        try
        {
            BundleArchive[] archives =
            [
                BundleArchive.Open(file),
                BundleArchive.Open(padded.AsMemory(32, file.Length)),
                BundleArchive.OpenFile(path),
            ];
            Assert.True(BundleArchive.TryOpenFile(path, out var tried, out var error));
            Assert.Null(error);

            foreach (var archive in archives.Append(tried))
            {
                Assert.Equal(Describe(archives[0]), Describe(archive));
            }
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static string[] Describe(BundleArchive archive) =>
        archive.Entries.Select(e => $"{e} {e.Offset} {e.StoredLength} {e.Checksum} {Convert.ToBase64String(archive.ReadEntry(e))}").ToArray();
}

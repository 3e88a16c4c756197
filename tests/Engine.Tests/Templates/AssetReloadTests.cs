/*
 * Checks what a store hands out after a file it has loaded changes on disk. Each test writes a
 * file into its own temporary folder, loads it through an AssetStore, overwrites it and calls
 * AssetReloads.Refresh with its name, then compares object identity and content. The textures come
 * from Png and Chunk, which build a small valid image byte by byte.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;
using Tavremond.Engine.Rendering;
using Tavremond.Engine.Templates;

namespace Tavremond.Engine.Tests.Templates;

public sealed class AssetReloadTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// The random part gives each test its own folder, so that deleting it at the end cannot touch
    /// another test's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tavremond-asset-reload", Guid.NewGuid().ToString("N"));

    public AssetReloadTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void A_texture_saved_at_the_same_size_changes_in_place_and_at_another_size_is_loaded_anew()
    {
        var store = new AssetStore(new FolderAssetSource(_dir));
        File.WriteAllBytes(Path.Combine(_dir, "a.png"), Png(2, 2, 0xFF0000FF));
        var texture = store.LoadTexture("a.png");
        var sprite = store.LoadSprite("a.png");
        // Noted before the refresh, because the texture object stays the same and only its version
        // tells users that the pixels changed.
        var version = texture.Version;

        File.WriteAllBytes(Path.Combine(_dir, "a.png"), Png(2, 2, 0x00FF00FF));
        var outcomes = AssetReloads.Refresh("a.png");

        Assert.Equal(["texture updated in place"], outcomes);
        Assert.Same(texture, store.LoadTexture("a.png"));
        Assert.Same(texture, sprite.Texture);
        // The colour 0x00FF00FF is written high byte first, so the first pixel reads 0, 255, 0,
        // 255: the old object now holds the new file's green.
        Assert.Equal(new byte[] { 0, 255, 0, 255 }, texture.Pixels[..4]);
        Assert.True(texture.Version > version);

        File.WriteAllBytes(Path.Combine(_dir, "a.png"), Png(3, 1, 0x0000FFFF));
        AssetReloads.Refresh("a.png");

        var resized = store.LoadTexture("a.png");
        Assert.NotSame(texture, resized);
        Assert.Equal((3, 1), (resized.Width, resized.Height));
        // The old sprite refers to the old texture, so it has to be replaced along with it.
        Assert.NotSame(sprite, store.LoadSprite("a.png"));
    }

    [Fact]
    public void A_saved_template_is_read_again_by_the_next_load_and_an_untouched_store_says_nothing()
    {
        var store = new AssetStore(new FolderAssetSource(_dir));
        // Reads the same folder but never loads the file, so it has nothing to refresh: it returns
        // null and adds no outcome to the list.
        var other = new AssetStore(new FolderAssetSource(_dir));
        File.WriteAllText(Path.Combine(_dir, "t.prefab"), """{ "name": "First" }""");
        var first = store.LoadTemplate("t.prefab");

        File.WriteAllText(Path.Combine(_dir, "t.prefab"), """{ "name": "Second" }""");
        var outcomes = AssetReloads.Refresh("t.prefab");

        Assert.Single(outcomes);
        Assert.Null(other.Refresh("t.prefab"));
        // Unlike a texture of the same size, a template is not updated in place; the next load
        // gives a new object.
        Assert.NotSame(first, store.LoadTemplate("t.prefab"));
        Assert.Equal("Second", store.LoadTemplate("t.prefab").Instantiate().Name);
    }

    /// <summary>A PNG of one colour (RGBA, 8 bits), written by hand so that the test needs no encoder.</summary>
    private static byte[] Png(int width, int height, uint rgba)
    {
        var raw = new MemoryStream();
        var pixel = new byte[4];
        // Big-endian order puts red first and alpha last, the order PNG stores them in.
        BinaryPrimitives.WriteUInt32BigEndian(pixel, rgba);
        for (var y = 0; y < height; y++)
        {
            // Each PNG row starts with a filter byte; zero means the pixels follow unfiltered.
            raw.WriteByte(0);
            for (var x = 0; x < width; x++)
                raw.Write(pixel);
        }
        var packed = new MemoryStream();
        // The stream must be disposed before packed is read, since only then is the end of the
        // compressed data written.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
            z.Write(raw.ToArray());
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Eight bits per channel, and below it colour type 6, which is RGBA. The last three header
        // bytes stay zero: standard compression, standard filtering, no interlacing.
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes one PNG chunk: data length, type, data, checksum. The length counts the data alone,
    /// while the checksum covers type and data, so the empty IEND chunk has length 0 but still a
    /// checksum over its four letters.
    /// </summary>
    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        png.Write(number);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc32.HashToUInt32(typed));
        png.Write(number);
    }
}

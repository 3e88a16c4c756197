using System.Runtime.InteropServices;

namespace Tavremond.Engine.Rendering;

/// <summary>
/// An image the renderer can draw from: RGBA pixels kept on the CPU side (rows top to bottom) and uploaded by
/// the window host the first time it is drawn, again after <see cref="MarkChanged"/>.
/// </summary>
public sealed class Texture
{
    private static int s_nextId;
    private static Texture? s_white;

    public Texture(int width, int height, byte[]? rgba = null, string name = "Texture")
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (rgba is not null && rgba.Length != width * height * 4)
            throw new ArgumentException($"Expected {width * height * 4} bytes of RGBA pixels, got {rgba.Length}.", nameof(rgba));
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        Name = name;
        Id = Interlocked.Increment(ref s_nextId);
    }

    /// <summary>A 4 x 4 opaque white texture: solid rectangles are drawn from it.</summary>
    public static Texture White => s_white ??= Solid(4, 4, Color.White, "White");

    /// <summary>Unique per texture; the draw list batches by it.</summary>
    public int Id { get; }

    public string Name { get; set; }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }

    /// <summary>Bumped by <see cref="MarkChanged"/>; the window host re-uploads when it differs.</summary>
    public int Version { get; private set; }

    /// <summary>Bilinear filtering when true, nearest texel when false.</summary>
    public bool Smooth { get; set; } = true;

    internal uint GpuId;
    internal int GpuVersion = -1;

    public void MarkChanged() => Version++;

    public static Texture Solid(int width, int height, Color color, string name = "Solid")
    {
        var t = new Texture(width, height, name: name);
        MemoryMarshal.Cast<byte, uint>(t.Pixels.AsSpan()).Fill(color.ToRgba32());
        return t;
    }

    /// <summary>Decodes a PNG (or another format the native image loader reads).</summary>
    public static unsafe Texture Decode(ReadOnlySpan<byte> encoded, string name)
    {
        if (encoded.Length == 0)
            throw new InvalidDataException($"Image '{name}' is empty.");
        NativeLog.Quiet();
        var ext = Path.GetExtension(name);
        var fileType = System.Text.Encoding.ASCII.GetBytes((string.IsNullOrEmpty(ext) ? ".png" : ext.ToLowerInvariant()) + "\0");
        Raylib_cs.Image image;
        fixed (byte* data = encoded)
        fixed (byte* type = fileType)
            image = Raylib_cs.Raylib.LoadImageFromMemory((sbyte*)type, data, encoded.Length);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
            throw new InvalidDataException($"Image '{name}' could not be decoded.");
        try
        {
            Raylib_cs.Raylib.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            var pixels = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            return new Texture(image.Width, image.Height, pixels, name);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    public override string ToString() => $"{Name} ({Width}x{Height})";
}

using Tavremond.Formats;

namespace Tavremond.Engine.Text;

/// <summary>A bitmap of one glyph: coverage bytes (rows top to bottom) and where it sits.</summary>
internal readonly record struct RasterGlyph(int Codepoint, int Width, int Height, byte[] Coverage, int OffsetX, int OffsetY, int Advance);

/// <summary>
/// One stand-alone TrueType face: its bytes, the characters it maps and its vertical metrics. Glyphs are
/// rasterised by the native font rasteriser on request.
/// </summary>
public sealed class FontFace
{
    private readonly byte[] _data;
    private readonly ulong[] _coverage = new ulong[0x110000 / 64];

    public FontFace(byte[] ttf, string name)
    {
        ArgumentNullException.ThrowIfNull(ttf);
        _data = ttf;
        Name = name;
        (Ascent, Descent, LineGap, UnitsPerEm) = TrueTypeFile.ReadMetrics(ttf);
        if (Ascent - Descent <= 0)
            throw new InvalidDataException($"Font '{name}' has no usable vertical metrics.");
        TrueTypeFile.ReadCoverage(ttf, _coverage);
    }

    /// <summary>Loads a .ttf, or face <paramref name="faceIndex"/> of a .ttc collection.</summary>
    public static FontFace Load(string path, int faceIndex = 0)
    {
        var bytes = File.ReadAllBytes(path);
        var name = Path.GetFileName(path);
        if (TrueTypeFile.IsCollection(bytes))
        {
            bytes = TrueTypeFile.ExtractFace(bytes, faceIndex);
            name += "#" + faceIndex;
        }
        return new FontFace(bytes, name);
    }

    public string Name { get; }

    public int Ascent { get; }

    public int Descent { get; }

    public int LineGap { get; }

    public int UnitsPerEm { get; }

    public bool HasGlyph(int codepoint) =>
        (uint)codepoint < 0x110000 && (_coverage[codepoint >> 6] & (1UL << (codepoint & 63))) != 0;

    /// <summary>Pixels above the baseline at a pixel size (the size is ascent minus descent, as the rasteriser scales).</summary>
    internal float AscentAt(int pixelSize) => Ascent * (float)pixelSize / (Ascent - Descent);

    internal float LineGapAt(int pixelSize) => LineGap * (float)pixelSize / (Ascent - Descent);

    /// <summary>Rasterises <paramref name="codepoints"/> at <paramref name="pixelSize"/>; OffsetY is from the line top.</summary>
    internal unsafe RasterGlyph[] Rasterise(ReadOnlySpan<int> codepoints, int pixelSize)
    {
        var result = new RasterGlyph[codepoints.Length];
        if (codepoints.Length == 0)
            return result;
        Rendering.NativeLog.Quiet();
        Raylib_cs.GlyphInfo* glyphs;
        fixed (byte* data = _data)
        fixed (int* cps = codepoints)
            glyphs = Raylib_cs.Raylib.LoadFontData(data, _data.Length, pixelSize, cps, codepoints.Length, Raylib_cs.FontType.Default);
        if (glyphs == null)
            throw new InvalidDataException($"Font '{Name}' could not be rasterised.");
        try
        {
            for (int i = 0; i < codepoints.Length; i++)
            {
                var g = glyphs[i];
                int w = g.Image.Data == null ? 0 : g.Image.Width;
                int h = g.Image.Data == null ? 0 : g.Image.Height;
                var coverage = new byte[w * h];
                if (w > 0 && h > 0)
                    new ReadOnlySpan<byte>(g.Image.Data, w * h).CopyTo(coverage);
                result[i] = new RasterGlyph(codepoints[i], w, h, coverage, g.OffsetX, g.OffsetY, g.AdvanceX);
            }
        }
        finally
        {
            Raylib_cs.Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
        return result;
    }

    public override string ToString() => Name;
}

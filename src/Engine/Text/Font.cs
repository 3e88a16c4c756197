using Tavremond.Engine.Rendering;

namespace Tavremond.Engine.Text;

/// <summary>A glyph ready to draw: its atlas texture and texel rectangle, and its placement in pixels.</summary>
public readonly record struct Glyph(Texture? Atlas, Rect Source, float BearingX, float BearingY, float Advance, bool Found);

/// <summary>
/// A font as text elements use it: a chain of faces tried in order for each character (so a Latin face and
/// a Chinese face together draw mixed text), and a glyph cache. Each glyph is rasterised once per pixel size
/// into a shared atlas texture; later frames only look it up.
/// </summary>
public sealed class Font
{
    private const int AtlasSize = 1024;
    private const int Padding = 1;
    private static Font? s_default;

    private readonly List<FontFace> _faces;
    private readonly Dictionary<long, Glyph> _glyphs = new();
    private readonly List<Texture> _pages = new();
    private readonly List<int> _missing = new();
    private int _penX, _penY, _rowHeight;

    public Font(IEnumerable<FontFace> faces, string name = "Font")
    {
        _faces = faces.ToList();
        Name = name;
    }

    public string Name { get; }

    public IReadOnlyList<FontFace> Faces => _faces;

    /// <summary>The atlas textures, for inspection.</summary>
    public IReadOnlyList<Texture> Pages => _pages;

    /// <summary>Glyphs rasterised so far (each once per pixel size).</summary>
    public int RasterisedGlyphCount { get; private set; }

    /// <summary>The font found by <see cref="FontLocator"/>; replace it to choose another.</summary>
    public static Font Default
    {
        get => s_default ??= FontLocator.LoadDefault();
        set => s_default = value;
    }

    /// <summary>The first face that maps <paramref name="codepoint"/>, or null.</summary>
    public FontFace? FaceFor(int codepoint)
    {
        foreach (var face in _faces)
        {
            if (face.HasGlyph(codepoint))
                return face;
        }
        return null;
    }

    public bool CanDraw(int codepoint) => FaceFor(codepoint) is not null;

    /// <summary>Pixels from the line top to the baseline, and the line height, at a pixel size.</summary>
    public (float Ascent, float LineHeight) LineMetrics(int pixelSize)
    {
        if (_faces.Count == 0)
            return (pixelSize * 0.8f, pixelSize);
        var primary = _faces[0];
        return (primary.AscentAt(pixelSize), pixelSize + primary.LineGapAt(pixelSize));
    }

    /// <summary>Rasterises every character of <paramref name="text"/> not cached yet at <paramref name="pixelSize"/>.</summary>
    public void Prepare(string text, int pixelSize)
    {
        // One font serves every world of the process (the default font): its cache and atlas are shared.
        lock (_glyphs)
            PrepareLocked(text, pixelSize);
    }

    private void PrepareLocked(string text, int pixelSize)
    {
        _missing.Clear();
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp is '\n' or '\r' || _glyphs.ContainsKey(KeyOf(cp, pixelSize)) || _missing.Contains(cp))
                continue;
            _missing.Add(cp);
        }
        if (_missing.Count == 0)
            return;
        foreach (var face in _faces)
        {
            var mine = _missing.Where(face.HasGlyph).ToArray();
            if (mine.Length == 0)
                continue;
            var rasters = face.Rasterise(mine, pixelSize);
            float baseline = face.AscentAt(pixelSize);
            foreach (var r in rasters)
            {
                _glyphs[KeyOf(r.Codepoint, pixelSize)] = Pack(r, baseline);
                RasterisedGlyphCount++;
            }
            _missing.RemoveAll(cp => Array.IndexOf(mine, cp) >= 0);
        }
        // Characters no face maps take no room; remember that so they are not asked for again.
        foreach (var cp in _missing)
            _glyphs[KeyOf(cp, pixelSize)] = default;
        _missing.Clear();
    }

    /// <summary>The cached glyph (call <see cref="Prepare"/> first); not found when no face maps it.</summary>
    public Glyph GetGlyph(int codepoint, int pixelSize)
    {
        lock (_glyphs)
            return _glyphs.TryGetValue(KeyOf(codepoint, pixelSize), out var g) ? g : default;
    }

    private static long KeyOf(int codepoint, int pixelSize) => ((long)pixelSize << 32) | (uint)codepoint;

    private Glyph Pack(in RasterGlyph r, float baseline)
    {
        if (r.Width == 0 || r.Height == 0)
            return new Glyph(null, default, r.OffsetX, r.OffsetY - baseline, r.Advance, true);
        if (r.Width + 2 * Padding > AtlasSize || r.Height + 2 * Padding > AtlasSize)
            return new Glyph(null, default, r.OffsetX, r.OffsetY - baseline, r.Advance, true);

        if (_pages.Count == 0 || _penX + r.Width + Padding > AtlasSize)
        {
            _penX = Padding;
            _penY += _rowHeight + Padding;
            _rowHeight = 0;
        }
        if (_pages.Count == 0 || _penY + r.Height + Padding > AtlasSize)
        {
            _pages.Add(new Texture(AtlasSize, AtlasSize, name: $"{Name} glyphs {_pages.Count}"));
            _penX = Padding;
            _penY = Padding;
            _rowHeight = 0;
        }
        var page = _pages[^1];
        var pixels = page.Pixels;
        for (int y = 0; y < r.Height; y++)
        {
            int row = ((_penY + y) * AtlasSize + _penX) * 4;
            for (int x = 0; x < r.Width; x++)
            {
                int p = row + x * 4;
                pixels[p] = 255;
                pixels[p + 1] = 255;
                pixels[p + 2] = 255;
                pixels[p + 3] = r.Coverage[y * r.Width + x];
            }
        }
        page.MarkChanged();
        var source = new Rect(_penX, _penY, r.Width, r.Height);
        _penX += r.Width + Padding;
        _rowHeight = Math.Max(_rowHeight, r.Height);
        return new Glyph(page, source, r.OffsetX, r.OffsetY - baseline, r.Advance, true);
    }

    public override string ToString() => Name;
}

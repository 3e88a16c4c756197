using System.Numerics;
using System.Text;
using Tavremond.Engine.Rendering;
using Tavremond.Engine.Text;

namespace Tavremond.Engine.UI;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAlignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>
/// A text element. Glyphs are rasterised at the size they appear on screen and laid out again only when
/// the text, its settings, its rectangle or that size change; otherwise a frame reuses the last layout.
/// </summary>
public sealed class Label : Graphic
{
    private readonly List<GlyphQuad> _quads = new();
    private string _text = "";
    private Font? _font;
    private float _fontSize = 28f;
    private TextAlignment _alignment = TextAlignment.UpperLeft;
    private bool _wrap = true;
    private float _lineSpacing = 1f;
    private bool _dirty = true;
    private int _laidOutPixelSize;
    private Vector2 _laidOutSize;

    private readonly record struct GlyphQuad(Texture Atlas, Rect Source, Rect Local);

    public Label()
    {
        RaycastTarget = false;
    }

    public string Text
    {
        get => _text;
        set => Set(ref _text, value ?? "");
    }

    /// <summary>The font; null means <see cref="Text.Font.Default"/>.</summary>
    public Font? Font
    {
        get => _font;
        set => Set(ref _font, value);
    }

    /// <summary>Line height in canvas units.</summary>
    public float FontSize
    {
        get => _fontSize;
        set => Set(ref _fontSize, MathF.Max(1f, value));
    }

    public TextAlignment Alignment
    {
        get => _alignment;
        set => Set(ref _alignment, value);
    }

    /// <summary>Whether lines wrap at the rectangle's width (between words, or anywhere in Chinese text).</summary>
    public bool Wrap
    {
        get => _wrap;
        set => Set(ref _wrap, value);
    }

    public float LineSpacing
    {
        get => _lineSpacing;
        set => Set(ref _lineSpacing, value);
    }

    /// <summary>Size of the laid-out text in canvas units, as last drawn.</summary>
    public Vector2 PreferredSize { get; private set; }

    /// <summary>Characters of the text that no face of the font can draw, as last laid out.</summary>
    public int MissingGlyphCount { get; private set; }

    private Font EffectiveFont => _font ?? Engine.Text.Font.Default;

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        _dirty = true;
    }

    internal override void Emit(DrawListBuilder builder, in ViewMapping view)
    {
        if (_text.Length == 0)
            return;
        float pixelsPerUnit = view.PixelsPerUnit * MathF.Abs(Transform.LossyScale.Y);
        if (!(pixelsPerUnit > 0))
            return;
        int pixelSize = Math.Clamp((int)MathF.Round(_fontSize * pixelsPerUnit), 4, 512);
        var rect = Rect.Rect;
        if (_dirty || pixelSize != _laidOutPixelSize || rect.Size != _laidOutSize)
            Layout(pixelSize, pixelsPerUnit, rect);
        var m = Transform.LocalToWorld;
        uint color = FinalColor.ToRgba32();
        foreach (var q in _quads)
            builder.AddQuad(q.Atlas, q.Source, new Rect(rect.X + q.Local.X, rect.Y + q.Local.Y, q.Local.Width, q.Local.Height), m, color, view, this);
    }

    /// <summary>Lays the text out for drawing at <paramref name="pixelSize"/>; public for measuring.</summary>
    internal void Layout(int pixelSize, float pixelsPerUnit, Rect rect)
    {
        _dirty = false;
        _laidOutPixelSize = pixelSize;
        _laidOutSize = rect.Size;
        _quads.Clear();
        var font = EffectiveFont;
        font.Prepare(_text, pixelSize);
        var (ascent, lineHeight) = font.LineMetrics(pixelSize);
        lineHeight *= _lineSpacing;
        float maxWidth = _wrap ? rect.Width * pixelsPerUnit : float.PositiveInfinity;

        var lines = BreakLines(font, pixelSize, maxWidth, out int missing);
        MissingGlyphCount = missing;
        float blockHeight = lines.Count * lineHeight;
        float widest = 0;
        foreach (var line in lines)
            widest = MathF.Max(widest, line.Width);
        PreferredSize = new Vector2(widest, blockHeight) / pixelsPerUnit;

        float heightPx = rect.Height * pixelsPerUnit, widthPx = rect.Width * pixelsPerUnit;
        int column = (int)_alignment % 3, row = (int)_alignment / 3;
        float top = row switch { 0 => 0, 1 => (heightPx - blockHeight) * 0.5f, _ => heightPx - blockHeight };
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            float x = column switch { 0 => 0, 1 => (widthPx - line.Width) * 0.5f, _ => widthPx - line.Width };
            float baseline = top + li * lineHeight + ascent;
            foreach (var rune in _text.AsSpan(line.Start, line.Length).EnumerateRunes())
            {
                var g = font.GetGlyph(rune.Value, pixelSize);
                if (g.Atlas is not null)
                {
                    // Pixels from the top-left, y down, turned into local units from the bottom-left, y up.
                    float gx = x + g.BearingX, gy = baseline + g.BearingY;
                    var local = new Rect(gx / pixelsPerUnit, (heightPx - gy - g.Source.Height) / pixelsPerUnit,
                        g.Source.Width / pixelsPerUnit, g.Source.Height / pixelsPerUnit);
                    _quads.Add(new GlyphQuad(g.Atlas, g.Source, local));
                }
                x += g.Advance;
            }
        }
    }

    private readonly record struct Line(int Start, int Length, float Width);

    private List<Line> BreakLines(Font font, int pixelSize, float maxWidth, out int missing)
    {
        var lines = new List<Line>();
        missing = 0;
        int lineStart = 0, breakAt = -1;
        float width = 0, widthAtBreak = 0;
        int i = 0;
        while (i < _text.Length)
        {
            var status = Rune.DecodeFromUtf16(_text.AsSpan(i), out var rune, out int used);
            if (status != System.Buffers.OperationStatus.Done)
                used = 1;
            int cp = rune.Value;
            if (cp == '\n')
            {
                lines.Add(new Line(lineStart, TrimEnd(lineStart, i), width));
                i += used;
                lineStart = i;
                breakAt = -1;
                width = 0;
                continue;
            }
            if (cp == '\r')
            {
                i += used;
                continue;
            }
            var g = font.GetGlyph(cp, pixelSize);
            if (!g.Found && !font.CanDraw(cp))
                missing++;
            bool wide = IsWide(cp);
            if (wide && i > lineStart)
            {
                breakAt = i;
                widthAtBreak = width;
            }
            if (width + g.Advance > maxWidth && i > lineStart)
            {
                int cut = breakAt > lineStart ? breakAt : i;
                float cutWidth = breakAt > lineStart ? widthAtBreak : width;
                lines.Add(new Line(lineStart, TrimEnd(lineStart, cut), cutWidth));
                lineStart = cut;
                while (lineStart < _text.Length && _text[lineStart] == ' ')
                    lineStart++;
                width = MeasureRange(font, pixelSize, lineStart, i);
                breakAt = -1;
                if (lineStart > i)
                {
                    i = lineStart;
                    width = 0;
                    continue;
                }
            }
            width += g.Advance;
            i += used;
            if (cp == ' ' || wide)
            {
                breakAt = i;
                widthAtBreak = width;
            }
        }
        lines.Add(new Line(lineStart, TrimEnd(lineStart, _text.Length), width));
        return lines;
    }

    private int TrimEnd(int start, int end)
    {
        while (end > start && _text[end - 1] == ' ')
            end--;
        return end - start;
    }

    private float MeasureRange(Font font, int pixelSize, int start, int end)
    {
        float w = 0;
        if (end <= start)
            return 0;
        foreach (var rune in _text.AsSpan(start, end - start).EnumerateRunes())
            w += font.GetGlyph(rune.Value, pixelSize).Advance;
        return w;
    }

    /// <summary>Chinese, Japanese and Korean characters and full-width forms: a line may break around each.</summary>
    private static bool IsWide(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FFFF;
}

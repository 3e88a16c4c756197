namespace Tavremond.ArtGen;

/// <summary>An RGBA picture drawn with anti-aliased shapes (4 x 4 samples a pixel), composited over.</summary>
public sealed class Canvas(int width, int height)
{
    private const int Samples = 4;

    public int Width { get; } = width;

    public int Height { get; } = height;

    public float[] Pixels { get; } = new float[width * height * 4];

    public void Fill(Func<float, float, Rgba> shader)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
                Blend(x, y, shader((x + 0.5f) / Width, (y + 0.5f) / Height), 1f);
        }
    }

    /// <summary>Paints every pixel whose samples fall inside <paramref name="inside"/> (pixel coordinates).</summary>
    public void Shape(Func<float, float, bool> inside, Rgba color, float minX = 0, float minY = 0, float maxX = float.MaxValue, float maxY = float.MaxValue)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(minX)), y0 = Math.Max(0, (int)MathF.Floor(minY));
        int x1 = Math.Min(Width, (int)MathF.Ceiling(Math.Min(maxX, Width))), y1 = Math.Min(Height, (int)MathF.Ceiling(Math.Min(maxY, Height)));
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < Samples; sy++)
                {
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        if (inside(x + (sx + 0.5f) / Samples, y + (sy + 0.5f) / Samples))
                            hits++;
                    }
                }
                if (hits > 0)
                    Blend(x, y, color, hits / (float)(Samples * Samples));
            }
        }
    }

    public void Circle(float cx, float cy, float r, Rgba color) =>
        Ellipse(cx, cy, r, r, color);

    public void Ellipse(float cx, float cy, float rx, float ry, Rgba color) =>
        Shape((x, y) => Sq((x - cx) / rx) + Sq((y - cy) / ry) <= 1f, color, cx - rx - 1, cy - ry - 1, cx + rx + 1, cy + ry + 1);

    public void Rect(float x, float y, float w, float h, Rgba color) =>
        Shape((px, py) => px >= x && px < x + w && py >= y && py < y + h, color, x - 1, y - 1, x + w + 1, y + h + 1);

    public void RoundRect(float x, float y, float w, float h, float r, Rgba color) =>
        Shape((px, py) =>
        {
            float qx = MathF.Max(MathF.Abs(px - (x + w / 2)) - (w / 2 - r), 0);
            float qy = MathF.Max(MathF.Abs(py - (y + h / 2)) - (h / 2 - r), 0);
            return qx * qx + qy * qy <= r * r;
        }, color, x - 1, y - 1, x + w + 1, y + h + 1);

    /// <summary>A thick segment with round ends.</summary>
    public void Line(float ax, float ay, float bx, float by, float thickness, Rgba color)
    {
        float r = thickness / 2;
        Shape((px, py) =>
        {
            float dx = bx - ax, dy = by - ay;
            float t = Math.Clamp(((px - ax) * dx + (py - ay) * dy) / (dx * dx + dy * dy), 0, 1);
            return Sq(px - (ax + t * dx)) + Sq(py - (ay + t * dy)) <= r * r;
        }, color, MathF.Min(ax, bx) - r - 1, MathF.Min(ay, by) - r - 1, MathF.Max(ax, bx) + r + 1, MathF.Max(ay, by) + r + 1);
    }

    public void Polygon(Rgba color, params (float X, float Y)[] points)
    {
        float minX = points.Min(p => p.X), minY = points.Min(p => p.Y), maxX = points.Max(p => p.X), maxY = points.Max(p => p.Y);
        Shape((px, py) =>
        {
            bool inside = false;
            for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
            {
                var (xi, yi) = points[i];
                var (xj, yj) = points[j];
                if ((yi > py) != (yj > py) && px < (xj - xi) * (py - yi) / (yj - yi) + xi)
                    inside = !inside;
            }
            return inside;
        }, color, minX - 1, minY - 1, maxX + 1, maxY + 1);
    }

    /// <summary>Multiplies the alpha of every pixel (for fading frames).</summary>
    public void Fade(float factor)
    {
        for (int i = 3; i < Pixels.Length; i += 4)
            Pixels[i] *= factor;
    }

    public byte[] ToRgba8()
    {
        var bytes = new byte[Pixels.Length];
        for (int i = 0; i < Pixels.Length; i += 4)
        {
            float a = Pixels[i + 3];
            // Stored premultiplied while drawing; written straight.
            for (int c = 0; c < 3; c++)
                bytes[i + c] = ToByte(a > 0 ? Pixels[i + c] / a : 0);
            bytes[i + 3] = ToByte(a);
        }
        return bytes;
    }

    private void Blend(int x, int y, Rgba c, float coverage)
    {
        int i = (y * Width + x) * 4;
        float a = c.A * coverage;
        Pixels[i] = c.R * a + Pixels[i] * (1 - a);
        Pixels[i + 1] = c.G * a + Pixels[i + 1] * (1 - a);
        Pixels[i + 2] = c.B * a + Pixels[i + 2] * (1 - a);
        Pixels[i + 3] = a + Pixels[i + 3] * (1 - a);
    }

    private static float Sq(float v) => v * v;

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);
}

/// <summary>A straight (not premultiplied) colour, 0..1 each.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static Rgba Hex(string hex)
    {
        hex = hex.TrimStart('#');
        float C(int i) => Convert.ToInt32(hex.Substring(i, 2), 16) / 255f;
        return new Rgba(C(0), C(2), C(4), hex.Length >= 8 ? C(6) : 1f);
    }

    public Rgba WithAlpha(float a) => this with { A = a };

    public static Rgba Mix(Rgba a, Rgba b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}

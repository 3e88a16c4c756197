using System.Numerics;

namespace Tavremond.Engine.Rendering;

/// <summary>
/// Draws a <see cref="DrawList"/> into pixels on the CPU, as the window would show it (views cleared and
/// clipped, quads in order, bilinear sampling, straight-alpha blending over an opaque black surface). The
/// headless host uses it for screenshots; it is far too slow to draw frames with.
/// </summary>
internal static class DrawListRasterizer
{
    /// <summary>The picture as RGBA bytes, rows from the top.</summary>
    public static byte[] Render(DrawList list)
    {
        int w = list.SurfaceWidth, h = list.SurfaceHeight;
        var rgb = new float[w * h * 3];
        list.EnsureSorted();
        int next = 0;
        for (int v = 0; v < list.Views.Count; v++)
        {
            var view = list.Views[v];
            var clip = Clip(view.PixelRect, w, h);
            if (view.Clear)
                Fill(rgb, w, clip, view.Background);
            for (; next < list.Count && list.Sorted(next).View == v; next++)
                DrawQuad(rgb, w, clip, list.Sorted(next));
        }
        var bytes = new byte[w * h * 4];
        for (int i = 0, j = 0; i < rgb.Length; i += 3, j += 4)
        {
            bytes[j] = ToByte(rgb[i]);
            bytes[j + 1] = ToByte(rgb[i + 1]);
            bytes[j + 2] = ToByte(rgb[i + 2]);
            bytes[j + 3] = 255;
        }
        return bytes;
    }

    /// <summary>Writes the picture of <paramref name="list"/> to a PNG file.</summary>
    public static unsafe void SavePng(DrawList list, string path)
    {
        NativeLog.Quiet();
        var pixels = Render(list);
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        fixed (byte* data = pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = data,
                Width = list.SurfaceWidth,
                Height = list.SurfaceHeight,
                Mipmaps = 1,
                Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
            };
            if (!Raylib_cs.Raylib.ExportImage(image, path))
                throw new IOException($"The screenshot could not be written to '{path}'.");
        }
    }

    private static (int X0, int Y0, int X1, int Y1) Clip(Rect r, int w, int h) =>
        (Math.Clamp((int)MathF.Floor(r.X), 0, w), Math.Clamp((int)MathF.Floor(r.Y), 0, h),
         Math.Clamp((int)MathF.Ceiling(r.XMax), 0, w), Math.Clamp((int)MathF.Ceiling(r.YMax), 0, h));

    private static void Fill(float[] rgb, int w, (int X0, int Y0, int X1, int Y1) clip, Color c)
    {
        for (int y = clip.Y0; y < clip.Y1; y++)
        {
            for (int x = clip.X0; x < clip.X1; x++)
            {
                int i = (y * w + x) * 3;
                rgb[i] = c.R;
                rgb[i + 1] = c.G;
                rgb[i + 2] = c.B;
            }
        }
    }

    private static void DrawQuad(float[] rgb, int w, (int X0, int Y0, int X1, int Y1) clip, in DrawCommand c)
    {
        // The quad is the parallelogram TopLeft + a * (TopRight - TopLeft) + b * (BottomLeft - TopLeft).
        var o = c.TopLeft;
        var ex = c.TopRight - o;
        var ey = c.BottomLeft - o;
        float det = ex.X * ey.Y - ex.Y * ey.X;
        if (MathF.Abs(det) < 1e-6f)
            return;
        var b = c.Bounds;
        int x0 = Math.Max(clip.X0, (int)MathF.Floor(b.X)), x1 = Math.Min(clip.X1, (int)MathF.Ceiling(b.XMax));
        int y0 = Math.Max(clip.Y0, (int)MathF.Floor(b.Y)), y1 = Math.Min(clip.Y1, (int)MathF.Ceiling(b.YMax));
        float cr = (c.Color & 0xFF) / 255f, cg = ((c.Color >> 8) & 0xFF) / 255f, cb = ((c.Color >> 16) & 0xFF) / 255f, ca = (c.Color >> 24) / 255f;
        var tex = c.Texture;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f) - o;
                float a = (p.X * ey.Y - p.Y * ey.X) / det;
                float bb = (ex.X * p.Y - ex.Y * p.X) / det;
                if (a < 0 || a > 1 || bb < 0 || bb > 1)
                    continue;
                var s = Sample(tex, c.U0 + (c.U1 - c.U0) * a, c.V0 + (c.V1 - c.V0) * bb);
                float alpha = s.W * ca;
                if (alpha <= 0)
                    continue;
                int i = (y * w + x) * 3;
                rgb[i] = s.X * cr * alpha + rgb[i] * (1 - alpha);
                rgb[i + 1] = s.Y * cg * alpha + rgb[i + 1] * (1 - alpha);
                rgb[i + 2] = s.Z * cb * alpha + rgb[i + 2] * (1 - alpha);
            }
        }
    }

    private static Vector4 Sample(Texture t, float u, float v)
    {
        float fx = Math.Clamp(u, 0, 1) * t.Width - 0.5f, fy = Math.Clamp(v, 0, 1) * t.Height - 0.5f;
        if (!t.Smooth)
            return Texel(t, (int)MathF.Round(fx), (int)MathF.Round(fy));
        int ix = (int)MathF.Floor(fx), iy = (int)MathF.Floor(fy);
        float tx = fx - ix, ty = fy - iy;
        var top = Vector4.Lerp(Texel(t, ix, iy), Texel(t, ix + 1, iy), tx);
        var bottom = Vector4.Lerp(Texel(t, ix, iy + 1), Texel(t, ix + 1, iy + 1), tx);
        return Vector4.Lerp(top, bottom, ty);
    }

    private static Vector4 Texel(Texture t, int x, int y)
    {
        x = Math.Clamp(x, 0, t.Width - 1);
        y = Math.Clamp(y, 0, t.Height - 1);
        int i = (y * t.Width + x) * 4;
        var p = t.Pixels;
        return new Vector4(p[i], p[i + 1], p[i + 2], p[i + 3]) * (1f / 255f);
    }

    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}

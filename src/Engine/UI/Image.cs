using System.Numerics;
using Tavremond.Engine.Rendering;

namespace Tavremond.Engine.UI;

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Corners keep their size, edges stretch one way, the centre both (nine-slice).</summary>
    Sliced,
}

/// <summary>Draws a sprite (or a plain colour when it has none) over the element's rectangle.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }

    public ImageType ImageType { get; set; } = ImageType.Simple;

    /// <summary>Canvas units per texel of the border, for sliced images.</summary>
    public float BorderScale { get; set; } = 1f;

    internal override void Emit(DrawListBuilder builder, in ViewMapping view)
    {
        var rect = Rect.Rect;
        if (rect.Width <= 0 || rect.Height <= 0)
            return;
        var sprite = Sprite;
        var texture = sprite?.Texture ?? Texture.White;
        var src = sprite?.Rect ?? new Rect(0, 0, texture.Width, texture.Height);
        var m = Transform.LocalToWorld;
        uint color = FinalColor.ToRgba32();
        if (ImageType == ImageType.Simple || sprite is null || sprite.Border == Vector4.Zero)
        {
            builder.AddQuad(texture, src, rect, m, color, view, this);
            return;
        }

        // Nine-slice: columns and rows in texels and in local units; a border larger than the element shrinks.
        var b = sprite.Border;
        float sx = MathF.Min(1f, rect.Width / MathF.Max(1e-3f, (b.X + b.Z) * BorderScale));
        float sy = MathF.Min(1f, rect.Height / MathF.Max(1e-3f, (b.Y + b.W) * BorderScale));
        Span<float> tx = [src.X, src.X + b.X, src.XMax - b.Z, src.XMax];
        Span<float> ty = [src.YMax, src.YMax - b.Y, src.Y + b.W, src.Y];
        Span<float> lx = [rect.X, rect.X + b.X * BorderScale * sx, rect.XMax - b.Z * BorderScale * sx, rect.XMax];
        Span<float> ly = [rect.Y, rect.Y + b.Y * BorderScale * sy, rect.YMax - b.W * BorderScale * sy, rect.YMax];
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                if (lx[col + 1] - lx[col] <= 0 || ly[row + 1] - ly[row] <= 0)
                    continue;
                var s = new Rect(tx[col], ty[row + 1], tx[col + 1] - tx[col], ty[row] - ty[row + 1]);
                var d = new Rect(lx[col], ly[row], lx[col + 1] - lx[col], ly[row + 1] - ly[row]);
                builder.AddQuad(texture, s, d, m, color, view, this);
            }
        }
    }
}

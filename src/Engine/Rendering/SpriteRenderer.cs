using System.Numerics;

namespace Tavremond.Engine.Rendering;

/// <summary>Draws a sprite at its object's transform, sized by the sprite's pixels per unit.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    /// <summary>The four corners in world space: bottom-left, bottom-right, top-right, top-left.</summary>
    /// <summary>The corners of a renderer that has a sprite, as <see cref="GetWorldCorners(Span{Vector3})"/> gives them.</summary>
    internal void GetWorldCorners(out Vector3 bottomLeft, out Vector3 bottomRight, out Vector3 topRight, out Vector3 topLeft)
    {
        var sprite = Sprite!;
        var min = sprite.LocalMin;
        var max = sprite.LocalMax;
        DrawListBuilder.Corners(AttachedObject!.Transform.WorldMatrix, min.X, min.Y, max.X, max.Y, out bottomLeft, out bottomRight, out topRight, out topLeft);
    }

    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        var sprite = Sprite;
        if (sprite is null)
        {
            corners[..4].Fill(Transform.Position);
            return;
        }
        var size = sprite.WorldSize;
        var min = -sprite.Pivot * size;
        var max = min + size;
        var m = Transform.LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(min.X, min.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(max.X, min.Y, 0), m);
        corners[2] = Vector3.Transform(new Vector3(max.X, max.Y, 0), m);
        corners[3] = Vector3.Transform(new Vector3(min.X, max.Y, 0), m);
    }
}

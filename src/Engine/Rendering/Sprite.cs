using System.Numerics;

namespace Tavremond.Engine.Rendering;

/// <summary>
/// A rectangle of a texture with a pivot, a pixel density and slicing borders. <see cref="Rect"/> is in texel
/// units with y from the texture's top row; <see cref="Border"/> is (left, bottom, right, top) in texels.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture texture, Rect? rect = null, Vector2? pivot = null, float pixelsPerUnit = 100f, Vector4 border = default, string? name = null)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Rect = rect ?? new Rect(0, 0, texture.Width, texture.Height);
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        if (!(pixelsPerUnit > 0))
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "Pixels per unit must be positive.");
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
        Name = name ?? texture.Name;
        // What the draw list needs of every sprite in every frame, worked out once: the sprite never changes.
        var size = WorldSize;
        LocalMin = -Pivot * size;
        LocalMax = LocalMin + size;
        float width = texture.Width, height = texture.Height;
        U0 = Rect.X / width;
        U1 = Rect.XMax / width;
        V0 = Rect.Y / height;
        V1 = Rect.YMax / height;
    }

    /// <summary>The corners of the sprite's quad around its pivot, in the renderer's local units.</summary>
    internal readonly Vector2 LocalMin;
    internal readonly Vector2 LocalMax;

    /// <summary>The texture coordinates of <see cref="Rect"/>.</summary>
    internal readonly float U0;
    internal readonly float U1;
    internal readonly float V0;
    internal readonly float V1;

    public string Name { get; set; }

    public Texture Texture { get; }

    public Rect Rect { get; }

    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    public Vector4 Border { get; }

    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    public override string ToString() => Name;
}

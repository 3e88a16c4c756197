using System.Numerics;

namespace Tavremond.Engine.Rendering;

/// <summary>
/// An orthographic camera looking along +z from its object's position. <see cref="Rect"/> is the normalised
/// viewport (x, y from the bottom-left of the surface, width, height in 0..1); with a
/// <see cref="DesignResolution"/> the picture keeps that aspect inside the viewport and the rest stays black.
/// Cameras draw in order of <see cref="Depth"/>; each draws the renderers whose layer is in its
/// <see cref="CullingMask"/>.
/// </summary>
public sealed class Camera : Component
{
    private float _orthographicSize = 5f;

    public bool Enabled { get; set; } = true;

    /// <summary>Half the view's height in world units.</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set
        {
            if (!(value > 0))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The orthographic size must be positive.");
            _orthographicSize = value;
        }
    }

    public Rect Rect { get; set; } = new(0, 0, 1, 1);

    public int CullingMask { get; set; } = -1;

    public float Depth { get; set; }

    /// <summary>Whether the camera fills its picture with <see cref="BackgroundColor"/> before drawing.</summary>
    public bool ClearBackground { get; set; } = true;

    public Color BackgroundColor { get; set; } = new(0.1f, 0.1f, 0.12f);

    /// <summary>When non-zero, the aspect the picture keeps (letterboxed inside the viewport).</summary>
    public Vector2 DesignResolution { get; set; }

    public bool IsActiveAndEnabled => Enabled && IsAlive && SceneObject.ActiveInHierarchy;

    public bool SeesLayer(int layer) => (CullingMask & (1 << layer)) != 0;

    /// <summary>The pixel rectangle of the picture on a surface of the given size (top-left origin).</summary>
    public Rect PixelRectFor(int screenWidth, int screenHeight)
    {
        var r = Rect;
        float x0 = Math.Clamp(r.X, 0, 1), x1 = Math.Clamp(r.X + r.Width, 0, 1);
        float y0 = Math.Clamp(r.Y, 0, 1), y1 = Math.Clamp(r.Y + r.Height, 0, 1);
        var area = new Rect(x0 * screenWidth, (1 - y1) * screenHeight, (x1 - x0) * screenWidth, (y1 - y0) * screenHeight);
        var design = DesignResolution;
        return design.X > 0 && design.Y > 0 ? ViewMapping.Letterbox(area, design.X / design.Y) : area;
    }

    public ViewMapping ViewFor(int screenWidth, int screenHeight)
    {
        var pixels = PixelRectFor(screenWidth, screenHeight);
        float ppu = pixels.Height > 0 ? pixels.Height / (2f * _orthographicSize) : 1f;
        var p = Transform.Position;
        return new ViewMapping(new Vector2(p.X, p.Y), ppu, pixels);
    }

    public ViewMapping View => ViewFor(Display.Width, Display.Height);

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = View;
        var s = view.WorldToScreen(world);
        return new Vector3(s, world.Z - Transform.Position.Z);
    }

    /// <summary>Viewport point of a world point: (0, 0) bottom-left and (1, 1) top-right of the picture; z is
    /// the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = View;
        var s = view.WorldToScreen(world);
        var r = view.PixelRect;
        float vx = r.Width > 0 ? (s.X - r.X) / r.Width : 0;
        float vy = r.Height > 0 ? 1f - (s.Y - r.Y) / r.Height : 0;
        return new Vector3(vx, vy, world.Z - Transform.Position.Z);
    }

    /// <summary>World point under a screen point, <paramref name="distance"/> in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen, float distance = 0)
    {
        var xy = View.ScreenToWorld(screen);
        return new Vector3(xy, Transform.Position.Z + distance);
    }
}

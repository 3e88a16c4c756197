using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tavremond.Engine.Rendering;

/// <summary>
/// How an orthographic view maps world space onto the screen. Screen points are pixels from the top-left
/// corner of the surface with y growing downwards; world y grows upwards.
/// </summary>
public readonly record struct ViewMapping(Vector2 Center, float PixelsPerUnit, Rect PixelRect)
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector2 WorldToScreen(Vector3 world) => new(
        PixelRect.X + PixelRect.Width * 0.5f + (world.X - Center.X) * PixelsPerUnit,
        PixelRect.Y + PixelRect.Height * 0.5f - (world.Y - Center.Y) * PixelsPerUnit);

    /// <summary>The world x and y under a screen point (views look along +z, so z is free).</summary>
    public Vector2 ScreenToWorld(Vector2 screen) => new(
        Center.X + (screen.X - PixelRect.X - PixelRect.Width * 0.5f) / PixelsPerUnit,
        Center.Y - (screen.Y - PixelRect.Y - PixelRect.Height * 0.5f) / PixelsPerUnit);

    /// <summary>The largest rectangle of <paramref name="aspect"/> centred in <paramref name="area"/>.</summary>
    public static Rect Letterbox(Rect area, float aspect)
    {
        if (!(aspect > 0) || area.Width <= 0 || area.Height <= 0)
            return area;
        float areaAspect = area.Width / area.Height;
        if (areaAspect > aspect)
        {
            float w = area.Height * aspect;
            return new Rect(area.X + (area.Width - w) * 0.5f, area.Y, w, area.Height);
        }
        float h = area.Width / aspect;
        return new Rect(area.X, area.Y + (area.Height - h) * 0.5f, area.Width, h);
    }

    /// <summary>
    /// Where the ray through <paramref name="screen"/> meets the plane through <paramref name="planePoint"/> with
    /// normal <paramref name="planeNormal"/>; false when the plane is edge-on to the view.
    /// </summary>
    public bool ScreenToPlane(Vector2 screen, Vector3 planePoint, Vector3 planeNormal, out Vector3 world)
    {
        var xy = ScreenToWorld(screen);
        var origin = new Vector3(xy, 0);
        float denom = planeNormal.Z;
        if (MathF.Abs(denom) < 1e-6f)
        {
            world = default;
            return false;
        }
        float t = Vector3.Dot(planePoint - origin, planeNormal) / denom;
        world = origin + new Vector3(0, 0, t);
        return true;
    }
}

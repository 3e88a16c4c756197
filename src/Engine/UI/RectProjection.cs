using System.Numerics;
using Tavremond.Engine.Rendering;

namespace Tavremond.Engine.UI;

/// <summary>Screen points and user-interface rectangles.</summary>
public static class RectProjection
{
    /// <summary>
    /// Projects a screen point onto the plane of <paramref name="rect"/> as <paramref name="camera"/> sees it
    /// (null: the overlay view of the element's canvas). False when the plane is edge-on to the view or the
    /// element has no canvas to be seen through.
    /// </summary>
    public static bool ScreenToRectPlane(UITransform rect, Vector2 screen, Camera? camera, out Vector3 world)
    {
        ArgumentNullException.ThrowIfNull(rect);
        world = default;
        if (!TryView(rect, camera, out var view))
            return false;
        var (point, normal) = rect.WorldPlane;
        return view.ScreenToPlane(screen, point, normal, out world);
    }

    public static bool ScreenToRectLocal(UITransform rect, Vector2 screen, Camera? camera, out Vector2 local)
    {
        local = default;
        if (!ScreenToRectPlane(rect, screen, camera, out var world))
            return false;
        var p = rect.InverseTransformPoint(world);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    public static bool ContainsScreenPoint(UITransform rect, Vector2 screen, Camera? camera) =>
        ScreenToRectLocal(rect, screen, camera, out var local) && rect.Rect.Contains(local);

    /// <summary>The screen position of a world point as <paramref name="camera"/> (or the overlay) shows it.</summary>
    public static Vector2 WorldToScreenPoint(UITransform rect, Camera? camera, Vector3 world) =>
        TryView(rect, camera, out var view) ? view.WorldToScreen(world) : default;

    private static bool TryView(UITransform rect, Camera? camera, out ViewMapping view)
    {
        if (camera is not null && EngineObject.IsLive(camera))
        {
            view = camera.View;
            return true;
        }
        var canvas = Canvas.Of(rect.SceneObject);
        if (canvas is null)
        {
            view = default;
            return false;
        }
        view = canvas.View;
        return true;
    }
}

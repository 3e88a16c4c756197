using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tavremond.Engine.Rendering;

/// <summary>
/// Builds the frame's <see cref="DrawList"/> from the loaded scenes: for each camera by depth, the sprite
/// renderers on layers it sees that fall inside its picture, and the draw groups (canvases) it draws; then
/// the overlay groups. Sort key, most significant first: view (5 bits), render queue (14), sorting order (16),
/// texture (11, sprites only, so user-interface elements keep their hierarchy order), sequence (18).
/// </summary>
public sealed class DrawListBuilder
{
    private readonly SceneCollector _collector;
    private DrawList? _list;
    private int _view;
    private ulong _keyPrefix;
    private int _sequence;

    public DrawListBuilder()
        : this(new SceneCollector())
    {
    }

    internal DrawListBuilder(SceneCollector collector) => _collector = collector;

    public void Build(World world, DrawList list, int surfaceWidth, int surfaceHeight)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(list);
        _list = list;
        _sequence = 0;
        list.Begin(surfaceWidth, surfaceHeight);
        _collector.Collect(world);
        var cameras = _collector.Cameras;
        var canvases = _collector.Canvases;

        for (int ci = 0; ci < cameras.Count && ci < 31; ci++)
        {
            var camera = cameras[ci];
            var view = camera.ViewFor(surfaceWidth, surfaceHeight);
            _view = list.AddView(new DrawView(view.PixelRect, camera.ClearBackground, camera.BackgroundColor, camera));
            AddSprites(camera, view);
            for (int k = 0; k < canvases.Count; k++)
            {
                if (_collector.SlotOf(k) == ci)
                    AddCanvas(canvases[k], view);
            }
        }

        for (int k = 0; k < canvases.Count; k++)
        {
            if (_collector.SlotOf(k) != cameras.Count)
                continue;
            var view = canvases[k].ViewFor(surfaceWidth, surfaceHeight);
            _view = list.AddView(new DrawView(view.PixelRect, false, Color.Clear, null));
            AddCanvas(canvases[k], view);
        }
        list.EnsureSorted();
        _list = null;
    }

    private void AddSprites(Camera camera, in ViewMapping view)
    {
        var sprites = CollectionsMarshal.AsSpan(_collector.Sprites);
        var list = _list!;
        // The mapping's terms that do not depend on the point, taken once: the same sums WorldToScreen makes.
        var pixels = view.PixelRect;
        float originX = pixels.X + pixels.Width * 0.5f;
        float originY = pixels.Y + pixels.Height * 0.5f;
        var center = view.Center;
        float scale = view.PixelsPerUnit;
        int mask = camera.CullingMask;
        int viewIndex = _view;
        foreach (var r in sprites)
        {
            if ((mask & (1 << r.AttachedObject!.Layer)) == 0)
                continue;
            var sprite = r.Sprite!;
            r.GetWorldCorners(out var c0, out var c1, out var c2, out var c3);
            var bl = new Vector2(originX + (c0.X - center.X) * scale, originY - (c0.Y - center.Y) * scale);
            var br = new Vector2(originX + (c1.X - center.X) * scale, originY - (c1.Y - center.Y) * scale);
            var tr = new Vector2(originX + (c2.X - center.X) * scale, originY - (c2.Y - center.Y) * scale);
            var tl = new Vector2(originX + (c3.X - center.X) * scale, originY - (c3.Y - center.Y) * scale);
            var bounds = Rect.FromMinMax(Vector2.Min(Vector2.Min(bl, br), Vector2.Min(tr, tl)), Vector2.Max(Vector2.Max(bl, br), Vector2.Max(tr, tl)));
            if (!bounds.Overlaps(pixels))
                continue;

            var material = r.SharedMaterial;
            var texture = material.MainTexture ?? sprite.Texture;
            var color = r.Color * material.Color;
            var overrides = r.Overrides;
            if (overrides is { IsEmpty: false })
            {
                if (overrides.TryGetColor(MaterialProperties.Tint, out var tint))
                    color *= tint;
                if (overrides.TryGetTexture(MaterialProperties.MainTexture, out var tex))
                    texture = tex!;
            }

            var key = Key(viewIndex, material.RenderQueue, r.SortingOrder, texture.Id);
            ref var c = ref list.Add(key | (uint)Math.Min(_sequence++, 0x3FFFF));
            float u0 = sprite.U0, u1 = sprite.U1, v0 = sprite.V0, v1 = sprite.V1;
            if (r.FlipX)
                (u0, u1) = (u1, u0);
            if (r.FlipY)
                (v0, v1) = (v1, v0);
            c.Texture = texture;
            c.U0 = u0; c.U1 = u1; c.V0 = v0; c.V1 = v1;
            c.TopLeft = tl; c.TopRight = tr; c.BottomRight = br; c.BottomLeft = bl;
            c.Color = color.ToRgba32();
            c.View = viewIndex;
            c.Owner = r;
        }
    }

    private void AddCanvas(IDrawGroup group, in ViewMapping view)
    {
        _keyPrefix = Key(_view, group.RenderQueue, group.SortingOrder, 0);
        group.Emit(this, view);
    }

    /// <summary>Adds a quad of <paramref name="texture"/>'s texel rectangle <paramref name="source"/> over
    /// <paramref name="local"/> (in the space of <paramref name="toWorld"/>), for a user-interface element.</summary>
    internal void AddQuad(Texture texture, Rect source, Rect local, in Matrix4x4 toWorld, uint color, in ViewMapping view, Component owner)
    {
        Corners(toWorld, local.X, local.Y, local.XMax, local.YMax, out var c0, out var c1, out var c2, out var c3);
        var bl = view.WorldToScreen(c0);
        var tl = view.WorldToScreen(c3);
        var tr = view.WorldToScreen(c2);
        var br = view.WorldToScreen(c1);
        var bounds = Rect.FromMinMax(Vector2.Min(Vector2.Min(bl, br), Vector2.Min(tr, tl)), Vector2.Max(Vector2.Max(bl, br), Vector2.Max(tr, tl)));
        if (!bounds.Overlaps(view.PixelRect))
            return;
        ref var c = ref _list!.Add(_keyPrefix | (uint)Math.Min(_sequence++, 0x3FFFF));
        c.Texture = texture;
        c.U0 = source.X / texture.Width;
        c.U1 = source.XMax / texture.Width;
        c.V0 = source.Y / texture.Height;
        c.V1 = source.YMax / texture.Height;
        c.TopLeft = tl; c.TopRight = tr; c.BottomRight = br; c.BottomLeft = bl;
        c.Color = color;
        c.View = _view;
        c.Owner = owner;
    }

    /// <summary>
    /// The corners of the rectangle from (<paramref name="x0"/>, <paramref name="y0"/>) to (<paramref name="x1"/>,
    /// <paramref name="y1"/>) in the plane z = 0 of <paramref name="toWorld"/>, exactly as
    /// <see cref="Vector3.Transform(Vector3, Matrix4x4)"/> gives each (its steps: the x row times x, the y and z rows
    /// multiplied and added, then the translation), with the products the corners share worked out once.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void Corners(in Matrix4x4 toWorld, float x0, float y0, float x1, float y1,
        out Vector3 bottomLeft, out Vector3 bottomRight, out Vector3 topRight, out Vector3 topLeft)
    {
        var rowY = new Vector3(toWorld.M21, toWorld.M22, toWorld.M23);
        var rowZ = new Vector3(toWorld.M31, toWorld.M32, toWorld.M33);
        var move = new Vector3(toWorld.M41, toWorld.M42, toWorld.M43);
        var rowX = new Vector3(toWorld.M11, toWorld.M12, toWorld.M13);
        var left = rowX * x0;
        var right = rowX * x1;
        var bottom = new Vector3(y0);
        var top = new Vector3(y1);
        bottomLeft = Vector3.MultiplyAddEstimate(rowZ, Vector3.Zero, Vector3.MultiplyAddEstimate(rowY, bottom, left)) + move;
        bottomRight = Vector3.MultiplyAddEstimate(rowZ, Vector3.Zero, Vector3.MultiplyAddEstimate(rowY, bottom, right)) + move;
        topRight = Vector3.MultiplyAddEstimate(rowZ, Vector3.Zero, Vector3.MultiplyAddEstimate(rowY, top, right)) + move;
        topLeft = Vector3.MultiplyAddEstimate(rowZ, Vector3.Zero, Vector3.MultiplyAddEstimate(rowY, top, left)) + move;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Key(int view, int queue, int sortingOrder, int textureId)
    {
        ulong order = (ulong)(Math.Clamp(sortingOrder, short.MinValue, short.MaxValue) + 32768);
        return ((ulong)view << 59) | ((ulong)Math.Clamp(queue, 0, Material.MaxRenderQueue) << 45)
            | (order << 29) | ((ulong)(textureId & 0x7FF) << 18);
    }
}

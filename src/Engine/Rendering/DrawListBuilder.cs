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
        var bl = view.WorldToScreen(Vector3.Transform(new Vector3(local.X, local.Y, 0), toWorld));
        var tl = view.WorldToScreen(Vector3.Transform(new Vector3(local.X, local.YMax, 0), toWorld));
        var tr = view.WorldToScreen(Vector3.Transform(new Vector3(local.XMax, local.YMax, 0), toWorld));
        var br = view.WorldToScreen(Vector3.Transform(new Vector3(local.XMax, local.Y, 0), toWorld));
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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Key(int view, int queue, int sortingOrder, int textureId)
    {
        ulong order = (ulong)(Math.Clamp(sortingOrder, short.MinValue, short.MaxValue) + 32768);
        return ((ulong)view << 59) | ((ulong)Math.Clamp(queue, 0, Material.MaxRenderQueue) << 45)
            | (order << 29) | ((ulong)(textureId & 0x7FF) << 18);
    }
}

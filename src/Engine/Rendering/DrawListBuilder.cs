using System.Numerics;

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
        var sprites = _collector.Sprites;
        Span<Vector3> corners = stackalloc Vector3[4];
        for (int i = 0; i < sprites.Count; i++)
        {
            var r = sprites[i];
            if (!camera.SeesLayer(r.SceneObject.Layer))
                continue;
            var sprite = r.Sprite!;
            r.GetWorldCorners(corners);
            var bl = view.WorldToScreen(corners[0]);
            var br = view.WorldToScreen(corners[1]);
            var tr = view.WorldToScreen(corners[2]);
            var tl = view.WorldToScreen(corners[3]);
            var bounds = Rect.FromMinMax(Vector2.Min(Vector2.Min(bl, br), Vector2.Min(tr, tl)), Vector2.Max(Vector2.Max(bl, br), Vector2.Max(tr, tl)));
            if (!bounds.Overlaps(view.PixelRect))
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

            var key = Key(_view, material.RenderQueue, r.SortingOrder, texture.Id);
            ref var c = ref _list!.Add(key | (uint)Math.Min(_sequence++, 0x3FFFF));
            var src = sprite.Rect;
            var st = sprite.Texture;
            float u0 = src.X / st.Width, u1 = src.XMax / st.Width, v0 = src.Y / st.Height, v1 = src.YMax / st.Height;
            if (r.FlipX)
                (u0, u1) = (u1, u0);
            if (r.FlipY)
                (v0, v1) = (v1, v0);
            c.Texture = texture;
            c.U0 = u0; c.U1 = u1; c.V0 = v0; c.V1 = v1;
            c.TopLeft = tl; c.TopRight = tr; c.BottomRight = br; c.BottomLeft = bl;
            c.Color = color.ToRgba32();
            c.View = _view;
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

    private static ulong Key(int view, int queue, int sortingOrder, int textureId)
    {
        ulong order = (ulong)(Math.Clamp(sortingOrder, short.MinValue, short.MaxValue) + 32768);
        return ((ulong)view << 59) | ((ulong)Math.Clamp(queue, 0, Material.MaxRenderQueue) << 45)
            | (order << 29) | ((ulong)(textureId & 0x7FF) << 18);
    }
}

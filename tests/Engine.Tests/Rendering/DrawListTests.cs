using System.Numerics;
using Tavremond.Engine.Rendering;

namespace Tavremond.Engine.Tests.Rendering;

[Collection(DefaultFontCollection.Name)]
public sealed class DrawListTests : IDisposable
{
    private readonly Presentation _presentation = new();
    private readonly HeadlessHost _host;
    private readonly Camera _camera;
    private readonly Texture _a = new(100, 100, name: "A");
    private readonly Texture _b = new(100, 100, name: "B");

    public DrawListTests()
    {
        Display.SetSize(800, 600);
        _host = new HeadlessHost(_presentation);
        _camera = new SceneObject("Camera").AddComponent<Camera>();
        _camera.OrthographicSize = 3;
    }

    public void Dispose() => _host.Dispose();

    private DrawList Frame()
    {
        _host.Step();
        return _presentation.DrawList;
    }

    private SpriteRenderer Sprite(string name, Texture texture, float x = 0, float y = 0, int order = 0, int layer = 0)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = new Vector3(x, y, 0);
        var r = obj.AddComponent<SpriteRenderer>();
        r.Sprite = new Sprite(texture);
        r.SortingOrder = order;
        return r;
    }

    private static List<string> Order(DrawList list) => Enumerable.Range(0, list.Count).Select(i => list[i].Owner.Name).ToList();

    [Fact]
    public void Render_queue_then_sorting_order_then_creation_order_decide_drawing_order()
    {
        var late = Sprite("late", _a, order: 0);
        late.Material.RenderQueue = 8000;
        Sprite("front", _a, order: 5);
        Sprite("back", _a, order: -2);
        Sprite("first", _b, order: 0);
        Sprite("second", _b, order: 0);
        Assert.Equal(["back", "first", "second", "front", "late"], Order(Frame()));
    }

    [Fact]
    public void Each_frame_draws_in_the_order_of_its_own_keys_when_they_change_between_frames()
    {
        var a = Sprite("a", _a, order: 1);
        var b = Sprite("b", _a, order: 2);
        var c = Sprite("c", _b, order: 3);
        Assert.Equal(["a", "b", "c"], Order(Frame()));
        Assert.Equal(["a", "b", "c"], Order(Frame()));

        a.SortingOrder = 5;
        Assert.Equal(["b", "c", "a"], Order(Frame()));
        c.Sprite = new Sprite(_a);
        c.SortingOrder = 2;
        Assert.Equal(["b", "c", "a"], Order(Frame()));
        b.SceneObject.SetActive(false);
        Assert.Equal(["c", "a"], Order(Frame()));
        b.SceneObject.SetActive(true);
        b.SortingOrder = 9;
        Assert.Equal(["c", "a", "b"], Order(Frame()));
    }

    [Fact]
    public void Equal_keys_are_grouped_by_texture_so_they_batch()
    {
        for (int i = 0; i < 6; i++)
            Sprite("s" + i, i % 2 == 0 ? _a : _b);
        var list = Frame();
        Assert.Equal(6, list.Count);
        Assert.Equal(2, list.BatchCount);
    }

    [Fact]
    public void A_sprite_maps_to_screen_pixels_through_the_camera()
    {
        // 600 px tall for 6 units: 100 px per unit; a 100-texel sprite at 100 texels per unit is one unit wide.
        Sprite("one", _a, x: 1, y: 1);
        var c = Frame()[0];
        Assert.Equal(new Rect(450, 150, 100, 100), c.Bounds);
        Assert.Equal(new Vector2(450, 150), c.TopLeft);
        Assert.Equal((0f, 0f, 1f, 1f), (c.U0, c.V0, c.U1, c.V1));
    }

    [Fact]
    public void Turned_scaled_child_sprites_land_exactly_where_their_transformed_corners_map()
    {
        var random = new Random(11);
        float F(float range) => (random.NextSingle() * 2 - 1) * range;
        var parent = new SceneObject("parent");
        parent.Transform.LocalScale = new Vector3(1.3f, -0.7f, 1);
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.61f);
        parent.Transform.LocalPosition = new Vector3(0.37f, -0.21f, 0.5f);
        var sprites = new List<SpriteRenderer>();
        for (int i = 0; i < 24; i++)
        {
            var r = Sprite("child" + i, _a, x: F(1.5f), y: F(1.5f));
            r.Sprite = new Sprite(_a, new Rect(random.Next(40), random.Next(40), 10 + random.Next(50), 10 + random.Next(50)),
                new Vector2(F(1), F(1)), pixelsPerUnit: 20 + random.Next(80));
            r.Transform.SetParent(parent.Transform);
            r.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, F(3));
            r.Transform.LocalScale = new Vector3(F(2), F(2), 1);
            sprites.Add(r);
        }

        var list = Frame();
        var view = _camera.ViewFor(800, 600);
        Span<Vector3> corners = stackalloc Vector3[4];
        foreach (var r in sprites.Where(list.Draws))
        {
            ref readonly var c = ref list[list.IndexOf(r)];
            r.GetWorldCorners(corners);
            var m = r.Transform.LocalToWorld;
            var min = -r.Sprite!.Pivot * r.Sprite.WorldSize;
            Assert.Equal(Vector3.Transform(new Vector3(min.X, min.Y, 0), m), corners[0]);
            Assert.Equal(
                [view.WorldToScreen(corners[0]), view.WorldToScreen(corners[1]), view.WorldToScreen(corners[2]), view.WorldToScreen(corners[3])],
                new[] { c.BottomLeft, c.BottomRight, c.TopRight, c.TopLeft });
        }
        Assert.True(sprites.Count(list.Draws) > 12);
    }

    [Fact]
    public void Flipping_swaps_the_texture_coordinates()
    {
        var r = Sprite("flipped", _a);
        r.FlipX = true;
        var c = Frame()[0];
        Assert.Equal((1f, 0f), (c.U0, c.U1));
        r.FlipX = false;
        r.FlipY = true;
        c = Frame()[0];
        Assert.Equal((1f, 0f), (c.V0, c.V1));
    }

    [Fact]
    public void Culling_mask_and_view_decide_what_a_camera_draws()
    {
        var hidden = Sprite("hidden-layer", _a, layer: 3);
        var outside = Sprite("outside", _a, x: 20);
        var seen = Sprite("seen", _a);
        _camera.CullingMask = ~(1 << 3);
        var list = Frame();
        Assert.False(list.Draws(hidden));
        Assert.False(list.Draws(outside));
        Assert.True(list.Draws(seen));

        var second = new SceneObject("Second").AddComponent<Camera>();
        second.OrthographicSize = 3;
        second.Depth = 1;
        second.CullingMask = 1 << 3;
        list = Frame();
        Assert.Equal(2, list.Views.Count);
        Assert.Equal(1, list[list.IndexOf(hidden)].View);
        Assert.True(list.IndexOf(hidden) > list.IndexOf(seen));
    }

    [Fact]
    public void Viewport_rectangle_and_design_resolution_letterbox_the_picture()
    {
        Display.SetSize(1000, 1000);
        _camera.DesignResolution = new Vector2(1280, 720);
        Assert.Equal(new Rect(0, 218.75f, 1000, 562.5f), _camera.PixelRectFor(1000, 1000));

        _camera.DesignResolution = Vector2.Zero;
        _camera.Rect = new Rect(0.5f, 0, 0.5f, 0.5f);
        Assert.Equal(new Rect(500, 500, 500, 500), _camera.PixelRectFor(1000, 1000));
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), _camera.WorldToViewportPoint(Vector3.Zero));
        Assert.Equal(new Vector3(1, 1, 0), _camera.WorldToViewportPoint(new Vector3(3, 3, 0)));
    }

    [Fact]
    public void Property_overrides_tint_and_replace_the_texture_the_draw_path_uses()
    {
        var r = Sprite("tinted", _a);
        r.Color = new Color(1, 1, 1, 0.5f);
        var block = new MaterialOverrides();
        block.SetColor(MaterialProperties.Tint, new Color(1, 0, 0));
        block.SetTexture(MaterialProperties.MainTexture, _b);
        block.SetFloat("_Glow", 2);
        r.SetOverrides(block);

        var c = Frame()[0];
        Assert.Same(_b, c.Texture);
        Assert.Equal(new Color(1, 0, 0, 0.5f).ToRgba32(), c.Color);

        var read = new MaterialOverrides();
        r.GetOverrides(read);
        Assert.Equal(2f, read.GetFloat("_Glow"));
        r.SetOverrides(null);
        Assert.Same(_a, Frame()[0].Texture);
    }

    [Fact]
    public void Taking_the_material_makes_a_copy_for_that_renderer_only()
    {
        var shared = new Material("Shared") { RenderQueue = 2000 };
        var a = Sprite("a", _a);
        var b = Sprite("b", _a);
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;
        a.Material.RenderQueue = 8000;
        Assert.Equal(2000, shared.RenderQueue);
        Assert.Equal(2000, b.SharedMaterial.RenderQueue);
        Assert.Equal(["b", "a"], Order(Frame()));
    }

    [Fact]
    public void A_steady_frame_builds_its_draw_list_without_allocating()
    {
        for (int i = 0; i < 50; i++)
            Sprite("s" + i, i % 2 == 0 ? _a : _b, x: i % 5 - 2, y: i / 10 - 2, order: i % 3);
        var builder = new DrawListBuilder();
        var list = new DrawList();
        for (int i = 0; i < 3; i++)
            builder.Build(_host.World, list, 800, 600);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
            builder.Build(_host.World, list, 800, 600);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(50, list.Count);
    }
}

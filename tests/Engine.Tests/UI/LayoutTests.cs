using System.Numerics;
using Tavremond.Engine.Rendering;
using Tavremond.Engine.UI;

namespace Tavremond.Engine.Tests.UI;

[Collection(DefaultFontCollection.Name)]
public sealed class LayoutTests : IDisposable
{
    private readonly UiScene _ui = new();

    public void Dispose() => _ui.Dispose();

    private Rect ScreenRectOf(Graphic g)
    {
        _ui.Host.Step();
        return _ui.DrawList.BoundsOf(g) ?? throw new InvalidOperationException("nothing drawn");
    }

    [Theory]
    // anchorMin, anchorMax, pivot, anchored position, size delta -> screen rectangle (x, y, w, h) in a 400 x 200 parent at the centre
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50, 590, 335, 100, 50)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10, 20, 100, 50, 450, 390, 100, 50)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 0, 0, 100, 50, 740, 260, 100, 50)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, 0, 0, 440, 260, 400, 200)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, -20, -40, 450, 280, 380, 160)]
    [InlineData(0f, 0.5f, 1f, 0.5f, 0.5f, 0.5f, 0, 30, 0, 40, 440, 310, 400, 40)]
    public void Anchors_pivot_and_offsets_place_the_rectangle(float aminX, float aminY, float amaxX, float amaxY,
        float pivotX, float pivotY, float posX, float posY, float sdX, float sdY, float x, float y, float w, float h)
    {
        var parent = _ui.Element("Parent", Vector2.Zero, new Vector2(400, 200));
        var child = _ui.Element("Child", Vector2.Zero, Vector2.Zero, parent);
        child.AnchorMin = new Vector2(aminX, aminY);
        child.AnchorMax = new Vector2(amaxX, amaxY);
        child.Pivot = new Vector2(pivotX, pivotY);
        child.SizeDelta = new Vector2(sdX, sdY);
        child.AnchoredPosition = new Vector2(posX, posY);
        var image = child.SceneObject.AddComponent<Image>();

        var r = ScreenRectOf(image);
        Assert.Equal(new Rect(x, y, w, h), r);
    }

    [Fact]
    public void Stretched_child_follows_its_parent_and_keeps_its_offsets()
    {
        var parent = _ui.Element("Parent", Vector2.Zero, new Vector2(400, 200));
        var child = _ui.Element("Child", Vector2.Zero, Vector2.Zero, parent);
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;
        child.OffsetMin = new Vector2(10, 10);
        child.OffsetMax = new Vector2(-10, -10);
        var image = child.SceneObject.AddComponent<Image>();
        Assert.Equal(new Rect(450, 270, 380, 180), ScreenRectOf(image));

        parent.SizeDelta = new Vector2(600, 300);
        Assert.Equal(new Rect(350, 220, 580, 280), ScreenRectOf(image));
        Assert.Equal(new Vector2(10, 10), child.OffsetMin);
        Assert.Equal(new Vector2(-10, -10), child.OffsetMax);
    }

    [Fact]
    public void Local_scale_scales_the_subtree_about_the_pivot()
    {
        var parent = _ui.Element("Parent", Vector2.Zero, new Vector2(100, 100));
        var child = _ui.ImageAt("Child", new Vector2(50, 0), new Vector2(20, 20), parent);
        parent.LocalScale = new Vector3(2, 2, 1);
        Assert.Equal(new Rect(720, 340, 40, 40), ScreenRectOf(child));
    }

    [Fact]
    public void Children_draw_after_parents_and_siblings_in_order()
    {
        var a = _ui.ImageAt("A", Vector2.Zero, new Vector2(100, 100));
        var a1 = _ui.ImageAt("A1", Vector2.Zero, new Vector2(50, 50), a.Transform);
        var b = _ui.ImageAt("B", Vector2.Zero, new Vector2(100, 100));
        _ui.Host.Step();
        var list = _ui.DrawList;
        Assert.True(list.IndexOf(a) < list.IndexOf(a1));
        Assert.True(list.IndexOf(a1) < list.IndexOf(b));

        b.Transform.SetAsFirstSibling();
        _ui.Host.Step();
        Assert.True(_ui.DrawList.IndexOf(b) < _ui.DrawList.IndexOf(a));
    }

    [Fact]
    public void Hidden_objects_draw_nothing_and_showing_them_draws_them_again()
    {
        var panel = _ui.ImageAt("Panel", Vector2.Zero, new Vector2(100, 100));
        var inner = _ui.ImageAt("Inner", Vector2.Zero, new Vector2(50, 50), panel.Transform);
        panel.SceneObject.SetActive(false);
        _ui.Host.Step();
        Assert.False(_ui.DrawList.Draws(panel));
        Assert.False(_ui.DrawList.Draws(inner));

        panel.SceneObject.SetActive(true);
        _ui.Host.Step();
        Assert.True(_ui.DrawList.Draws(inner));
    }

    [Fact]
    public void Overlay_canvas_keeps_the_design_aspect_in_a_wider_window()
    {
        Display.SetSize(1920, 720);
        var image = _ui.ImageAt("Full", Vector2.Zero, new Vector2(1280, 720));
        Assert.Equal(new Rect(320, 0, 1280, 720), ScreenRectOf(image));
    }

    [Fact]
    public void Sliced_image_keeps_its_corners_and_stretches_its_centre()
    {
        var texture = new Texture(30, 30, name: "Frame");
        var sprite = new Sprite(texture, border: new Vector4(10, 10, 10, 10));
        var image = _ui.ImageAt("Frame", Vector2.Zero, new Vector2(200, 100));
        image.Sprite = sprite;
        image.ImageType = ImageType.Sliced;
        _ui.Host.Step();

        var list = _ui.DrawList;
        int first = list.IndexOf(image);
        Assert.Equal(9, list.LastIndexOf(image) - first + 1);
        // Bottom-left corner first: ten texels from the texture's bottom-left, drawn ten units square.
        var corner = list[first];
        Assert.Equal(new Rect(540, 400, 10, 10), corner.Bounds);
        Assert.Equal((0f, 1f / 3f), (corner.U0, corner.U1));
        Assert.Equal((2f / 3f, 1f), (corner.V0, corner.V1));
        Assert.Equal(new Rect(550, 320, 180, 80), list[first + 4].Bounds);
    }

    [Fact]
    public void Slider_value_is_clamped_and_moves_the_fill()
    {
        var bar = _ui.Element("Bar", Vector2.Zero, new Vector2(400, 20));
        var fill = _ui.Element("Fill", Vector2.Zero, Vector2.Zero, bar);
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = new Vector2(0, 1);
        var fillImage = fill.SceneObject.AddComponent<Image>();
        var slider = bar.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill;

        foreach (var (set, expected) in new[] { (0.25f, 0.25f), (1.7f, 1f), (-3f, 0f), (float.NaN, 0f), (0.5f, 0.5f) })
        {
            slider.Value = set;
            Assert.Equal(expected, slider.Value);
        }
        Assert.Equal(new Rect(440, 350, 200, 20), ScreenRectOf(fillImage));
        slider.Value = 0;
        _ui.Host.Step();
        Assert.False(_ui.DrawList.Draws(fillImage));
    }
}

[Collection(DefaultFontCollection.Name)]
public sealed class SteadyFrameTests : IDisposable
{
    private readonly UiScene _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void A_steady_frame_with_pointer_events_and_text_allocates_nothing()
    {
        for (int i = 0; i < 20; i++)
            _ui.ImageAt("Image" + i, new Vector2(i * 30 - 300, 0), new Vector2(25, 25)).SceneObject.AddComponent<Button>();
        var label = _ui.Element("Label", new Vector2(0, 200), new Vector2(600, 60)).SceneObject.AddComponent<Label>();
        label.Text = "请稍后... 60%";
        for (int i = 0; i < 5; i++)
            _ui.Pointer(UiScene.Screen(0, 0), held: i % 2 == 0);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
            _ui.Pointer(UiScene.Screen(i % 3, 0), held: false);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

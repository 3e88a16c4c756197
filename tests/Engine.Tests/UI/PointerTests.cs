using System.Numerics;
using Tavremond.Engine.Input;
using Tavremond.Engine.Rendering;
using Tavremond.Engine.UI;

namespace Tavremond.Engine.Tests.UI;

[Collection(DefaultFontCollection.Name)]
public sealed class PointerTests : IDisposable
{
    private readonly UiScene _ui = new();

    public void Dispose() => _ui.Dispose();

    internal sealed class Recorder : Behaviour, IPressHandler, IReleaseHandler, IClickHandler, IDragStartHandler, IDragHandler, IDragEndHandler
    {
        public readonly List<string> Events = new();
        public readonly List<Vector2> Positions = new();
        public Camera? PressCamera;

        public void OnPress(PointerEvent e) { Events.Add("press"); PressCamera = e.PressCamera; }
        public void OnRelease(PointerEvent e) => Events.Add("release");
        public void OnClick(PointerEvent e) => Events.Add("click");
        public void OnDragStart(PointerEvent e) { Events.Add("drag-start"); Positions.Add(e.Position); }
        public void OnDrag(PointerEvent e) { Events.Add("drag"); Positions.Add(e.Position); }
        public void OnDragEnd(PointerEvent e) { Events.Add("drag-end"); Positions.Add(e.Position); }
    }

    [Fact]
    public void The_topmost_raycast_target_is_hit_and_its_handler_parent_receives_the_events()
    {
        var back = _ui.ImageAt("Back", Vector2.Zero, new Vector2(300, 300));
        var backRecorder = back.SceneObject.AddComponent<Recorder>();
        var front = _ui.ImageAt("Front", Vector2.Zero, new Vector2(100, 100));
        var frontRecorder = front.SceneObject.AddComponent<Recorder>();
        var icon = _ui.ImageAt("Icon", Vector2.Zero, new Vector2(40, 40), front.Transform);
        var decoration = _ui.ImageAt("Glow", Vector2.Zero, new Vector2(400, 400));
        decoration.RaycastTarget = false;
        _ui.Host.Step();

        Assert.Same(icon, _ui.Presentation.Pointer.HitTest(UiScene.Screen(0, 0), out _, out _));
        _ui.Pointer(UiScene.Screen(0, 0), held: true);
        _ui.Pointer(UiScene.Screen(0, 0), held: false);
        Assert.Equal(["press", "release", "click"], frontRecorder.Events);
        Assert.Empty(backRecorder.Events);

        _ui.Pointer(UiScene.Screen(120, 0), held: true);
        _ui.Pointer(UiScene.Screen(120, 0), held: false);
        Assert.Equal(["press", "release", "click"], backRecorder.Events);
        Assert.Null(_ui.Presentation.Pointer.HitTest(UiScene.Screen(200, 0), out _, out _));
    }

    [Fact]
    public void A_release_elsewhere_is_no_click()
    {
        var a = _ui.ImageAt("A", new Vector2(-200, 0), new Vector2(100, 100)).SceneObject.AddComponent<Recorder>();
        _ui.ImageAt("B", new Vector2(200, 0), new Vector2(100, 100));
        _ui.Pointer(UiScene.Screen(-200, 0), held: true);
        _ui.Presentation.Pointer.DragThreshold = 1000;
        _ui.Pointer(UiScene.Screen(200, 0), held: false);
        Assert.Equal(["press", "release"], a.Events);
    }

    [Fact]
    public void Dragging_starts_past_the_threshold_and_ends_with_the_release()
    {
        var r = _ui.ImageAt("Handle", Vector2.Zero, new Vector2(100, 100)).SceneObject.AddComponent<Recorder>();
        _ui.Pointer(UiScene.Screen(0, 0), held: true);
        _ui.Pointer(UiScene.Screen(4, 0), held: true);
        _ui.Pointer(UiScene.Screen(12, 0), held: true);
        _ui.Pointer(UiScene.Screen(12, 0), held: true);
        _ui.Pointer(UiScene.Screen(30, 5), held: true);
        _ui.Pointer(UiScene.Screen(30, 5), held: false);
        Assert.Equal(["press", "drag-start", "drag", "drag", "release", "drag-end"], r.Events);
        Assert.Equal([UiScene.Screen(12, 0), UiScene.Screen(12, 0), UiScene.Screen(30, 5), UiScene.Screen(30, 5)], r.Positions);
    }

    [Fact]
    public void Buttons_click_only_while_interactable_and_show_their_state()
    {
        var image = _ui.ImageAt("Button", Vector2.Zero, new Vector2(200, 60));
        var button = image.SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.Clicked.AddListener(() => clicks++);

        _ui.Pointer(UiScene.Screen(0, 0), held: true);
        Assert.Equal(SelectionState.Pressed, button.State);
        Assert.Equal(button.PressedColor, image.StateColor);
        _ui.Pointer(UiScene.Screen(0, 0), held: false);
        Assert.Equal(1, clicks);

        button.Interactable = false;
        Assert.Equal(button.DisabledColor, image.StateColor);
        _ui.Pointer(UiScene.Screen(0, 0), held: true);
        _ui.Pointer(UiScene.Screen(0, 0), held: false);
        Assert.Equal(1, clicks);
        Assert.Equal(SelectionState.Disabled, button.State);
    }

    [Fact]
    public void Pressed_sprite_replaces_the_normal_one_while_held()
    {
        var normal = new Sprite(Texture.Solid(2, 2, Color.White));
        var pressed = new Sprite(Texture.Solid(2, 2, Color.Black));
        var image = _ui.ImageAt("Button", Vector2.Zero, new Vector2(200, 60));
        image.Sprite = normal;
        var button = image.SceneObject.AddComponent<Button>();
        button.PressedSprite = pressed;
        _ui.Pointer(UiScene.Screen(0, 0), held: true);
        Assert.Same(pressed, image.Sprite);
        _ui.Pointer(UiScene.Screen(0, 0), held: false);
        Assert.Same(normal, image.Sprite);

        // A sprite the game puts on the image afterwards is the one a later press comes back to.
        var animated = new Sprite(Texture.Solid(2, 2, Color.Clear));
        image.Sprite = animated;
        _ui.Pointer(UiScene.Screen(0, 0), held: true);
        Assert.Same(pressed, image.Sprite);
        _ui.Pointer(UiScene.Screen(0, 0), held: false);
        Assert.Same(animated, image.Sprite);
    }

    [Fact]
    public void A_canvas_brings_its_layout_transform_sized_to_the_design_resolution()
    {
        var obj = new SceneObject("Bare");
        var canvas = obj.AddComponent<Canvas>();
        Assert.Equal(new Vector2(1280, 720), canvas.Rect.Size);
        canvas.ReferenceResolution = new Vector2(1920, 1080);
        Assert.Equal(new Vector2(1920, 1080), canvas.Rect.Size);
    }

    [Fact]
    public void Camera_canvas_events_carry_its_camera_and_points_project_onto_the_element_plane()
    {
        _ui.Canvas.SceneObject.SetActive(false);
        var root = new SceneObject("UIRoot");
        root.AddComponent<UITransform>();
        var camera = root.AddComponent<Camera>();
        camera.OrthographicSize = 360;
        var canvas = root.AddComponent<Canvas>();
        canvas.WorldCamera = camera;
        root.Transform.Position = new Vector3(100, 50, 0);
        var element = _ui.Element("Target", Vector2.Zero, new Vector2(200, 200), root.Transform);
        element.LocalPosition = new Vector3(0, 0, 10);
        element.SceneObject.AddComponent<Image>();
        var r = element.SceneObject.AddComponent<Recorder>();

        _ui.Pointer(UiScene.Screen(30, 20), held: true);
        Assert.Equal(["press"], r.Events);
        Assert.Same(camera, r.PressCamera);

        Assert.True(RectProjection.ScreenToRectPlane(element, UiScene.Screen(30, 20), camera, out var world));
        Assert.Equal(new Vector3(130, 70, 10), world);
        Assert.True(RectProjection.ScreenToRectLocal(element, UiScene.Screen(30, 20), camera, out var local));
        Assert.Equal(new Vector2(30, 20), local);

        element.LocalRotation = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), MathF.PI / 2);
        Assert.False(RectProjection.ScreenToRectPlane(element, UiScene.Screen(30, 20), camera, out _));
    }
}

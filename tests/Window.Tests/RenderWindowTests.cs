using System.Numerics;
using Tavremond.Engine;
using Tavremond.Engine.Rendering;

namespace Tavremond.Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class RenderWindowTests
{
    private readonly LaunchScreenFixture f;

    public RenderWindowTests(LaunchScreenFixture fixture)
    {
        f = fixture;
        f.MakeCurrent();
    }

    [WindowFact]
    public void A_screen_that_stands_still_shows_the_pixels_it_showed_when_drawn_straight()
    {
        const int Layer = 7;
        var objects = new List<SceneObject>();
        try
        {
            // An inset camera off the window's centre, with a translucent sprite over its background, over the
            // launch screen: what a frame drawn into the still texture and copied must not move, flip or blend again.
            var cameraObject = new SceneObject("StillCamera");
            objects.Add(cameraObject);
            var camera = cameraObject.AddComponent<Camera>();
            camera.Rect = new Rect(0.1f, 0.6f, 0.3f, 0.3f);
            camera.OrthographicSize = 2;
            camera.Depth = 60;
            camera.CullingMask = 1 << Layer;
            camera.BackgroundColor = new Color(0.2f, 0.1f, 0.6f);
            var spriteObject = new SceneObject("Translucent") { Layer = Layer };
            objects.Add(spriteObject);
            var sprite = spriteObject.AddComponent<SpriteRenderer>();
            sprite.Sprite = new Sprite(Texture.Solid(16, 16, Color.White, "StillWhite"), pixelsPerUnit: 16);
            sprite.Color = new Color(1, 0.5f, 0, 0.5f);

            f.Frames(2);
            spriteObject.Transform.Position = new Vector3(0.5f, 0.25f, 0);
            var straight = f.Capture("still-straight");
            f.Frames(3);
            var still = f.Capture("still-copied");

            Assert.Equal((straight.Width, straight.Height), (still.Width, still.Height));
            var whole = new Rect(0, 0, straight.Width, straight.Height);
            Assert.Equal(0, whole.Width * whole.Height - CountSame(straight, still));
            var inset = f.Host!.Presentation.DrawList.Views[^1].PixelRect;
            var seen = still.At(f.BoundsOf(sprite).Center.X, f.BoundsOf(sprite).Center.Y);
            Assert.True(seen.R > 0.5f && seen.B > 0.2f && seen.B < 0.4f, $"translucent sprite over the inset: {seen}");
            Assert.True(f.BoundsOf(sprite).X > inset.X && f.BoundsOf(sprite).Y > inset.Y);
        }
        finally
        {
            foreach (var o in objects)
                EngineObject.Destroy(o);
            f.Frames(1);
        }
    }

    private static int CountSame(Screenshot a, Screenshot b)
    {
        int same = 0;
        for (int y = 0; y < a.Height; y++)
        {
            for (int x = 0; x < a.Width; x++)
            {
                if (a.At(x, y) == b.At(x, y))
                    same++;
            }
        }
        return same;
    }

    [WindowFact]
    public void A_camera_viewport_draws_its_layer_with_tint_and_texture_overrides_visible()
    {
        const int Layer = 8;
        var objects = new List<SceneObject>();
        try
        {
            // A second camera over the bottom-right quarter of the window, after the interface camera.
            var cameraObject = new SceneObject("InsetCamera");
            objects.Add(cameraObject);
            var camera = cameraObject.AddComponent<Camera>();
            camera.Rect = new Rect(0.5f, 0, 0.5f, 0.5f);
            camera.OrthographicSize = 2;
            camera.Depth = 50;
            camera.CullingMask = 1 << Layer;
            camera.BackgroundColor = new Color(0, 0.5f, 0);

            var white = new Sprite(Texture.Solid(16, 16, Color.White, "White16"), pixelsPerUnit: 16);
            var blue = Texture.Solid(16, 16, new Color(0, 0, 1), "Blue16");
            SpriteRenderer Add(string name, float x, int layer)
            {
                var obj = new SceneObject(name) { Layer = layer };
                objects.Add(obj);
                obj.Transform.Position = new Vector3(x, 0, 0);
                var r = obj.AddComponent<SpriteRenderer>();
                r.Sprite = white;
                return r;
            }
            var tinted = Add("Tinted", -1.5f, Layer);
            var swapped = Add("Swapped", 1.5f, Layer);
            var plain = Add("Plain", 0, Layer);
            var hidden = Add("OtherLayer", 0, 9);
            var block = new MaterialOverrides();
            block.SetColor(MaterialProperties.Tint, new Color(1, 0, 0));
            tinted.SetOverrides(block);
            block.Clear();
            block.SetTexture(MaterialProperties.MainTexture, blue);
            swapped.SetOverrides(block);

            f.Frames(2);
            var shot = f.Capture("camera-overrides");
            var list = f.Host!.Presentation.DrawList;
            Assert.False(list.Draws(hidden));

            Color At(Component c) => shot.At(f.BoundsOf(c).Center.X, f.BoundsOf(c).Center.Y);
            var red = At(tinted);
            var blueSeen = At(swapped);
            var whiteSeen = At(plain);
            Assert.True(red.R > 0.9f && red.G < 0.1f && red.B < 0.1f, $"tint: {red}");
            Assert.True(blueSeen.B > 0.9f && blueSeen.R < 0.1f && blueSeen.G < 0.1f, $"texture override: {blueSeen}");
            Assert.True(whiteSeen.R > 0.9f && whiteSeen.G > 0.9f && whiteSeen.B > 0.9f, $"plain: {whiteSeen}");

            // The inset camera's picture is its quarter of the window; the launch screen shows elsewhere.
            Assert.Equal(new Rect(640, 360, 640, 360), list.Views[^1].PixelRect);
            var background = shot.At(700, 700);
            Assert.True(background.G > 0.45f && background.R < 0.05f, $"inset background: {background}");
            Assert.True(f.BoundsOf(plain).X > 640 && f.BoundsOf(plain).Y > 360);
        }
        finally
        {
            foreach (var o in objects)
                EngineObject.Destroy(o);
            f.Frames(1);
        }
    }
}

using System.Numerics;
using Tavremond.Engine;
using Tavremond.Engine.Rendering;
using Tavremond.Engine.UI;

namespace Tavremond.Benchmarks;

/// <summary>
/// The scene the render benchmarks draw: 2,000 sprites over four textures at mixed sorting orders in front of a
/// camera, and an overlay canvas of 100 elements (90 images, 10 labels).
/// </summary>
internal static class RenderScene
{
    public const int SpriteCount = 2000;
    public const int ElementCount = 100;

    /// <summary>Builds the scene; sprites are <paramref name="spritePixels"/> screen pixels square.</summary>
    public static void Build(int spritePixels = 72)
    {
        Display.SetSize(1280, 720);
        var random = new Random(7);
        var textures = Enumerable.Range(0, 4).Select(i => Texture.Solid(64, 64, new Color(0.2f * i, 0.5f, 1 - 0.2f * i), "T" + i)).ToArray();
        // The camera shows 10 units over 720 pixels: 72 pixels per unit.
        var sprites = textures.Select(t => new Sprite(t, pixelsPerUnit: 64 * 72f / spritePixels)).ToArray();
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.OrthographicSize = 5;
        camera.DesignResolution = new Vector2(1280, 720);
        for (int i = 0; i < SpriteCount; i++)
        {
            var obj = new SceneObject("Sprite" + i);
            obj.Transform.Position = new Vector3(random.NextSingle() * 16 - 8, random.NextSingle() * 9 - 4.5f, 0);
            var r = obj.AddComponent<SpriteRenderer>();
            r.Sprite = sprites[random.Next(sprites.Length)];
            r.SortingOrder = random.Next(4);
        }

        var root = new SceneObject("Canvas");
        root.AddComponent<UITransform>();
        root.AddComponent<Canvas>().ReferenceResolution = new Vector2(1280, 720);
        for (int i = 0; i < ElementCount; i++)
        {
            var obj = new SceneObject("Element" + i);
            var rect = obj.AddComponent<UITransform>();
            obj.Transform.SetParent(root.Transform, keepWorldPosition: false);
            rect.SizeDelta = new Vector2(100, 40);
            rect.AnchoredPosition = new Vector2(i % 10 * 120 - 540, i / 10 * 60 - 270);
            if (i % 10 == 9)
            {
                var label = obj.AddComponent<Label>();
                label.Text = "第" + i + "项";
                label.FontSize = 24;
            }
            else
            {
                obj.AddComponent<Image>().Color = new Color(1, 1, 1, 0.8f);
            }
        }
    }
}

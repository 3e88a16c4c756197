using System.Numerics;
using Tavremond.Engine;
using Tavremond.Engine.Rendering;
using Tavremond.Engine.Templates;
using Tavremond.Engine.UI;

namespace Tavremond.Window.Tests;

/// <summary>
/// A real window showing the launch scene with the launch screen and the notice dialog attached to the
/// launch layer, built the way the launch sequence builds them.
/// </summary>
public sealed class LaunchScreenFixture : IDisposable
{
    public const string LaunchPath = "UI/Prefabs/View/UILaunch.prefab";
    public const string NoticeTipPath = "UI/Prefabs/Common/UINoticeTip.prefab";

    public LaunchScreenFixture()
    {
        if (!X11Display.Available)
            return;
        Host = new WindowHost(new WindowOptions { Width = 1280, Height = 720, Resizable = false, VSync = false, TargetFps = 60 });
        Host.Open();
        Assets = new AssetStore(new FolderAssetSource(ContentDir));
        SceneTemplates.Register(Host.World.Scenes, "Launch", Assets, "Scenes/Launch.scene");
        Host.World.Scenes.Load("Launch");
        Launch = InstantiateOnLayer(Assets.LoadTemplate(LaunchPath));
        Host.Step();
        Dialog = InstantiateOnLayer(Assets.LoadTemplate(NoticeTipPath));
        UINoticeTip.Instance.UIGameObject = Dialog;
        Host.Step();
    }

    public WindowHost? Host { get; }

    public AssetStore? Assets { get; }

    public SceneObject? Launch { get; }

    public SceneObject? Dialog { get; }

    public static string ScreenshotDir { get; } = Path.Combine(RepoRoot, "artifacts", "screenshots");

    public static string ContentDir => Path.Combine(RepoRoot, "content");

    private static string RepoRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Tavremond.sln")))
                    return dir.FullName;
            }
            throw new DirectoryNotFoundException("Tavremond.sln was not found above the test folder.");
        }
    }

    public T Find<T>(SceneObject root, string path) where T : class =>
        root.Transform.Find(path)?.SceneObject.GetComponent<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} at {path}.");

    /// <summary>The screen rectangle a component drew in the last frame.</summary>
    public Rect BoundsOf(Component c) => Host!.Presentation.DrawList.BoundsOf(c) ?? throw new InvalidOperationException($"{c.Name} drew nothing.");

    /// <summary>Makes the window's world the current one again (a headless test in between may have replaced it).</summary>
    public void MakeCurrent()
    {
        if (Host is not null)
        {
            Host.World.MakeCurrent();
            Display.SetSize(1280, 720);
        }
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
            Host!.Step();
    }

    /// <summary>Writes the next frame to artifacts/screenshots/NAME.png and reads its pixels back.</summary>
    public Screenshot Capture(string name)
    {
        var path = Path.Combine(ScreenshotDir, name + ".png");
        if (File.Exists(path))
            File.Delete(path);
        Host!.SaveScreenshot(path);
        Assert.True(File.Exists(path), $"No screenshot at {path}.");
        return new Screenshot(Texture.Decode(File.ReadAllBytes(path), path));
    }

    /// <summary>Moves the real pointer to a point of the window and waits until the window reports it there.</summary>
    public void MovePointer(Vector2 windowPoint)
    {
        var origin = Host!.WindowPosition;
        X11Display.MovePointer((int)MathF.Round(origin.X + windowPoint.X), (int)MathF.Round(origin.Y + windowPoint.Y));
        WaitFor(() => Vector2.Distance(Host.Presentation.InputState.PointerPosition, windowPoint) < 1.5f, "the pointer to arrive");
    }

    public void Press(bool down)
    {
        X11Display.Button(down);
        WaitFor(() => Host!.Presentation.InputState.PointerHeld == down, down ? "the press" : "the release");
    }

    /// <summary>Steps until the window's surface has the given size.</summary>
    public void WaitForSurface(int width, int height) =>
        WaitFor(() => Display.Width == width && Display.Height == height, $"a {width} x {height} surface");

    private void WaitFor(Func<bool> condition, string what)
    {
        for (int i = 0; i < 120; i++)
        {
            Host!.Step();
            if (condition())
                return;
        }
        Assert.Fail($"The window never saw {what}.");
    }

    /// <summary>Attaches an instance of <paramref name="template"/> to the launch layer, stretched over it.</summary>
    public static SceneObject InstantiateOnLayer(Template template)
    {
        var instance = template.Instantiate();
        var layer = SceneObject.Find("UIRoot/LuanchLayer") ?? throw new InvalidOperationException("The launch scene has no UIRoot/LuanchLayer.");
        instance.Transform.SetParent(layer.Transform, keepWorldPosition: true);
        instance.Transform.SetAsLastSibling();
        var rect = (UITransform)instance.Transform;
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
        rect.LocalScale = Vector3.One;
        rect.LocalPosition = Vector3.Zero;
        return instance;
    }

    public void Dispose() => Host?.Dispose();
}

/// <summary>Pixels of a screenshot, rows from the top.</summary>
public sealed class Screenshot(Texture image)
{
    public int Width => image.Width;

    public int Height => image.Height;

    public Color At(float x, float y)
    {
        int px = Math.Clamp((int)x, 0, image.Width - 1), py = Math.Clamp((int)y, 0, image.Height - 1);
        int i = (py * image.Width + px) * 4;
        var p = image.Pixels;
        return new Color(p[i] / 255f, p[i + 1] / 255f, p[i + 2] / 255f, p[i + 3] / 255f);
    }

    /// <summary>How many pixels inside <paramref name="area"/> satisfy <paramref name="test"/>.</summary>
    public int Count(Rect area, Func<Color, bool> test)
    {
        int n = 0;
        for (int y = (int)area.Y; y < (int)area.YMax; y++)
        {
            for (int x = (int)area.X; x < (int)area.XMax; x++)
            {
                if (test(At(x, y)))
                    n++;
            }
        }
        return n;
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<LaunchScreenFixture>
{
    public const string Name = "Window";
}

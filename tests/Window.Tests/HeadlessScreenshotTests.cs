using Tavremond.Engine;
using Tavremond.Engine.Rendering;
using Tavremond.Engine.Templates;
using Tavremond.Engine.UI;

namespace Tavremond.Window.Tests;

public sealed class HeadlessScreenshotTests
{
    [Fact]
    public void A_headless_run_writes_the_launch_screen_it_would_have_shown()
    {
        var path = Path.Combine(LaunchScreenFixture.ScreenshotDir, "headless-launch.png");
        if (File.Exists(path))
            File.Delete(path);
        Label? title = null;
        Image? fill = null;
        DrawList? list = null;
        int code = WindowHost.Run(new WindowOptions { Headless = true, Frames = 3, ScreenshotPath = path, Width = 1280, Height = 720 }, (host, presentation) =>
        {
            var assets = new AssetStore(new FolderAssetSource(LaunchScreenFixture.ContentDir));
            SceneTemplates.Register(host.World.Scenes, "Launch", assets, "Scenes/Launch.scene");
            host.World.Scenes.Load("Launch");
            var launch = LaunchScreenFixture.InstantiateOnLayer(assets.LoadTemplate(LaunchScreenFixture.LaunchPath));
            launch.Transform.Find("ContentRoot/SliderBar")!.SceneObject.GetComponent<Slider>()!.Value = 0.5f;
            title = launch.Transform.Find("Title")!.SceneObject.GetComponent<Label>();
            fill = launch.Transform.Find("ContentRoot/SliderBar/FillArea/Fill")!.SceneObject.GetComponent<Image>();
            list = presentation.DrawList;
        });
        Assert.Equal(0, code);
        Assert.True(File.Exists(path));

        var shot = new Screenshot(Texture.Decode(File.ReadAllBytes(path), path));
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        var moon = shot.At(1000, 160);
        Assert.True(moon.R > 0.9f && moon.B > 0.75f, $"moon: {moon}");
        var f = list!.BoundsOf(fill!)!.Value;
        var gold = shot.At(f.Center.X, f.Center.Y);
        Assert.True(gold.R > 0.7f && gold.B < 0.4f, $"fill: {gold}");
        Assert.True(shot.Count(list.BoundsOf(title!)!.Value, c => c.R > 0.8f && c.G > 0.6f && c.B < 0.6f) > 2000, "The title did not draw.");
    }
}

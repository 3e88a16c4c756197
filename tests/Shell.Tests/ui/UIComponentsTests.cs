using Tavremond.Engine;
using Tavremond.Engine.Rendering;
using Tavremond.Engine.Templates;
using Tavremond.Engine.UI;

namespace Tavremond.Shell.Tests.ui;

public sealed class UIComponentsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tavremond-ui-templates", Guid.NewGuid().ToString("N"));

    public UIComponentsTests() => Directory.CreateDirectory(Path.Combine(_dir, "FX"));

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Templates_can_use_the_shells_components_once_registered()
    {
        var png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8DwHwAFBQIAX8jx0gAAAABJRU5ErkJggg==");
        for (int i = 0; i < 3; i++)
            File.WriteAllBytes(Path.Combine(_dir, "FX", $"f{i}.png"), png);
        File.WriteAllText(Path.Combine(_dir, "fx.prefab"), """
            { "name": "Fx", "components": [
                { "type": "UITransform" }, { "type": "Image" },
                { "type": "UIEffect", "FPS": 12, "loop": true, "spriteFrames": ["FX/f0.png", "FX/f1.png", "FX/f2.png"] },
                { "type": "UIScaleButton", "durationTime": 0.5, "durationStartTime": 2, "scaleable": false } ] }
            """);
        var registry = ComponentRegistry.WithEngineTypes();
        var refused = Assert.Throws<TemplateException>(() => new AssetStore(new FolderAssetSource(_dir), registry).LoadTemplate("fx.prefab"));
        Assert.Contains("'UIEffect' is not registered", refused.Message);

        UIComponents.Register(registry);
        var fx = new AssetStore(new FolderAssetSource(_dir), registry).LoadTemplate("fx.prefab").Instantiate();
        var effect = fx.GetComponent<UIEffect>()!;
        Assert.Equal((12f, true, 3), (effect.FPS, effect.Loop, effect.FrameCount));
        Assert.Same(fx.GetComponent<Image>(), effect.ImageSource);
        var button = fx.GetComponent<UIScaleButton>()!;
        Assert.Equal((0.5f, 2f, false), (button.durationTime, button.durationStartTime, button.scaleable));
    }
}

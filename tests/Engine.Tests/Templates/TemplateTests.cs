using System.Numerics;
using Tavremond.Engine.Rendering;
using Tavremond.Engine.Templates;
using Tavremond.Engine.UI;

namespace Tavremond.Engine.Tests.Templates;

public sealed class TemplateTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tavremond-templates", Guid.NewGuid().ToString("N"));
    private readonly ComponentRegistry _registry = ComponentRegistry.WithEngineTypes();
    private readonly AssetStore _assets;

    public TemplateTests()
    {
        Directory.CreateDirectory(_dir);
        _registry.Register<Probe>();
        _assets = new AssetStore(new FolderAssetSource(_dir), _registry);
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    internal sealed class Probe : Behaviour
    {
        public int Count = -2;
        public string? Label { get; set; }
        public List<float> Weights { get; } = new();
        public SceneObject? Target = null;
        public int CountSeenAtCreation = -1;

        protected internal override void OnCreate() => CountSeenAtCreation = Count;
    }

    private Template Write(string name, string json)
    {
        File.WriteAllText(Path.Combine(_dir, name), json);
        return _assets.LoadTemplate(name);
    }

    public static string ContentDir
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            {
                if (File.Exists(Path.Combine(d.FullName, "Tavremond.sln")))
                    return Path.Combine(d.FullName, "content");
            }
            throw new DirectoryNotFoundException("content/ not found");
        }
    }

    [Fact]
    public void Instantiate_builds_the_hierarchy_with_components_fields_and_references()
    {
        var t = Write("panel.prefab", """
            { "name": "Panel", "layer": 5,
              "components": [ { "type": "UITransform", "sizeDelta": [300, 200] }, { "type": "Image", "color": "#FF000080" },
                              { "type": "Probe", "count": 3, "label": "hi", "weights": [1, 2.5], "target": { "ref": "Body/Title" } } ],
              "children": [ { "name": "Body", "active": false, "components": [ { "type": "UITransform" } ],
                              "children": [ { "name": "Title", "components": [ { "type": "UITransform" }, { "type": "Label", "text": "标题", "alignment": "MiddleCenter" } ] } ] } ] }
            """);
        var a = t.Instantiate();
        var b = t.Instantiate();

        Assert.NotSame(a, b);
        Assert.Equal(5, a.Layer);
        Assert.Equal(new Vector2(300, 200), ((UITransform)a.Transform).SizeDelta);
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), a.GetComponent<Image>()!.Color);
        var probe = a.GetComponent<Probe>()!;
        Assert.Equal((3, "hi"), (probe.Count, probe.Label));
        Assert.Equal([1f, 2.5f], probe.Weights);
        Assert.Same(a.Transform.Find("Body/Title")!.SceneObject, probe.Target);
        Assert.Equal(3, probe.CountSeenAtCreation);
        Assert.False(a.Transform.Find("Body")!.SceneObject.ActiveSelf);
        Assert.Equal("标题", a.Transform.Find("Body/Title")!.SceneObject.GetComponent<Label>()!.Text);
        Assert.NotSame(probe.Target, b.GetComponent<Probe>()!.Target);
    }

    [Fact]
    public void A_slider_from_a_template_shows_its_value_on_the_fill()
    {
        var t = Write("bar.prefab", """
            { "name": "Bar", "components": [ { "type": "UITransform", "sizeDelta": [200, 20] },
                                              { "type": "Slider", "fillRect": { "ref": "Fill" }, "value": 0.6 } ],
              "children": [ { "name": "Fill", "components": [ { "type": "UITransform", "anchorMin": [0, 0], "anchorMax": [0, 1] } ] } ] }
            """);
        var bar = t.Instantiate();

        var fill = (UITransform)bar.Transform.Find("Fill")!;
        Assert.Equal(new Vector2(0.6f, 1), fill.AnchorMax);
        Assert.True(fill.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_plain_transform_places_world_objects_from_the_template()
    {
        var t = Write("field.prefab", """
            { "name": "Field",
              "children": [ { "name": "Tower", "components": [ { "type": "Transform", "localPosition": [-5.4, 0.1, 0], "localScale": [2, 2, 1] },
                                                                { "type": "SpriteRenderer" } ] } ] }
            """);
        var tower = t.Instantiate().Transform.Find("Tower")!;

        Assert.Equal(typeof(Transform), tower.GetType());
        Assert.Equal(new Vector3(-5.4f, 0.1f, 0), tower.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 1), tower.LocalScale);
        Assert.NotNull(tower.SceneObject.GetComponent<SpriteRenderer>());
    }

    [Theory]
    [InlineData("Rigidbody")]
    [InlineData("System.IO.FileInfo")]
    [InlineData("Tavremond.Engine.UI.Image")]
    [InlineData("Probe, Tavremond.Engine.Tests")]
    public void Types_that_are_not_registered_are_refused(string type)
    {
        var ex = Assert.Throws<TemplateException>(() => Write("bad.prefab", $$"""{ "name": "X", "components": [ { "type": "{{type}}" } ] }"""));
        Assert.Contains($"component type '{type}' is not registered", ex.Message);
        Assert.Contains("bad.prefab", ex.Message);
    }

    [Theory]
    [InlineData("""{ "name": "X", "components": [ { "type": "Image", "colour": "#FFFFFF" } ] }""", "Image has no field 'colour'")]
    [InlineData("""{ "name": "X", "components": [ { "type": "Image" } ], "childs": [] }""", "unknown key \"childs\"")]
    [InlineData("""{ "components": [] }""", "needs a \"name\"")]
    [InlineData("""{ "name": "X", "layer": 40 }""", "layer is a number from 0 to 31")]
    [InlineData("""{ "name": "X", """, "not valid JSON")]
    public void Malformed_templates_are_refused_with_the_place_named(string json, string message)
    {
        var ex = Assert.Throws<TemplateException>(() => Write("bad.prefab", json));
        Assert.Contains(message, ex.Message);
    }

    [Theory]
    [InlineData("""{ "type": "Probe", "target": { "ref": "Nowhere" } }""", "no object at 'Nowhere'")]
    [InlineData("""{ "type": "Image", "sprite": "missing.png" }""", "Asset 'missing.png' was not found")]
    [InlineData("""{ "type": "Image", "color": "red" }""", "is not a colour")]
    public void Bad_values_fail_at_instantiation_with_the_field_named(string component, string message)
    {
        var t = Write("values.prefab", $$"""{ "name": "X", "components": [ {{component}} ] }""");
        var ex = Assert.Throws<TemplateException>(() => t.Instantiate());
        Assert.Contains(message, ex.Message);
        Assert.Contains("values.prefab", ex.Message);
    }

    [Theory]
    [InlineData("../outside.prefab")]
    [InlineData("/etc/passwd")]
    [InlineData("a\\b.prefab")]
    public void The_folder_source_never_reads_outside_its_root(string path)
    {
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_dir)!, "outside.prefab"), "{}");
        var source = new FolderAssetSource(_dir);
        Assert.False(source.Exists(path));
        Assert.Null(source.ReadBytes(path));
    }

    [Fact]
    public void The_launch_screens_carry_the_parts_the_shell_binds()
    {
        var assets = new AssetStore(new FolderAssetSource(ContentDir));
        var launch = assets.LoadTemplate("UI/Prefabs/View/UILaunch.prefab").Instantiate();
        Assert.NotNull(launch.Transform.Find("ContentRoot/LoadingDesc")!.SceneObject.GetComponent<Label>());
        var slider = launch.Transform.Find("ContentRoot/SliderBar")!.SceneObject.GetComponent<Slider>()!;
        Assert.Same(launch.Transform.Find("ContentRoot/SliderBar/FillArea/Fill"), slider.FillRect);

        var tip = assets.LoadTemplate("UI/Prefabs/Common/UINoticeTip.prefab").Instantiate();
        foreach (var label in new[] { "BgRoot/BgParent/WinTitle", "ContentRoot/NoticeInfo", "ContentRoot/ButtonOne/Button/text", "ContentRoot/ButtonTwo/Button/text", "ContentRoot/ButtonThree/Button/text" })
            Assert.NotNull(tip.Transform.Find(label)?.SceneObject.GetComponent<Label>());
        foreach (var button in new[] { "ContentRoot/ButtonOne/Button", "ContentRoot/ButtonTwo/Button", "ContentRoot/ButtonThree/Button" })
            Assert.NotNull(tip.Transform.Find(button)?.SceneObject.GetComponent<Button>());

        SceneTemplates.Register(_host.World.Scenes, "Launch", assets, "Scenes/Launch.scene");
        _host.World.Scenes.Load("Launch");
        var layer = SceneObject.Find("UIRoot/LuanchLayer");
        Assert.NotNull(layer);
        Assert.True(layer!.ActiveInHierarchy);
    }
}

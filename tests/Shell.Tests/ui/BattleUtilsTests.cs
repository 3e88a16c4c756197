using System.Numerics;
using Tavremond.Engine;
using Tavremond.Engine.Diagnostics;
using Tavremond.Engine.Rendering;
using Tavremond.Engine.Rendering.Triggers;
using Tavremond.Engine.UI;

namespace Tavremond.Shell.Tests.ui;

public sealed class BattleUtilsTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static SpriteRenderer Renderer(string name = "Unit") => new SceneObject(name).AddComponent<SpriteRenderer>();

    [Fact]
    public void Each_property_setter_keeps_the_renderers_other_overrides()
    {
        var r = Renderer();
        var texture = new Texture(2, 2);
        var buffer = new GpuBuffer(4, 16);
        var matrix = Matrix4x4.CreateTranslation(1, 2, 3);
        BattleUtils.SetRendererMaterialPropertyBlockFloat(r, "_Dissolve", 0.5f);
        BattleUtils.SetRendererMaterialPropertyBlockFloat(r, "_Flash", 2f);
        BattleUtils.SetRendererMaterialPropertyBlockInt(r, "_Team", 3);
        BattleUtils.SetRendererMaterialPropertyBlockVector(r, "_Wind", new Vector4(1, 2, 3, 4));
        BattleUtils.SetRendererMaterialPropertyBlockVector2(r, "_Offset", 5, 6, 7, 8);
        BattleUtils.SetRendererMaterialPropertyBlockColor(r, "_Outline", new Color(0, 1, 0));
        BattleUtils.SetRendererMaterialPropertyBlockColor2(r, MaterialProperties.Tint, 1, 0, 0, 1);
        BattleUtils.SetRendererMaterialPropertyBlockMaterix(r, "_Bend", matrix);
        BattleUtils.SetRendererMaterialPropertyBlockBuffer(r, "_Bones", buffer);
        BattleUtils.SetRendererMaterialPropertyBlockTexture(r, MaterialProperties.MainTexture, texture);

        var block = new MaterialOverrides();
        r.GetOverrides(block);
        Assert.Equal(10, block.Count);
        Assert.Equal(0.5f, block.GetFloat("_Dissolve"));
        Assert.Equal(2f, block.GetFloat("_Flash"));
        Assert.Equal(3, block.GetInt("_Team"));
        Assert.Equal(new Vector4(1, 2, 3, 4), block.GetVector("_Wind"));
        Assert.Equal(new Vector4(5, 6, 7, 8), block.GetVector("_Offset"));
        Assert.Equal(new Color(0, 1, 0), block.GetColor("_Outline"));
        Assert.Equal(matrix, block.GetMatrix("_Bend"));
        Assert.Same(buffer, block.GetBuffer("_Bones"));

        // The draw path reads the tint and the texture override.
        var presentation = new Presentation();
        using var host = new HeadlessHost(presentation);
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        var drawn = Renderer("Drawn");
        drawn.Sprite = new Sprite(new Texture(100, 100));
        BattleUtils.SetRendererMaterialPropertyBlockColor2(drawn, MaterialProperties.Tint, 1, 0, 0, 1);
        BattleUtils.SetRendererMaterialPropertyBlockTexture(drawn, MaterialProperties.MainTexture, texture);
        host.Step();
        var c = presentation.DrawList[presentation.DrawList.IndexOf(drawn)];
        Assert.Same(texture, c.Texture);
        Assert.Equal(new Color(1, 0, 0).ToRgba32(), c.Color);
        Assert.NotNull(camera);
    }

    [Fact]
    public void Transform_setters_take_plain_numbers()
    {
        var obj = new SceneObject("Unit");
        BattleUtils.SetLocalPosition(obj.Transform, 1, 2, 3);
        BattleUtils.SetLocalScale(obj.Transform, 2, 2, 1);
        BattleUtils.SetLocalEulerAngles(obj.Transform, 0, 0, 90);
        Assert.Equal(new Vector3(1, 2, 3), obj.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 1), obj.Transform.LocalScale);
        Assert.Equal(90f, obj.Transform.LocalAngle, 3);

        var ui = new SceneObject("Panel").AddComponent<UITransform>();
        BattleUtils.SetAnchoredPosition(ui, 30, -40);
        Assert.Equal(new Vector2(30, -40), ui.AnchoredPosition);

        var camera = new SceneObject("Camera").AddComponent<Camera>();
        Assert.Equal(new Vector3(0.5f, 0.5f, 4), BattleUtils.WorldToViewportPoint(camera, 0, 0, 4));
    }

    [Fact]
    public void Set_all_layer_leaves_inactive_descendants_on_their_layer()
    {
        var root = new SceneObject("Root");
        var active = new SceneObject("Active");
        var inactive = new SceneObject("Inactive");
        var underInactive = new SceneObject("UnderInactive");
        active.Transform.SetParent(root.Transform);
        inactive.Transform.SetParent(root.Transform);
        underInactive.Transform.SetParent(inactive.Transform);
        inactive.SetActive(false);

        BattleUtils.SetAllLayer(root, 8);
        Assert.Equal([8, 8, 0, 0], new[] { root.Layer, active.Layer, inactive.Layer, underInactive.Layer });
    }

    [Fact]
    public void Is_null_is_true_for_an_object_destroyed_earlier_in_the_frame()
    {
        var obj = new SceneObject("Doomed");
        SceneObject? none = null;
        Assert.False(obj.IsNull());
        Assert.True(none.IsNull());
        EngineObject.Destroy(obj);
        Assert.True(obj.IsNull());
        Assert.NotNull(obj);
    }

    [Fact]
    public void Camera_fit_gives_the_camera_the_whole_screen()
    {
        var obj = new SceneObject("Camera");
        var camera = obj.AddComponent<Camera>();
        camera.Rect = new Rect(0.1f, 0, 0.8f, 1);
        obj.AddComponent<CameraFit>();
        Assert.Equal(new Rect(0, 0, 1, 1), camera.Rect);
        new SceneObject("NoCamera").AddComponent<CameraFit>();
    }

    [Fact]
    public void Get_renders_lists_every_renderer_in_one_entry_and_lifts_their_queue()
    {
        var root = new SceneObject("Army");
        var shared = new Material("Shared");
        var a = Renderer("Soldier");
        var b = Renderer("Banner");
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;
        a.Transform.SetParent(root.Transform);
        b.Transform.SetParent(a.Transform);
        b.SceneObject.SetActive(false);
        var lines = new List<string>();
        void Listen(string m, string s, LogKind k) => lines.Add(m);
        EngineLog.MessageLogged += Listen;
        try
        {
            root.AddComponent<GetRenders>();
            _host.Step();
        }
        finally
        {
            EngineLog.MessageLogged -= Listen;
        }
        Assert.Contains("Soldier Soldier SpriteRenderer\nBanner Banner SpriteRenderer", lines);
        Assert.Equal(8000, a.SharedMaterial.RenderQueue);
        Assert.Equal(8000, b.SharedMaterial.RenderQueue);
        Assert.Equal(Material.DefaultRenderQueue, shared.RenderQueue);
    }

    [Fact]
    public void Set_animation_speed_changes_the_default_clips_state()
    {
        var anim = new SceneObject("Unit").AddComponent<ClipAnimation>();
        anim.AddClip(new MotionClip("idle", 1f));
        anim.AddClip(new MotionClip("attack", 0.5f));
        BattleUtils.SetAnimationSpeed(anim, 2.5f);
        Assert.Equal(2.5f, anim["idle"]!.Speed);
        Assert.Equal(1f, anim["attack"]!.Speed);
        _host.Step(0.1f);
        _host.Step(0.1f);
        Assert.Equal(0.5f, anim["idle"]!.Time, 4);
    }

    [Theory]
    [InlineData("box", 0.9f, true)]
    [InlineData("box", 1.1f, false)]
    [InlineData("circle", 0.95f, true)]
    [InlineData("circle", 1.05f, false)]
    public void Collider_component_hears_volumes_that_enter_its_trigger(string otherShape, float distance, bool enters)
    {
        _host.World.Clock.FixedDeltaTime = 0.02f;
        var self = new SceneObject("Self");
        self.AddComponent<BoxTrigger>().Size = new Vector2(1, 1);
        var collider = self.AddComponent<ColliderCmp>();
        var entered = new List<TriggerShape>();
        collider.onTriggerEnterCallback = entered.Add;

        var other = new SceneObject("Other");
        other.Transform.Position = new Vector3(5, 0, 0);
        TriggerShape shape = otherShape == "box"
            ? other.AddComponent<BoxTrigger>()
            : other.AddComponent<CircleTrigger>();
        _host.Step(0.02f);
        Assert.Empty(entered);

        other.Transform.Position = new Vector3(distance, 0, 0);
        _host.Step(0.02f);
        _host.Step(0.02f);
        Assert.Equal(enters ? [shape] : [], entered);
    }
}

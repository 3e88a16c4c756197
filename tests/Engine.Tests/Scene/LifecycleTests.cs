using Tavremond.Engine;

namespace Tavremond.Engine.Tests;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    internal sealed class Recorder : Behaviour
    {
        public readonly List<string> Calls = new();

        protected internal override void OnCreate() => Calls.Add("create");
        protected internal override void OnStart() => Calls.Add("start");
        protected internal override void OnFixedStep() => Calls.Add("fixed");
        protected internal override void OnFrame() => Calls.Add("frame");
        protected internal override void OnLateFrame() => Calls.Add("late");
        protected internal override void OnDestroyed() => Calls.Add("destroyed");
        protected internal override void OnFocusChanged(bool hasFocus) => Calls.Add($"focus:{hasFocus}");
        protected internal override void OnPauseChanged(bool paused) => Calls.Add($"pause:{paused}");
        protected internal override void OnQuit() => Calls.Add("quit");
    }

    [Fact]
    public void Hooks_run_in_frame_loop_order()
    {
        var obj = new SceneObject("a");
        var r = obj.AddComponent<Recorder>();
        Assert.Equal(["create"], r.Calls);

        _host.World.Clock.FixedDeltaTime = 0.01f;
        _host.Step(0.025f);
        Assert.Equal(["create", "start", "fixed", "fixed", "frame", "late"], r.Calls);

        r.Calls.Clear();
        _host.World.NotifyFocus(false);
        _host.World.NotifyPause(true);
        _host.World.NotifyQuit();
        _host.World.NotifyQuit();
        Assert.Equal(["focus:False", "pause:True", "quit"], r.Calls);

        r.Calls.Clear();
        EngineObject.Destroy(obj);
        Assert.Empty(r.Calls);
        _host.Step(0.01f);
        Assert.Equal(["destroyed"], r.Calls);
    }

    [Fact]
    public void Destroyed_object_is_dead_at_once_and_removed_at_end_of_frame()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        var r = child.AddComponent<Recorder>();
        _host.Step();

        EngineObject.Destroy(parent);
        Assert.False(EngineObject.IsLive(parent));
        Assert.False(EngineObject.IsLive(child));
        Assert.False(EngineObject.IsLive(r));
        Assert.Null(SceneObject.Find("parent"));
        Assert.Single(_host.World.Scenes.Active.Roots);

        r.Calls.Clear();
        _host.Step();
        Assert.Equal(["destroyed"], r.Calls);
        Assert.Empty(_host.World.Scenes.Active.Roots);
        Assert.False(EngineObject.IsLive(null));
    }

    [Fact]
    public void Inactive_parent_hides_subtree_from_hooks_and_find()
    {
        var root = new SceneObject("UIRoot");
        var layer = new SceneObject("LuanchLayer");
        layer.Transform.SetParent(root.Transform);
        var r = layer.AddComponent<Recorder>();
        _host.World.Clock.FixedDeltaTime = 1f;

        Assert.Same(layer, SceneObject.Find("UIRoot/LuanchLayer"));
        Assert.Same(layer, SceneObject.Find("LuanchLayer"));

        root.SetActive(false);
        Assert.False(layer.ActiveInHierarchy);
        Assert.True(layer.ActiveSelf);
        Assert.Null(SceneObject.Find("UIRoot/LuanchLayer"));
        _host.Step();
        Assert.Equal(["create"], r.Calls);

        root.SetActive(true);
        _host.Step();
        Assert.Equal(["create", "start", "frame", "late"], r.Calls);
    }

    public static TheoryData<string, bool> Changes => new()
    {
        // what changes, and whether undoing it brings the hooks back
        { "disabled", true },
        { "own object inactive", true },
        { "parent inactive", true },
        { "moved under an inactive object", true },
        { "component destroyed", false },
        { "object destroyed", false },
        { "parent destroyed", false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Per_frame_hooks_stop_as_soon_as_a_behaviour_is_no_longer_active_and_enabled(string change, bool undoable)
    {
        var parent = new SceneObject("parent");
        var obj = new SceneObject("obj");
        obj.Transform.SetParent(parent.Transform);
        var shelf = new SceneObject("shelf");
        shelf.SetActive(false);
        var r = obj.AddComponent<Recorder>();
        _host.World.Clock.FixedDeltaTime = 1f / 60;
        _host.Step(1f / 60);
        Assert.Equal(["create", "start", "fixed", "frame", "late"], r.Calls);

        void Apply(bool on)
        {
            switch (change)
            {
                case "disabled": r.Enabled = !on; break;
                case "own object inactive": obj.SetActive(!on); break;
                case "parent inactive": parent.SetActive(!on); break;
                case "moved under an inactive object": obj.Transform.SetParent((on ? shelf : parent).Transform); break;
                case "component destroyed": EngineObject.Destroy(r); break;
                case "object destroyed": EngineObject.Destroy(obj); break;
                case "parent destroyed": EngineObject.Destroy(parent); break;
            }
        }

        r.Calls.Clear();
        Apply(on: true);
        _host.Step(1f / 60);
        Assert.DoesNotContain(r.Calls, c => c is "fixed" or "frame" or "late");
        if (undoable)
        {
            Apply(on: false);
            _host.Step(1f / 60);
            Assert.Equal(["fixed", "frame", "late"], r.Calls);
        }
    }

    [Fact]
    public void A_hook_that_disables_a_later_behaviour_stops_it_in_the_same_walk()
    {
        var first = new SceneObject("first").AddComponent<Switcher>();
        var second = new SceneObject("second").AddComponent<Recorder>();
        first.Target = second;
        _host.Step();
        second.Calls.Clear();
        first.Armed = true;
        _host.Step();
        Assert.DoesNotContain("frame", second.Calls);
    }

    internal sealed class Switcher : Behaviour
    {
        public Behaviour? Target;
        public bool Armed;

        protected internal override void OnFrame()
        {
            if (Armed && Target is not null)
                Target.Enabled = false;
        }
    }

    [Fact]
    public void Scene_load_keeps_only_marked_hierarchies_and_notifies()
    {
        _host.World.Scenes.Register("Launch", _ => new SceneObject("launchThing"));
        _host.World.Scenes.Register("Game", _ => new SceneObject("gameThing"));
        Scene? loaded = null;
        _host.World.Scenes.Loaded += s => loaded = s;

        _host.World.Scenes.Load("Launch");
        var kept = new SceneObject("kept");
        var keptChild = new SceneObject("keptChild");
        keptChild.Transform.SetParent(kept.Transform);
        keptChild.KeepAcrossLoads();
        Assert.True(kept.KeptAcrossLoads);

        _host.World.Scenes.Load("Game");
        _host.Step();
        Assert.Equal("Game", loaded?.Name);
        Assert.Null(SceneObject.Find("launchThing"));
        Assert.NotNull(SceneObject.Find("gameThing"));
        Assert.Same(keptChild, SceneObject.Find("kept/keptChild"));
    }

    [Fact]
    public void Components_are_found_by_type_in_loaded_scenes_only_when_active()
    {
        var a = new SceneObject("a");
        var hidden = a.AddComponent<Recorder>();
        a.SetActive(false);
        var b = new SceneObject("b");
        var shown = b.AddComponent<Recorder>();

        Assert.Same(shown, _host.World.Scenes.FindComponent<Recorder>());
        Assert.Equal([hidden, shown], _host.World.Scenes.FindComponents<Recorder>(includeInactive: true));
    }

    [Fact]
    public void World_positions_follow_parents_and_reparenting_keeps_them()
    {
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new(10, 0, 0);
        parent.Transform.LocalScale = new(2, 2, 1);
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform, keepWorldPosition: false);
        child.Transform.LocalPosition = new(1, 1, 0);
        Assert.Equal(new System.Numerics.Vector3(12, 2, 0), child.Transform.Position);

        parent.Transform.LocalAngle = 90;
        var rotated = child.Transform.Position;
        Assert.Equal(8f, rotated.X, 3);
        Assert.Equal(2f, rotated.Y, 3);

        child.Transform.SetParent(null);
        Assert.Equal(8f, child.Transform.Position.X, 3);
        Assert.Equal(2f, child.Transform.LocalPosition.Y, 3);
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(parent.Transform));
    }

    [Fact]
    public void Hook_that_throws_is_logged_and_does_not_stop_others()
    {
        var thrower = new SceneObject("t").AddComponent<Thrower>();
        var r = new SceneObject("r").AddComponent<Recorder>();
        var logged = new List<string>();
        Diagnostics.LogListener listener = (m, _, k) => { if (k == Diagnostics.LogKind.Exception) logged.Add(m); };
        Diagnostics.EngineLog.MessageLogged += listener;
        try
        {
            _host.Step();
        }
        finally
        {
            Diagnostics.EngineLog.MessageLogged -= listener;
        }
        Assert.Contains("frame", r.Calls);
        Assert.Equal(["InvalidOperationException: boom"], logged);
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void OnFrame() => throw new InvalidOperationException("boom");
    }
}

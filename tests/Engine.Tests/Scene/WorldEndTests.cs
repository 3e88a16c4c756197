/*
 * Checks that disposing the host ends its world completely: each object gets its destroy step, and
 * a failing Ending handler stops neither the other handlers nor the clean-up. The tests build
 * Owner behaviours, dispose the host themselves and then read what each Owner recorded. The world
 * is kept in a local because it is inspected after its host is gone.
 */
using Tavremond.Engine.Diagnostics;

namespace Tavremond.Engine.Tests;

public sealed class WorldEndTests
{
    internal sealed class Owner : Behaviour
    {
        /// <summary>
        /// A list, not a flag, so that a destroy step that ran twice would show up as a second
        /// entry.
        /// </summary>
        public readonly List<string> Ended = new();
        public string Label = "";

        protected internal override void OnDestroyed() => Ended.Add(Label);
    }

    [Fact]
    public void A_world_that_ends_runs_the_destroy_step_of_every_object_in_every_scene()
    {
        var host = new HeadlessHost();
        var world = host.World;
        var active = new SceneObject("active").AddComponent<Owner>();
        active.Label = "active";
        var kept = new SceneObject("kept");
        kept.KeepAcrossLoads();
        var child = new SceneObject("child");
        child.Transform.SetParent(kept.Transform);
        var keptOwner = child.AddComponent<Owner>();
        keptOwner.Label = "kept child";
        var inactive = new SceneObject("inactive");
        var inactiveOwner = inactive.AddComponent<Owner>();
        inactiveOwner.Label = "inactive";
        // Deactivated before the first step, so this behaviour never takes part in a frame, yet
        // its destroy step is still due.
        inactive.SetActive(false);
        host.Step();

        host.Dispose();

        Assert.Equal(["active"], active.Ended);
        Assert.Equal(["kept child"], keptOwner.Ended);
        Assert.Equal(["inactive"], inactiveOwner.Ended);
        // Covers the scene of the kept hierarchy too, as long as it is among the loaded ones.
        Assert.All(world.Scenes.LoadedScenes, s => Assert.Empty(s.Roots));
        Assert.True(world.IsDisposed);
    }

    [Fact]
    public void A_throwing_Ending_handler_is_logged_and_the_world_still_ends_with_its_other_handlers_and_objects()
    {
        var logged = new List<string>();
        LogListener listener = (m, _, k) =>
        {
            if (k == LogKind.Exception)
                lock (logged)
                    logged.Add(m);
        };
        EngineLog.MessageLogged += listener;
        try
        {
            var host = new HeadlessHost();
            var world = host.World;
            var owner = new SceneObject("owner").AddComponent<Owner>();
            var heard = new List<string>();
            world.Ending += () => heard.Add("first");
            // Placed between two working handlers. A plain multicast call would stop at the throw,
            // so hearing "third" shows that the handlers are called one by one.
            world.Ending += () => throw new InvalidOperationException("ending failed");
            world.Ending += () => heard.Add("third");

            host.Dispose();

            Assert.Equal(["first", "third"], heard);
            Assert.Single(owner.Ended);
            Assert.True(world.IsDisposed);
            Assert.True(world.Services.IsEnded);
            Assert.Contains(logged, m => m.Contains("ending failed", StringComparison.Ordinal));
        }
        finally
        {
            EngineLog.MessageLogged -= listener;
        }
    }
}

using Tavremond.Engine.Device;

namespace Tavremond.Engine.Tests;

public sealed class WorldServicesTests
{
    internal sealed class Note
    {
        public string Text = "";
    }

    private static (World? World, string Note) SeenFromThread(bool withFlow)
    {
        (World?, string) seen = default;
        var thread = new Thread(() => seen = (World.Current, WorldServices.Of<Note>().Text));
        if (withFlow)
            thread.Start();
        else
            thread.UnsafeStart();
        thread.Join();
        return seen;
    }

    [Fact]
    public async Task Threads_and_tasks_a_world_starts_see_its_values_and_threads_without_its_flow_do_not()
    {
        using var host = new HeadlessHost();
        WorldServices.Of<Note>().Text = "mine";

        Assert.Equal((host.World, "mine"), SeenFromThread(withFlow: true));
        Assert.Equal<(World?, string)>((host.World, "mine"), await Task.Run(() => (World.Current, WorldServices.Of<Note>().Text)));
        Assert.Equal<(World?, string)>((null, ""), SeenFromThread(withFlow: false));
    }

    [Fact]
    public async Task Two_worlds_on_two_threads_keep_their_own_values()
    {
        using var bothSet = new Barrier(2);
        (World, string, string) Run(string name)
        {
            Platform.Configure(new PlatformOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "tavremond-worlds", name) });
            using var host = new HeadlessHost();
            WorldServices.Of<Note>().Text = name;
            bothSet.SignalAndWait(TimeSpan.FromSeconds(10));
            host.Step();
            var seen = (World.Require(), WorldServices.Of<Note>().Text, Path.GetFileName(Platform.PersistentDataPath));
            bothSet.SignalAndWait(TimeSpan.FromSeconds(10));
            return seen;
        }

        var a = Task.Factory.StartNew(() => Run("alpha"), TaskCreationOptions.LongRunning);
        var b = Task.Factory.StartNew(() => Run("beta"), TaskCreationOptions.LongRunning);
        var (alpha, beta) = (await a, await b);

        Assert.NotSame(alpha.Item1, beta.Item1);
        Assert.Equal(("alpha", "alpha"), (alpha.Item2, alpha.Item3));
        Assert.Equal(("beta", "beta"), (beta.Item2, beta.Item3));
    }

    [Fact]
    public void Values_set_before_the_world_are_its_own_and_the_next_world_starts_afresh()
    {
        Platform.Configure(new PlatformOptions { DeviceModel = "first" });
        WorldServices.Of<Note>().Text = "before";
        using (new HeadlessHost())
            Assert.Equal(("before", "first"), (WorldServices.Of<Note>().Text, Platform.DeviceModel));
        using var second = new HeadlessHost();
        Assert.Equal("", WorldServices.Of<Note>().Text);
        Assert.NotEqual("first", Platform.DeviceModel);
    }
}

/// <summary>The player's world, current for the whole process: seen by threads without its flow too.</summary>
[Collection(ProcessEnvironmentCollection.Name)]
public sealed class ProcessWorldTests
{
    [Fact]
    public void The_players_world_is_seen_by_threads_that_carry_no_flow_until_it_ends()
    {
        World? seen = null;
        void Look()
        {
            var thread = new Thread(() => seen = World.Current);
            thread.UnsafeStart();
            thread.Join();
        }

        using (var host = new HeadlessHost())
        {
            host.World.MakeCurrentForProcess();
            Look();
            Assert.Same(host.World, seen);
        }
        Look();
        Assert.Null(seen);
    }
}

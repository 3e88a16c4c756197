using Tavremond.Engine;

namespace Tavremond.Shell.Tests;

public sealed class MessengerTests : IDisposable
{
    private readonly ShellHost _shell = new();

    public MessengerTests() => Messenger.EventTable.Clear();

    public void Dispose()
    {
        Messenger.EventTable.Clear();
        _shell.Dispose();
    }

    [Fact]
    public void Broadcast_reaches_listeners_in_order_and_unknown_names_do_nothing()
    {
        var calls = new List<string>();
        Messenger.AddListener<int, string>("hit", (n, s) => calls.Add($"a{n}{s}"));
        Messenger.AddListener<int, string>("hit", (n, s) => calls.Add($"b{n}{s}"));
        Messenger.Broadcast("hit", 3, "x");
        Messenger.Broadcast("nobody");
        Assert.Equal(["a3x", "b3x"], calls);
    }

    [Fact]
    public void Signatures_must_match_for_adding_and_broadcasting()
    {
        Callback none = () => { };
        Messenger.AddListener("e", none);
        var add = Assert.Throws<Messenger.ListenerException>(() => Messenger.AddListener<int>("e", _ => { }));
        Assert.Equal("Attempting to add listener with inconsistent signature for event type e. Current listeners have type Callback and listener being added has type Callback`1", add.Message);
        var cast = Assert.Throws<Messenger.BroadcastException>(() => Messenger.Broadcast("e", 1));
        Assert.Equal("Broadcasting message \"e\" but listeners have a different signature than the broadcaster.", cast.Message);

        Messenger.RemoveListener("e", none);
        Assert.False(Messenger.EventTable.ContainsKey("e"));
        int got = 0;
        Messenger.AddListener<int>("e", v => got = v);
        Messenger.Broadcast("e", 5);
        Assert.Equal(5, got);
    }

    [Fact]
    public void Scene_load_keeps_only_permanent_events()
    {
        _shell.World.Scenes.Register("Next", _ => { });
        int permanent = 0, other = 0;
        Messenger.AddListener("keep", () => permanent++);
        Messenger.AddListener("drop", () => other++);
        Messenger.MarkAsPermanent("keep");
        Messenger.MarkAsPermanent("keep");

        _shell.World.Scenes.Load("Next");
        Messenger.Broadcast("keep");
        Messenger.Broadcast("drop");
        Assert.Equal((1, 0), (permanent, other));
        Assert.NotNull(SceneObject.Find("MessengerHelper"));
    }

    [Fact]
    public void Failing_listener_stops_the_broadcast()
    {
        var calls = new List<int>();
        Messenger.AddListener<int>("f", _ => throw new InvalidOperationException("boom"));
        Messenger.AddListener<int>("f", calls.Add);
        Assert.Throws<InvalidOperationException>(() => Messenger.Broadcast("f", 1));
        Assert.Empty(calls);
        Messenger.RemovedUIMgrOnBroad("f");
        Messenger.Broadcast("f", 1);
    }
}

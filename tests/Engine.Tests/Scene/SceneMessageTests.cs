using Tavremond.Engine.Diagnostics;

namespace Tavremond.Engine.Tests;

public sealed class SceneMessageTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<(string Message, LogKind Kind)> _log = new();
    private readonly LogListener _listener;

    public SceneMessageTests()
    {
        _listener = (m, _, k) => _log.Add((m, k));
        EngineLog.MessageLogged += _listener;
    }

    public void Dispose()
    {
        EngineLog.MessageLogged -= _listener;
        _host.Dispose();
    }

    internal sealed class Receiver : Behaviour
    {
        public readonly List<(string Text, int Thread, int Frame)> Got = new();

        public void Answer(string text) => Got.Add((text, Environment.CurrentManagedThreadId, World.Clock.FrameCount));

        public void Twice(string text, string other) => Got.Add((text + other, 0, 0));

        public void Number(int value) => Got.Add((value.ToString(System.Globalization.CultureInfo.InvariantCulture), 0, 0));

        public static void Static(string text) => throw new InvalidOperationException("a static method is no receiver");

        public void Fails(string text) => throw new InvalidOperationException("receiver failed: " + text);
    }

    [Fact]
    public void Main_thread_message_reaches_the_named_object_at_once()
    {
        var receiver = new SceneObject("Listener").AddComponent<Receiver>();
        _host.World.SendMessage("Listener", "Answer", "57");
        _host.World.SendMessage("Listener", "Answer", null);
        Assert.Equal(["57", ""], receiver.Got.Select(g => g.Text));
    }

    [Fact]
    public void Message_from_another_thread_runs_on_the_main_thread_at_the_next_frame()
    {
        var receiver = new SceneObject("Listener").AddComponent<Receiver>();
        _host.Step();
        var worker = new Thread(() => _host.World.SendMessage("Listener", "Answer", "from java"));
        worker.Start();
        worker.Join();
        Assert.Empty(receiver.Got);

        _host.Step();
        var (text, thread, frame) = Assert.Single(receiver.Got);
        Assert.Equal("from java", text);
        Assert.Equal(_host.World.MainThreadId, thread);
        Assert.Equal(2, frame);
    }

    public static TheoryData<string, string> NotReceivers => new()
    {
        { "Missing", "Answer" },
        { "Listener", "Nope" },
        { "Listener", "Twice" },
        { "Listener", "Number" },
        { "Listener", "Static" },
        // Engine members with one text parameter are not receivers: a message cannot rename the object.
        { "Listener", "set_Name" },
        { "Listener", "ToString" },
    };

    [Theory]
    [MemberData(nameof(NotReceivers))]
    public void Unknown_object_or_method_is_logged_and_ignored(string objectName, string methodName)
    {
        var receiver = new SceneObject("Listener").AddComponent<Receiver>();
        _host.World.SendMessage(objectName, methodName, "x");
        Assert.Empty(receiver.Got);
        Assert.Equal("Listener", receiver.SceneObject.Name);
        var (message, kind) = Assert.Single(_log);
        Assert.Equal(LogKind.Warning, kind);
        Assert.Contains(methodName, message);
        Assert.Contains(objectName, message);
    }

    [Fact]
    public void Inactive_or_destroyed_object_receives_nothing_and_a_failing_receiver_is_logged()
    {
        var hidden = new SceneObject("Hidden");
        var hiddenReceiver = hidden.AddComponent<Receiver>();
        hidden.SetActive(false);
        var gone = new SceneObject("Gone").AddComponent<Receiver>();
        EngineObject.Destroy(gone.SceneObject);
        _host.World.SendMessage("Hidden", "Answer", "x");
        _host.World.SendMessage("Gone", "Answer", "x");
        Assert.Empty(hiddenReceiver.Got);
        Assert.Empty(gone.Got);

        new SceneObject("Failing").AddComponent<Receiver>();
        _host.World.SendMessage("Failing", "Fails", "boom");
        Assert.Contains(_log, l => l.Kind == LogKind.Exception && l.Message.Contains("receiver failed: boom"));
    }

    [Fact]
    public void Work_handed_over_by_a_handler_waits_for_the_next_frame()
    {
        var ran = new List<int>();
        var worker = new Thread(() => _host.World.RunOnMainThread(() =>
        {
            ran.Add(_host.World.Clock.FrameCount);
            var again = new Thread(() => _host.World.RunOnMainThread(() => ran.Add(_host.World.Clock.FrameCount)));
            again.Start();
            again.Join();
        }));
        worker.Start();
        worker.Join();
        _host.Step();
        Assert.Equal([1], ran);
        _host.Step();
        Assert.Equal([1, 2], ran);
    }
}

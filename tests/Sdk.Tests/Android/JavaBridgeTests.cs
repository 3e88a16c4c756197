using Tavremond.Engine;
using Tavremond.Sdk.Android;

namespace Tavremond.Sdk.Tests.Android;

[Collection(PlatformCollection.Name)]
public sealed class JavaBridgeTests : IDisposable
{
    public void Dispose() => EnginePlayer.CurrentActivity = null;

    [Fact]
    public void Desktop_has_the_player_class_but_no_activity()
    {
        using var player = new JavaClass(EnginePlayer.ClassName);
        Assert.Null(player.GetStaticObject(EnginePlayer.CurrentActivityField));
        Assert.Equal("java.lang.NoSuchFieldError", Assert.Throws<JavaException>(() => player.GetStaticObject("mainActivity")).JavaClassName);
        Assert.Equal("java.lang.ClassNotFoundException", Assert.Throws<JavaException>(() => new JavaClass("com.example.Missing")).JavaClassName);
    }

    [Fact]
    public void Calls_reach_the_activity_with_their_arguments_and_results_are_typed()
    {
        var activity = new FakeActivity()
            .Answer("isReady", _ => true)
            .Answer("versionCode", _ => 42)
            .Answer("bigNumber", _ => 5_000_000_000L)
            .Answer("name", args => "hello " + args[0])
            .Answer("fails", _ => throw new InvalidOperationException("java side failed"));
        EnginePlayer.CurrentActivity = activity;
        using var player = new JavaClass(EnginePlayer.ClassName);
        using var obj = player.GetStaticObject(EnginePlayer.CurrentActivityField)!;

        Assert.True(obj.Call<bool>("isReady"));
        Assert.Equal(42, obj.Call<int>("versionCode"));
        Assert.Equal(42L, obj.Call<long>("versionCode"));
        Assert.Equal("hello tap", obj.Call<string>("name", "tap"));
        Assert.Equal(["tap"], activity.Calls[^1].Args);

        Assert.Equal("java.lang.ClassCastException", Assert.Throws<JavaException>(() => obj.Call<int>("isReady")).JavaClassName);
        Assert.Equal("java.lang.ClassCastException", Assert.Throws<JavaException>(() => obj.Call<bool>("versionCode")).JavaClassName);
        Assert.Equal("java.lang.ClassCastException", Assert.Throws<JavaException>(() => obj.Call<string>("versionCode")).JavaClassName);
        Assert.Equal("java.lang.ClassCastException", Assert.Throws<JavaException>(() => obj.Call<int>("bigNumber")).JavaClassName);
        Assert.Equal("java.lang.NoSuchMethodError", Assert.Throws<JavaException>(() => obj.Call("missing")).JavaClassName);
        var wrapped = Assert.Throws<JavaException>(() => obj.Call("fails"));
        Assert.IsType<InvalidOperationException>(wrapped.InnerException);

        obj.Dispose();
        Assert.Throws<ObjectDisposedException>(() => obj.Call("isReady"));
    }

    [Fact]
    public void Java_answers_reach_the_running_world_on_its_main_thread()
    {
        using var host = new HeadlessHost();
        var received = new SceneObject("Receiver").AddComponent<Receiver>();
        var java = new Thread(() => EnginePlayer.SendMessage("Receiver", nameof(Receiver.OnAnswer), "done"));
        java.Start();
        java.Join();
        Assert.Empty(received.Answers);
        host.Step();
        Assert.Equal([("done", host.World.MainThreadId)], received.Answers);
    }

    internal sealed class Receiver : Behaviour
    {
        public List<(string, int)> Answers { get; } = new();

        public void OnAnswer(string text) => Answers.Add((text, Environment.CurrentManagedThreadId));
    }
}

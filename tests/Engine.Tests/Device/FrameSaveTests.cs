using Tavremond.Engine.Device;
using Tavremond.Engine.Storage;

namespace Tavremond.Engine.Tests;

public sealed class FrameSaveTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tavremond-frame-saves", Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;

    public FrameSaveTests()
    {
        Platform.Configure(new PlatformOptions { PersistentDataPath = _folder });
        _host = new HeadlessHost();
    }

    public void Dispose()
    {
        _host.Dispose();
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    /// <summary>Runs <see cref="Work"/> in its per-frame hook, once.</summary>
    internal sealed class Saver : Behaviour
    {
        public Action? Work;

        protected internal override void OnFrame()
        {
            Work?.Invoke();
            Work = null;
        }
    }

    private string FilePath => SaveStore.Default.FilePath;

    private string? OnDisk(string key) => File.Exists(FilePath) ? new SaveStore(FilePath).GetString(key, fallback: null!) : null;

    private void InFrame(Action work)
    {
        new SceneObject("saver").AddComponent<Saver>().Work = work;
        _host.Step();
    }

    [Fact]
    public void Changes_of_a_frame_are_read_at_once_and_written_together_at_its_end()
    {
        var store = SaveStore.Default;
        store.SetString("kept", "before");
        (string? Read, string? Disk) during = default;
        InFrame(() =>
        {
            for (int i = 0; i < 100; i++)
                store.SetString("count", i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            store.DeleteKey("kept");
            during = (store.GetString("count"), OnDisk("count"));
            Assert.False(store.HasKey("kept"));
            Assert.Equal("before", OnDisk("kept"));
        });

        Assert.Equal(("99", (string?)null), during);
        Assert.Equal("99", OnDisk("count"));
        Assert.Null(OnDisk("kept"));
        Assert.Equal([SaveStore.DefaultFileName], Directory.GetFiles(_folder).Select(Path.GetFileName));
    }

    [Fact]
    public void A_frame_that_quits_writes_what_was_set_by_then_and_the_rest_at_its_end()
    {
        var store = SaveStore.Default;
        string? afterQuit = "not run";
        InFrame(() =>
        {
            store.SetString("volume", "0.5");
            _host.World.NotifyQuit();
            afterQuit = OnDisk("volume");
            store.SetString("volume", "0.7");
        });
        Assert.Equal("0.5", afterQuit);
        Assert.Equal("0.7", OnDisk("volume"));
    }

    [Fact]
    public void During_a_frame_a_change_from_another_thread_is_written_at_once_with_the_frames_own()
    {
        var store = SaveStore.Default;
        string? fromThread = null;
        InFrame(() =>
        {
            store.SetString("mine", "frame");
            var worker = new Thread(() =>
            {
                store.SetString("theirs", "thread");
                fromThread = OnDisk("theirs");
            });
            worker.Start();
            worker.Join();
        });
        Assert.Equal("thread", fromThread);
        Assert.Equal(("frame", "thread"), (OnDisk("mine"), OnDisk("theirs")));
    }

    private sealed class SavingDraw(SaveStore store) : IFrameStages
    {
        public string? OnDiskWhileDrawing;

        public void Input(World world)
        {
        }

        public void Draw(World world)
        {
            store.SetString("drawn", "yes");
            OnDiskWhileDrawing = File.Exists(store.FilePath) ? new SaveStore(store.FilePath).GetString("drawn") : "";
        }
    }

    [Fact]
    public void A_change_made_while_drawing_is_written_when_the_frame_ends()
    {
        var store = new SaveStore(Path.Combine(_folder, "drawing.json"));
        var stages = new SavingDraw(store);
        using var host = new HeadlessHost(stages);
        host.Step();
        Assert.Equal("", stages.OnDiskWhileDrawing);
        Assert.Equal("yes", new SaveStore(store.FilePath).GetString("drawn"));
    }

    [Fact]
    public void Outside_a_frame_a_change_is_written_at_once()
    {
        SaveStore.Default.SetString("name", "玩家");
        Assert.Equal("玩家", OnDisk("name"));
    }
}

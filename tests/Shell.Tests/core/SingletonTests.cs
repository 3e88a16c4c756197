using Audio;
using Tavremond.Engine;
using Tavremond.Engine.Audio;
using WnGame;

namespace Tavremond.Shell.Tests;

public sealed class SingletonTests : IDisposable
{
    private readonly ShellHost _shell = new();

    public void Dispose() => _shell.Dispose();

    internal sealed class Counted : MonoSingleton<Counted>
    {
        public int Inits;
        public int Disposes;
        public override void Init() => Inits++;
        public override void Dispose() => Disposes++;
    }

    [Fact]
    public void Instance_is_created_under_one_kept_Boot_holder()
    {
        var counted = Counted.Instance;
        var game = GameManager.Instance;

        Assert.Same(counted, Counted.Instance);
        Assert.Equal(1, counted.Inits);
        Assert.Equal("Counted", counted.SceneObject.Name);
        var boot = counted.Transform.Parent!.SceneObject;
        Assert.Equal("Boot", boot.Name);
        Assert.True(boot.KeptAcrossLoads);
        Assert.Same(boot, game.Transform.Parent!.SceneObject);
        Assert.Single(_shell.World.Scenes.Kept.Roots);
    }

    [Fact]
    public void Component_already_in_a_scene_is_returned_and_not_moved()
    {
        var placed = new SceneObject("placed").AddComponent<Counted>();
        Assert.Same(placed, Counted.Instance);
        Assert.Null(placed.Transform.Parent);
        Assert.Null(SceneObject.Find("Boot"));
    }

    [Fact]
    public void Existing_Boot_is_reused()
    {
        var boot = new SceneObject("Boot");
        var counted = Counted.Instance;
        Assert.Same(boot, counted.Transform.Parent!.SceneObject);
    }

    [Fact]
    public void Two_placed_components_both_persist_and_init_first_one_wins()
    {
        var first = new SceneObject("a").AddComponent<Counted>();
        var second = new SceneObject("b").AddComponent<Counted>();
        Assert.Equal(1, first.Inits);
        Assert.Equal(1, second.Inits);
        Assert.True(first.SceneObject.KeptAcrossLoads);
        Assert.True(second.SceneObject.KeptAcrossLoads);
        Assert.Same(first, Counted.Instance);
        Assert.True(EngineObject.IsLive(second));
    }

    [Fact]
    public void DestroySelf_disposes_once_and_next_Instance_is_new()
    {
        var old = Counted.Instance;
        old.DestroySelf();
        Assert.False(EngineObject.IsLive(old));
        Assert.Equal(1, old.Disposes);

        var fresh = Counted.Instance;
        Assert.NotSame(old, fresh);
        Assert.Equal(1, fresh.Inits);
        Assert.Equal("Boot", fresh.Transform.Parent!.SceneObject.Name);
        _shell.Host.Step();
        Assert.Equal(1, old.Disposes);
    }

    [Fact]
    public void Object_destroyed_by_other_means_counts_as_absent()
    {
        var old = Counted.Instance;
        EngineObject.Destroy(old.SceneObject);
        Assert.NotSame(old, Counted.Instance);
        Assert.Equal(0, old.Disposes);
    }

    [Fact]
    public void Pool_cleaner_persists_without_storing_itself_or_initialising()
    {
        var placed = new SceneObject("cleaner").AddComponent<ObjectPoolCleaner>();
        Assert.True(placed.SceneObject.KeptAcrossLoads);
        var viaInstance = ObjectPoolCleaner.Instance;
        // Found in the scene by the search step, since the hook never stored it.
        Assert.Same(placed, viaInstance);
    }

    private sealed class Plain : Singleton<Plain>
    {
        public static int Created;
        public int Inits;
        public Plain() => Created++;
        public override void Init() => Inits++;
    }

    [Fact]
    public void Plain_singleton_is_created_once_until_released()
    {
        Plain.Release();
        Plain.Release();
        int before = Plain.Created;
        var a = Plain.instance;
        Assert.Same(a, Plain.instance);
        Assert.Equal(1, a.Inits);
        Plain.Release();
        var b = Plain.instance;
        Assert.NotSame(a, b);
        Assert.Equal(before + 2, Plain.Created);
    }

    /// <summary>A plain manager whose Init takes its time and reaches its own instance, as the battle serializer's does.</summary>
    private sealed class SlowInit : Singleton<SlowInit>
    {
        public readonly ManualResetEventSlim Entered = new();
        public readonly ManualResetEventSlim MayFinish = new();
        public volatile bool Ready;
        public SlowInit? SeenInInit;

        public static SlowInit? Making;

        public SlowInit() => Making = this;

        public override void Init()
        {
            SeenInInit = instance;
            Entered.Set();
            MayFinish.Wait(TimeSpan.FromSeconds(10));
            Ready = true;
        }
    }

    [Fact]
    public void Another_thread_gets_a_plain_singleton_only_once_its_Init_returned()
    {
        SlowInit? first = null;
        (SlowInit Instance, bool Ready)? seen = null;
        var maker = new Thread(() => first = SlowInit.instance);
        maker.Start();
        Assert.True(SpinWait.SpinUntil(() => SlowInit.Making is { } m && m.Entered.IsSet, TimeSpan.FromSeconds(10)));
        var making = SlowInit.Making!;

        var reader = new Thread(() =>
        {
            var got = SlowInit.instance;
            seen = (got, got.Ready);
        });
        reader.Start();
        // The reader must still wait: Init has not returned.
        Assert.False(reader.Join(TimeSpan.FromMilliseconds(200)));
        making.MayFinish.Set();
        Assert.True(maker.Join(TimeSpan.FromSeconds(10)));
        Assert.True(reader.Join(TimeSpan.FromSeconds(10)));

        Assert.Same(making, first);
        Assert.Same(making, making.SeenInInit);
        Assert.Equal((making, true), seen);
    }

    [Fact]
    public void Game_switches_and_audio_source()
    {
        var game = GameManager.Instance;
        Assert.True(game.GetIsOnlineGame());
        Assert.True(game.NeedHotUpdate);
        game.gameType = EnumGameType.OutlineGame;
        Assert.False(game.GetIsOnlineGame());
        Assert.Equal(1, (int)EnumGameType.OutlineGame);

        var audio = AudioManager.Instance;
        Assert.Single(audio.SceneObject.GetComponents<SoundSource>());

        var withSource = new SceneObject("withSource");
        withSource.AddComponent<SoundSource>();
        withSource.AddComponent<AudioManager>();
        Assert.Single(withSource.GetComponents<SoundSource>());
    }

    [Fact]
    public void Start_up_address_uses_the_development_host_setting()
    {
        Assert.Equal("http://127.0.0.1:8020/gameapi/app/vorpa/api/app_version/checkgame/", URLSetting.START_UP_URL);
        URLSetting.DevUpdateHost = "localhost";
        try
        {
            Assert.StartsWith("http://localhost:8020/", URLSetting.START_UP_URL);
        }
        finally
        {
            URLSetting.DevUpdateHost = "127.0.0.1";
        }
    }
}

using System.Collections;
using AssetBundles;
using Tavremond.Engine;
using Tavremond.Engine.Assets;

namespace Tavremond.Shell.Tests;

public sealed class BundleManagerTests : IDisposable
{
    private readonly ShellHost _shell = new();

    public void Dispose() => _shell.Dispose();

    private string PackageBundles => Path.Combine(_shell.PackagePath, "AssetBundles");

    private string PersistentBundles => Path.Combine(_shell.PersistentPath, "AssetBundles");

    private AssetBundleManager Manager => AssetBundleManager.Instance;

    private void Wait(Func<bool> condition) => Assert.True(_shell.StepUntil(condition, TimeSpan.FromSeconds(15)), "timed out");

    private void RunTask(IEnumerator routine)
    {
        var task = _shell.World.Tasks.Start(routine);
        Wait(() => task.IsDone);
    }

    /// <summary>A depends on B; C stands alone.</summary>
    private static TestPackage Sample() => new TestPackage()
        .Bundle("a.assetbundle", ["b.assetbundle"], ("A/one.txt", "one"), ("A/two.txt", "two"))
        .Bundle("b.assetbundle", null, ("B/shared.txt", "shared"))
        .Bundle("c.assetbundle", null, ("C/alone.txt", "alone"));

    private void Initialize()
    {
        RunTask(Manager.Initialize());
        Assert.True(Manager.IsInitialized, Manager.InitializeError);
    }

    private static string TextOf(Asset? asset) => Assert.IsType<TextAsset>(asset).Text;

    [Fact]
    public void Initialize_reads_catalogues_and_marks_shared_bundles_resident()
    {
        Sample().WriteTo(PackageBundles);
        Initialize();
        // The map travels as a bundle of its own, so a hot update can replace it too.
        Assert.Equal(["a.assetbundle", "assetsmap_bytes.assetbundle", "b.assetbundle", "c.assetbundle"], Manager.curManifest!.GetAllAssetBundleNames().Order());
        Assert.True(Manager.IsAssetBundleResident("b.assetbundle"));
        Assert.False(Manager.IsAssetBundleResident("a.assetbundle"));
        Assert.False(Manager.IsAssetBundleResident("c.assetbundle"));
        Assert.True(Manager.MapAssetPath("A/two.txt", out var bundle, out var path));
        Assert.Equal(("a.assetbundle", "A/two.txt"), (bundle, path));
    }

    [Fact]
    public void Worked_example_A_depends_on_B()
    {
        Sample().WriteTo(PackageBundles);
        Initialize();

        var loader = Manager.LoadAssetAsync("A/one.txt")!;
        Assert.Equal(2, Manager.GetReferenceCount("a.assetbundle"));
        Assert.Equal(2, Manager.GetReferenceCount("b.assetbundle"));
        Wait(() => loader.isDone);

        Assert.Equal("one", TextOf(loader.asset));
        Assert.Equal("two", TextOf(Manager.GetAssetCache("A/two.txt")));
        Assert.False(Manager.IsAssetBundleLoaded("a.assetbundle"));
        Assert.True(Manager.IsAssetBundleLoaded("b.assetbundle"));
        Assert.NotNull(Manager.GetAssetBundleCache("b.assetbundle"));
        Assert.Equal(0, Manager.GetReferenceCount("a.assetbundle"));
        Assert.Equal(0, Manager.GetReferenceCount("b.assetbundle"));
        loader.Dispose();

        // Cached now: done at once, no request.
        var again = Manager.LoadAssetAsync("A/two.txt")!;
        Assert.True(again.isDone);
        Assert.Equal(1f, again.progress);
        Assert.Equal("two", TextOf(again.asset));
        Assert.Equal(0, Manager.Counts.Queued);
    }

    [Fact]
    public void Six_requests_in_one_frame_start_five_then_the_sixth_when_one_is_done()
    {
        for (int i = 0; i < 6; i++)
            File.WriteAllText(Path.Combine(_shell.Root, $"f{i}.txt"), "x");
        Manager.Startup();
        var requests = Enumerable.Range(0, 6).Select(i => Manager.DownloadWebResourceAsync(Path.Combine(_shell.Root, $"f{i}.txt"))).ToArray();
        Assert.Equal((6, 0), (Manager.Counts.Queued, Manager.Counts.InFlight));

        _shell.Host.Step();
        Assert.Equal((1, 5), (Manager.Counts.Queued, Manager.Counts.InFlight));
        Assert.False(requests[5].isDone);

        Wait(() => requests[..5].Any(r => r.isDone));
        Assert.Equal(0, Manager.Counts.Queued);
        Wait(() => requests.All(r => r.isDone));
        Assert.All(requests, r => Assert.Equal("x", r.text));
        Assert.Throws<InvalidOperationException>(() =>
        {
            Manager.DownloadWebResourceAsync("same");
            Manager.DownloadWebResourceAsync("same");
        });
    }

    [Fact]
    public void Two_loaders_of_one_bundle_share_one_request()
    {
        Sample().WriteTo(PackageBundles);
        Initialize();
        var first = Manager.LoadAssetBundleAsync("c.assetbundle");
        var second = Manager.LoadAssetBundleAsync("c.assetbundle");
        Assert.Equal(3, Manager.GetReferenceCount("c.assetbundle"));
        Assert.Equal(1, Manager.Counts.Queued);
        Wait(() => first.isDone && second.isDone);
        Assert.Equal("alone", TextOf(Manager.GetAssetCache("C/alone.txt")));
        Assert.False(Manager.IsAssetBundleLoaded("c.assetbundle"));
        first.Dispose();
        second.Dispose();
    }

    [Fact]
    public void Failed_fetch_is_cached_as_none_and_loaders_finish_without_object()
    {
        var files = Sample().WriteTo(PackageBundles);
        File.Delete(Path.Combine(PackageBundles, "b.assetbundle"));
        Initialize();
        Logger.ResetReporting();

        var loader = Manager.LoadAssetAsync("B/shared.txt")!;
        Wait(() => loader.isDone);
        Assert.Null(loader.asset);
        Assert.True(Manager.IsAssetLoaded("B/shared.txt"));
        // Resident and failed: it stays cached as none until cleaned up.
        Assert.True(Manager.IsAssetBundleLoaded("b.assetbundle"));
        Assert.Null(Manager.GetAssetBundleCache("b.assetbundle"));
        var errors = Logger.PendingErrors();
        Assert.Equal(2, errors.Length);
        Assert.Contains("file not found", errors[0]);
        Assert.EndsWith("b.assetbundle ", errors[1]);
        Assert.NotNull(files);
    }

    [Fact]
    public void Damaged_bundle_is_rejected_cleanly()
    {
        var files = Sample().WriteTo(PackageBundles);
        var damaged = files["c.assetbundle"][..(files["c.assetbundle"].Length / 2)];
        File.WriteAllBytes(Path.Combine(PackageBundles, "c.assetbundle"), damaged);
        Initialize();

        var loader = Manager.LoadAssetAsync("C/alone.txt")!;
        Wait(() => loader.isDone);
        Assert.Null(loader.asset);
        Assert.Contains(Logger.PendingErrors(), e => e.Contains("Bundle c.assetbundle from ") && e.Contains("cannot be opened"));
    }

    [Fact]
    public void Persistent_copy_wins_over_the_package_copy()
    {
        Sample().WriteTo(PackageBundles);
        new TestPackage().Bundle("c.assetbundle", null, ("C/alone.txt", "downloaded")).WriteTo(PersistentBundles, withManifest: false, withMap: false);
        Initialize();
        var loader = Manager.LoadAssetAsync("C/alone.txt")!;
        Wait(() => loader.isDone);
        Assert.Equal("downloaded", TextOf(loader.asset));
    }

    [Fact]
    public void Cleanup_waits_for_requests_in_flight_but_not_for_queued_ones()
    {
        Sample().WriteTo(PackageBundles);
        Initialize();
        var loader = Manager.LoadAssetAsync("A/one.txt")!;
        var cleanup = _shell.World.Tasks.Start(Manager.Cleanup());
        Assert.False(cleanup.IsDone);
        Wait(() => cleanup.IsDone);
        Assert.True(loader.isDone);
        Assert.Equal((0, 0), (Manager.Counts.Bundles, Manager.Counts.Assets));
        Assert.False(Manager.IsAssetBundleResident("b.assetbundle"));
        Assert.Equal(4, Manager.curManifest!.Length);

        var queuedOnly = Manager.DownloadWebResourceAsync(Path.Combine(_shell.Root, "never-started"));
        var second = _shell.World.Tasks.Start(Manager.Cleanup());
        Assert.True(second.IsDone);
        Assert.False(queuedOnly.isDone);
    }

    [Fact]
    public void Missing_catalogue_finishes_with_a_visible_error()
    {
        Sample().WriteTo(PackageBundles, withManifest: false);
        RunTask(Manager.Initialize());
        Assert.False(Manager.IsInitialized);
        Assert.Contains("bundle manifest", Manager.InitializeError);
        Assert.Contains(Logger.PendingErrors(), e => e.EndsWith("Manifest LoadFromAssetbundle assetbundle null! "));
    }

    [Fact]
    public void Reference_counts_and_unloads()
    {
        Sample().WriteTo(PackageBundles);
        Initialize();
        Assert.Equal(-1, Manager.DecreaseReferenceCount("nothing"));
        Assert.Equal(0, Manager.GetReferenceCount("nothing"));

        Manager.IncreaseReferenceCount("c.assetbundle");
        Assert.False(Manager.UnloadAssetBundle("c.assetbundle", true, false, false));
        Manager.DecreaseReferenceCount("c.assetbundle");
        Assert.False(Manager.UnloadAssetBundle("b.assetbundle", false, false, false));

        // Unloading A, though not loaded, still releases A's reference on B.
        Manager.IncreaseReferenceCount("b.assetbundle");
        Assert.True(Manager.UnloadAssetBundle("a.assetbundle", false, false, true));
        Assert.Equal(0, Manager.GetReferenceCount("b.assetbundle"));
    }

    [Fact]
    public void Sweep_closes_resident_bundles_nobody_uses()
    {
        Sample().WriteTo(PackageBundles);
        Initialize();
        var loader = Manager.LoadAssetAsync("A/one.txt")!;
        Wait(() => loader.isDone);
        Assert.True(Manager.IsAssetBundleLoaded("b.assetbundle"));
        Assert.Equal(1, Manager.UnloadAllUnusedResidentAssetBundles(false, true));
        Assert.False(Manager.IsAssetBundleLoaded("b.assetbundle"));
        Assert.Equal(0, Manager.UnloadAllUnusedResidentAssetBundles(false, true));
    }
}

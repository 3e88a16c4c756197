/*
 * Follows a saved content file into a running game. Boot writes a small content folder, packs it,
 * starts the watch, opens the bundles and starts Lua; a test then rewrites a file and looks at
 * what the game shows. Tests that call ContentWatcher.Take hand over the path themselves and so do
 * not depend on when the file system reports the save. A loaded script is swapped when a frame is
 * stepped, while a template or a module not yet required is read from the saved file without a
 * step.
 */
using System.Collections;
using AssetBundles;
using Tavremond.Engine;
using Tavremond.Engine.Rendering;
using Tavremond.Engine.Templates;
using Tavremond.Engine.UI;
using Tavremond.Pack;

namespace Tavremond.Shell.Tests;

/// <summary>The content watch inside a running shell: a packed game, its content folder watched, files saved there.</summary>
public sealed class ContentWatcherTests : IDisposable
{
    private readonly ShellHost _shell = new();
    private readonly string _content;

    /// <summary>
    /// Field initialisers run before the constructor body, so the shell and its root folder are
    /// there to build the path from.
    /// </summary>
    public ContentWatcherTests() => _content = Path.Combine(_shell.Root, "content");

    public void Dispose()
    {
        // Lua is ended first, while the shell it runs in is still alive.
        if (EngineObject.IsLive(LuaManager.Instance))
            LuaManager.Instance.DestroySelf();
        _shell.Dispose();
    }

    /// <summary>
    /// Creates missing folders and overwrites an existing file, so the same call serves for the
    /// first content and for a later save.
    /// </summary>
    private void Write(string path, string text)
    {
        var file = Path.Combine(_content, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    private LuaManager Boot()
    {
        // Update asks Greeter again in each frame and stores the answer in a global, so one step
        // after a reload is enough for "said" to show which version runs.
        Write("Lua/Common/Main.lua", """
            local Greeter = require("Greeter")
            said = ""
            function Update() said = Greeter.Say() end
            function LateUpdate() end
            function FixedUpdate() end
            """);
        Write("Lua/Greeter.lua", "local M = {} function M.Say() return 'v1' end return M");
        Write("Lua/Later.lua", "return { value = 'packed' }");
        Write("UI/Hello.prefab", """{ "name": "Packed" }""");
        Packer.Run(new PackOptions { ContentRoot = _content, PackageOut = _shell.PackagePath, AppVersion = "1.0.0", ResVersion = "1.0.0", Channel = "NativeLocal" });
        // Started after the packing, so the files written above are the packed state and the saves
        // a test makes later are the changes.
        Assert.True(ContentWatcher.Instance.Watch(_content));
        var manager = AssetBundleManager.Instance;
        Run(manager.Initialize());
        foreach (var bundle in new[] { "lua.assetbundle", "ui.assetbundle" })
        {
            var loader = manager.LoadAssetBundleAsync(bundle);
            // Loading moves on only while the world is stepped, so the test drives the frames
            // itself and gives up after ten seconds.
            Assert.True(_shell.StepUntil(() => loader.isDone, TimeSpan.FromSeconds(10)));
            loader.Dispose();
        }
        var lua = LuaManager.Instance;
        // Comes after both bundles have loaded, since the scripts were packed into one of them.
        lua.OnInit();
        return lua;
    }

    private void Run(IEnumerator routine)
    {
        // The routine advances with the frames, as a coroutine does; the assertion fails if it has
        // not finished within the limit.
        var task = _shell.World.Tasks.Start(routine);
        Assert.True(_shell.StepUntil(() => task.IsDone, TimeSpan.FromSeconds(10)));
    }

    /// <summary>
    /// DoString returns the chunk's results as an array, so "return" goes in front of the
    /// expression and the first result is taken.
    /// </summary>
    private object? Eval(LuaManager lua, string expression) => lua.GetLuaEnv()!.DoString("return " + expression)[0];

    [Fact]
    public void A_saved_script_runs_in_the_next_frame_and_a_broken_one_is_kept_out_with_its_error()
    {
        var lua = Boot();
        _shell.Host.Step();
        Assert.Equal("v1", Eval(lua, "said"));

        Write("Lua/Greeter.lua", "local M = {} function M.Say() return 'v2' end return M");
        ContentWatcher.Instance.Take(Path.Combine(_content, "Lua", "Greeter.lua"));
        _shell.Host.Step();
        Assert.Equal("v2", Eval(lua, "said"));
        // "Reloaded script Greeter" is 23 characters long; the rest of the message is cut off and
        // left unchecked.
        Assert.Equal("Reloaded script Greeter", ContentWatcher.Instance.LastChange![..23]);

        // The parameter list is never closed, so this text does not compile and the v2 functions
        // must go on running.
        Write("Lua/Greeter.lua", "local M = {} function M.Say( return M");
        ContentWatcher.Instance.Take(Path.Combine(_content, "Lua", "Greeter.lua"));
        _shell.Host.Step();
        Assert.Equal("v2", Eval(lua, "said"));
        Assert.StartsWith("Greeter was not reloaded, the running version stays: Greeter.lua:1:", ContentWatcher.Instance.LastError);

        // The next good save clears the error.
        Write("Lua/Greeter.lua", "local M = {} function M.Say() return 'v3' end return M");
        ContentWatcher.Instance.Take(Path.Combine(_content, "Lua", "Greeter.lua"));
        _shell.Host.Step();
        Assert.Equal("v3", Eval(lua, "said"));
        Assert.Null(ContentWatcher.Instance.LastError);
    }

    [Fact]
    public void The_overlay_shows_the_shell_s_figures_and_the_last_refused_save()
    {
        var lua = Boot();
        var overlay = DebugOverlay.Install(_shell.World, new DrawList());
        ShellOverlay.Attach(overlay);
        // The refused save has to come before the overlay is refreshed, because its error is one
        // of the lines looked for below.
        Write("Lua/Greeter.lua", "local M = {} function M.Say( return M");
        ContentWatcher.Instance.Take(Path.Combine(_content, "Lua", "Greeter.lua"));
        _shell.Host.Step();

        overlay.Show();
        _shell.Host.Run(5, 1f / 60);
        // Called after the five frames, so that the text checked below takes them into account.
        overlay.Refresh();

        Assert.Matches(@"Lua\n  memory \d+\.\d KB of 256 MB, garbage \d+\.\d\d KB a frame", overlay.Text);
        Assert.Contains("Bundles\n  ", overlay.Text, StringComparison.Ordinal);
        Assert.Contains("Network\n  no TCP client", overlay.Text, StringComparison.Ordinal);
        Assert.Contains("ERROR Greeter was not reloaded, the running version stays: Greeter.lua:1:", overlay.Text, StringComparison.Ordinal);
        Assert.NotNull(lua.GetLuaEnv());
    }

    [Fact]
    public void A_module_saved_before_its_first_require_is_read_from_the_saved_file()
    {
        var lua = Boot();
        Write("Lua/Later.lua", "return { value = 'saved' }");
        // Later was packed, but no script has required it, so there is no running version to
        // replace. The first require below must find the saved text and not the packed one, and no
        // frame is stepped in between.
        ContentWatcher.Instance.Take(Path.Combine(_content, "Lua", "Later.lua"));

        Assert.Equal("saved", Eval(lua, "require('Later').value"));
        Assert.Contains("not loaded yet", ContentWatcher.Instance.LastChange, StringComparison.Ordinal);
    }

    [Fact]
    public void A_saved_template_is_what_the_next_load_of_every_store_returns()
    {
        Boot();
        var store = new AssetStore(new BundleAssetSource(AssetBundleManager.Instance));
        // Loaded once before the save on purpose: a store that kept the packed template would
        // answer "Packed" again in the second load.
        Assert.Equal("Packed", store.LoadTemplate("UI/Hello.prefab").Instantiate().Name);

        Write("UI/Hello.prefab", """{ "name": "Saved" }""");
        ContentWatcher.Instance.Take(Path.Combine(_content, "UI", "Hello.prefab"));

        Assert.Equal("Saved", store.LoadTemplate("UI/Hello.prefab").Instantiate().Name);
        Assert.Contains("template reloaded", ContentWatcher.Instance.LastChange, StringComparison.Ordinal);
    }

    [Fact]
    public void The_watcher_notices_a_save_by_itself()
    {
        var lua = Boot();
        Write("Lua/Greeter.lua", "local M = {} function M.Say() return 'seen' end return M");

        // Take is not called here, so only the watcher itself can bring the new text in; frames
        // are stepped until the script shows it or ten seconds pass.
        Assert.True(_shell.StepUntil(() => Eval(lua, "said") is "seen", TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void The_reference_report_names_each_bundle_still_open_with_its_count_and_the_script_line_that_loaded_it()
    {
        var lua = Boot();
        // The load stands on the third line of this chunk, which is where "chunk:3" in the report
        // comes from. Adding a line above it changes the expected text.
        lua.SafeDoString("""
            local manager = CS.AssetBundles.AssetBundleManager.Instance
            manager:SetAssetBundleResident("ui.assetbundle", true)
            held = manager:LoadAssetBundleAsync("ui.assetbundle")
            manager:IncreaseReferenceCount("ui.assetbundle")
            """);
        // The message is put together after the wait, so errors logged meanwhile help to explain a
        // timeout.
        Assert.True(_shell.StepUntil(() => Eval(lua, "held and held.isDone") is true, TimeSpan.FromSeconds(10)), string.Join("\n", Logger.PendingErrors()));

        var ui = Assert.Single(AssetBundleManager.Instance.GetReferenceReport(), b => b.Name == "ui.assetbundle");

        Assert.Equal((1, true, true), (ui.ReferenceCount, ui.Resident, ui.Open));
        Assert.Contains(ui.LoadedBy, l => l.Who == "chunk:3");
        Assert.Contains("ui.assetbundle refs=1 resident loaded by chunk:3", AssetBundleManager.Instance.GetReferenceReportText(), StringComparison.Ordinal);

        // Takes the count from 1 back to 0 before the unload. The bundle must then leave the
        // report although it was made resident.
        lua.SafeDoString("""
            local manager = CS.AssetBundles.AssetBundleManager.Instance
            manager:DecreaseReferenceCount("ui.assetbundle")
            manager:UnloadAssetBundle("ui.assetbundle", true, false, false)
            """);
        Assert.DoesNotContain(AssetBundleManager.Instance.GetReferenceReport(), b => b.Name == "ui.assetbundle");
    }
}

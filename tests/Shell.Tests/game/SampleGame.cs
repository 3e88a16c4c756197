using AssetBundles;
using Tavremond.Engine;
using Tavremond.Engine.Diagnostics;
using Tavremond.Engine.Templates;
using Tavremond.Engine.UI;
using Tavremond.Pack;

namespace Tavremond.Shell.Tests.Game;

/// <summary>
/// The sample game of content/, packed by the pack tool and started headless the way the player starts it:
/// bundle catalogues, the Lua bundle, the common script, the hot fix, then GameMain.Start().
/// </summary>
public sealed class SampleGame : IDisposable
{
    private readonly ShellHost _shell;
    private readonly List<string> _logErrors = new();

    /// <summary>The game of the base content, or with <paramref name="overlay"/> (a folder below content/) laid over it;
    /// with <paramref name="presentation"/> its frames have an input stage (keys a test presses).</summary>
    public SampleGame(string? overlay = null, Presentation? presentation = null)
    {
        Presentation = presentation;
        _shell = new ShellHost(null, null, presentation);
        EngineLog.MessageLogged += OnLogged;
        UIComponents.Register(ComponentRegistry.Default);
        Packer.Run(new PackOptions
        {
            ContentRoot = ContentDir,
            PackageOut = _shell.PackagePath,
            AppVersion = "1.0.0",
            ResVersion = overlay is null ? "1.0.0" : Path.GetFileName(overlay),
            Channel = "NativeLocal",
            Overlay = overlay is null ? null : Path.Combine(ContentDir, overlay),
        });
    }

    public ShellHost Shell => _shell;

    public Presentation? Presentation { get; }

    public LuaManager Lua => LuaManager.Instance;

    public static string ContentDir
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            {
                if (File.Exists(Path.Combine(d.FullName, "Tavremond.sln")))
                    return Path.Combine(d.FullName, "content");
            }
            throw new DirectoryNotFoundException("content/ not found");
        }
    }

    /// <summary>Boots the game; <paramref name="beforeStart"/> runs in Lua after the hot fix, before GameMain.Start().</summary>
    public void Start(string? beforeStart = null)
    {
        var manager = AssetBundleManager.Instance;
        var init = _shell.World.Tasks.Start(manager.Initialize());
        Assert.True(_shell.StepUntil(() => init.IsDone, TimeSpan.FromSeconds(10)));
        Assert.True(manager.IsInitialized, manager.InitializeError);
        var lua = manager.LoadAssetBundleAsync(LuaManager.Instance.AssetbundleName);
        Assert.True(_shell.StepUntil(() => lua.isDone, TimeSpan.FromSeconds(10)));
        lua.Dispose();
        Lua.OnInit();
        Lua.StartHotfix(false);
        if (beforeStart is not null)
            Lua.SafeDoString(beforeStart);
        Lua.StartGame();
        Assert.True(_shell.StepUntil(() => Bool("GameMain.ready") || Errors().Length > 0, TimeSpan.FromSeconds(20)),
            $"the game did not become ready: frames {Number("Common.frames")}, timers {Number("Common.Timer.Count()")}, errors {Number("Common.Log.errors")}, {Text("Common.Log.lastError")} {Text("tostring(GameMain.ready)")} {Text("tostring(GameMain.root)")}");
        AssertNoErrors();
    }

    public string[] Errors() => Logger.PendingErrors();

    /// <summary>No error report is queued, and neither the engine's log nor the game's own lines hold an error.</summary>
    public void AssertNoErrors()
    {
        var errors = Errors();
        Assert.True(errors.Length == 0, string.Join("\n----\n", errors));
        lock (_logErrors)
            Assert.True(_logErrors.Count == 0, string.Join("\n", _logErrors));
    }

    private void OnLogged(string message, string stack, LogKind kind)
    {
        if (kind is LogKind.Error or LogKind.Exception or LogKind.Assert || message.Contains(" -- error: ", StringComparison.Ordinal))
        {
            lock (_logErrors)
                _logErrors.Add(message);
        }
    }

    /// <summary>Evaluates a Lua expression into the global __probe and reads it back.</summary>
    public object? Eval(string expression)
    {
        Lua.SafeDoString("__probe = " + expression);
        return Lua.GetLuaEnv()!.GetGlobal("__probe");
    }

    public bool Bool(string expression) => Eval(expression) is true;

    public long Number(string expression) => Eval(expression) switch
    {
        long l => l,
        double d => (long)d,
        _ => -1,
    };

    public string? Text(string expression) => Eval(expression) as string;

    /// <summary>Clicks the button at <paramref name="path"/> below the game's user-interface root.</summary>
    public void Click(string path)
    {
        var root = SceneObject.Find("UIGameRoot") ?? throw new InvalidOperationException("no game root");
        var target = root.Transform.Find(path) ?? throw new InvalidOperationException($"no '{path}'");
        target.SceneObject.GetComponent<Button>()!.Click();
    }

    /// <summary>Presses and lets go of <paramref name="key"/> within one frame.</summary>
    public void Press(Tavremond.Engine.Input.Key key)
    {
        (Presentation ?? throw new InvalidOperationException("the game has no input stage")).InputState.Tap(key);
        _shell.Host.Step(1f / 60f);
    }

    public void Step(float seconds, float frame = 1f / 60f)
    {
        for (float t = 0; t < seconds; t += frame)
        {
            _shell.Host.Step(frame);
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        EngineLog.MessageLogged -= OnLogged;
        // The messenger is process-wide: the next game starts with no listeners of this one.
        Messenger.Cleanup();
        _shell.Dispose();
    }
}

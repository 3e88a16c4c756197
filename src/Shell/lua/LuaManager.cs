using AssetBundles;
using CoreLib;
using Tavremond.Engine;
using Tavremond.Engine.Assets;
using Tavremond.Sdk.Lua;
using Tavremond.Sdk.Lua.Modules;

/// <summary>
/// Owns the process's one Lua environment: maps module names to the enciphered scripts of the Lua bundle,
/// adds the "pb" and "rapidjson" modules, runs the common, hot-fix and game entry scripts, ticks the
/// environment, and forwards scene loads and quit to the game script.
/// </summary>
public sealed class LuaManager : MonoSingleton<LuaManager>
{
    public const string luaAssetbundleAssetName = "Lua";
    public const string luaScriptsFolder = "LuaScripts";
    public const string commonMainScriptName = "Common.Main";
    public const string gameMainScriptName = "GameMain";
    public const string hotfixMainScriptName = "HotfixMain";

    /// <summary>Begins every error line of the Lua host library.</summary>
    public const string LibraryShortName = "LuaHost";

    private LuaEnvironment? luaEnv;
    private LuaUpdater? luaUpdater;

    /// <summary>The manager when one is running, without making one.</summary>
    internal static LuaManager? Existing => Tavremond.Engine.EngineObject.IsLive(mInstance) ? mInstance : null;

    public bool HasGameStart { get; private set; }

    public string AssetbundleName { get; private set; } = "";

    public override void Init()
    {
        AssetbundleName = AssetBundleUtility.AssetBundlePathToAssetBundleName(AssetBundleUtility.PackagePathToAssetsPath(luaAssetbundleAssetName))!;
        InitLuaEnv();
    }

    public void InitLuaEnv()
    {
        try
        {
            luaEnv = new LuaEnvironment(LuaHostSettings.MemoryLimit);
        }
        catch (Exception ex) when (ex is DllNotFoundException or BadImageFormatException or InvalidOperationException or ArgumentOutOfRangeException)
        {
            luaEnv = null;
        }
        HasGameStart = false;
        if (luaEnv is null)
        {
            Logger.LogError("InitLuaEnv null!!!");
            return;
        }
        ScriptExposure.Expose(luaEnv);
        var env = luaEnv;
        BundleLoadRecord.ScriptCaller = () => env.ScriptLocation(2);
        if (WatchedContent.Current.Folder is not null)
            luaEnv.AddLoader(WatchedContent.Current.Loader);
        luaEnv.AddLoader(CustomLoader);
        luaEnv.AddBuildin("pb", LuaModules.OpenPb);
        luaEnv.AddBuildin("rapidjson", LuaModules.OpenRapidJson);
    }

    public LuaEnvironment? GetLuaEnv() => luaEnv;

    public void OnInit()
    {
        if (luaEnv is null)
            return;
        LoadScript(commonMainScriptName);
        luaUpdater = SceneObject.GetComponent<LuaUpdater>() ?? SceneObject.AddComponent<LuaUpdater>();
        luaUpdater.OnInit(luaEnv);
    }

    /// <summary>Binds the pump to the scripts' per-frame functions again, after a script redefined them.</summary>
    internal void RebindUpdater()
    {
        if (luaEnv is not null)
            luaUpdater?.Restart(luaEnv);
    }

    public void LoadScript(string scriptName) => SafeDoString(string.Format("require('{0}')", scriptName));

    public void ReloadScript(string scriptName)
    {
        SafeDoString(string.Format("package.loaded['{0}'] = nil", scriptName));
        LoadScript(scriptName);
    }

    /// <summary>Runs a chunk; an error is logged. True when it ran through.</summary>
    public bool SafeDoString(string scriptContent)
    {
        if (luaEnv is null)
            return false;
        try
        {
            luaEnv.DoString(scriptContent, "chunk");
            return true;
        }
        catch (LuaException ex)
        {
            LogLuaError(ex);
            return false;
        }
    }

    /// <summary>Raised after the game's start ran: true when <c>GameMain.Start</c> got through without an error.</summary>
    public event Action<bool>? GameStartEnded;

    public void StartHotfix(bool restart = false)
    {
        if (luaEnv is null)
            return;
        if (restart)
        {
            StopHotfix();
            ReloadScript(hotfixMainScriptName);
        }
        else
        {
            LoadScript(hotfixMainScriptName);
        }
        SafeDoString("HotfixMain.Start()");
    }

    public void StopHotfix() => SafeDoString("HotfixMain.Stop()");

    public void StartGame()
    {
        if (luaEnv is null)
            return;
        LoadScript(gameMainScriptName);
        bool started = SafeDoString("GameMain.Start()");
        HasGameStart = true;
        GameStartEnded?.Invoke(started);
    }

    public void Restart()
    {
        StopHotfix();
        Dispose();
        InitLuaEnv();
        OnInit();
    }

    /// <summary>
    /// The script loader: "Common.Main" becomes the chunk name "Common/Main.lua", whose mapped name locates
    /// the enciphered script in the asset cache; it is deciphered on every load. Never fetches.
    /// </summary>
    public static byte[]? CustomLoader(ref string filepath)
    {
        filepath = filepath.Replace(".", "/") + ".lua";
        var packagePath = string.Format("{0}/{1}.bytes", luaAssetbundleAssetName, CoreUtility.pathMapper(filepath));
        var manager = AssetBundleManager.Instance;
        if (!manager.MapAssetPath(packagePath, out _, out _))
        {
            Logger.LogError("MapAssetPath failed : " + packagePath);
            return null;
        }
        if (manager.GetAssetCache(packagePath) is not TextAsset script)
        {
            Logger.LogError("Load lua script failed : " + packagePath + ", You should preload lua assetbundle first!!!");
            return null;
        }
        return CoreUtility.coreDecode(script.Bytes);
    }

    public override void Dispose()
    {
        luaUpdater?.OnDispose();
        if (luaEnv is null)
            return;
        BundleLoadRecord.ScriptCaller = null;
        try
        {
            luaEnv.Dispose();
        }
        catch (LuaException ex)
        {
            LogLuaError(ex);
        }
        luaEnv = null;
    }

    /// <summary>The manager's end step: when its object goes (destroyed, or its world ended) the Lua state goes
    /// with it, so no environment outlives the world that owned it.</summary>
    protected override void OnDestroyed() => Dispose();

    protected override void OnFrame()
    {
        if (luaEnv is null)
            return;
        luaEnv.Tick();
        if (World.Clock.FrameCount % 100 == 0)
            luaEnv.FullGc();
    }

    protected override void OnSceneLoaded(Scene scene)
    {
        if (luaEnv is not null && HasGameStart)
            SafeDoString("GameMain.OnLevelWasLoaded()");
    }

    protected override void OnQuit()
    {
        if (luaEnv is not null && HasGameStart)
            SafeDoString("GameMain.OnApplicationQuit()");
    }

    /// <summary>Logs an error raised by a script, as <see cref="SafeDoString"/> does: message and stack trace.</summary>
    internal static void LogLuaError(Exception ex) =>
        Logger.LogError(LibraryShortName + " exception : {0}\n {1}", ex.Message, ex.StackTrace ?? "");
}

using System.Collections.Concurrent;
using System.Diagnostics;
using AssetBundles;
using Tavremond.Engine.Diagnostics;
using Tavremond.Engine.Templates;

/// <summary>
/// A development run's watch of the content folder: a Lua script saved under <c>Lua/</c> is compiled and swapped
/// into the running game (<see cref="ScriptReloader"/>), a template or texture saved anywhere in the folder
/// replaces the package's copy for every asset store. A syntax error is logged and kept for the debug overlay,
/// and the running version stays. The player starts it only on request, and a release build has no such request.
/// </summary>
public sealed class ContentWatcher : MonoSingleton<ContentWatcher>
{
    /// <summary>How long a file must stay quiet before it is read: editors save in several writes.</summary>
    public static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(60);

    private static readonly string[] s_templateExtensions = [".prefab", ".json"];
    private static readonly string[] s_textureExtensions = [".png", ".jpg", ".jpeg"];

    private readonly ConcurrentQueue<string> _changed = new();
    private readonly Dictionary<string, long> _due = new(StringComparer.Ordinal);
    private FileSystemWatcher? _watcher;
    private bool _endingHooked;

    /// <summary>The watched folder, or null.</summary>
    public string? Folder => WatchedContent.Current.Folder;

    /// <summary>The error of the last save that could not be taken (a syntax error, an unreadable image), or
    /// null once a later save of the same file went in.</summary>
    public string? LastError { get; private set; }

    private string? _lastErrorFile;

    /// <summary>What the last save did, for the overlay: "Common.Timer reloaded".</summary>
    public string? LastChange { get; private set; }

    /// <summary>Saves taken in so far.</summary>
    public int Reloads { get; private set; }

    /// <summary>Starts watching <paramref name="folder"/> (a content folder: scripts under Lua/); false, with
    /// the reason logged, when it does not exist.</summary>
    public bool Watch(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var full = Path.GetFullPath(folder);
        if (!Directory.Exists(full))
        {
            EngineLog.Error($"Cannot watch {full}: no such folder.");
            return false;
        }
        StopWatching();
        if (!_endingHooked)
        {
            // The watch belongs to this world: its notifications stop when the world ends.
            World.Ending += StopWatching;
            _endingHooked = true;
        }
        WatchedContent.Current.Folder = full;
        _watcher = new FileSystemWatcher(full)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size,
        };
        _watcher.Changed += (_, e) => _changed.Enqueue(e.FullPath);
        _watcher.Created += (_, e) => _changed.Enqueue(e.FullPath);
        _watcher.Renamed += (_, e) => _changed.Enqueue(e.FullPath);
        _watcher.Error += (_, e) => EngineLog.Warning($"Watching {full}: {e.GetException().Message}");
        _watcher.EnableRaisingEvents = true;
        EngineLog.Info($"Watching {full}: scripts, templates and textures saved there reload in the running game.");
        return true;
    }

    public override void Dispose() => StopWatching();

    protected override void OnDestroyed() => StopWatching();

    protected override void OnFrame()
    {
        if (_watcher is null)
            return;
        var now = Stopwatch.GetTimestamp();
        while (_changed.TryDequeue(out var path))
            _due[path] = now + (long)(Settle.TotalSeconds * Stopwatch.Frequency);
        if (_due.Count == 0)
            return;
        foreach (var (path, due) in _due.ToList())
        {
            if (due > now)
                continue;
            _due.Remove(path);
            Take(path);
        }
    }

    /// <summary>Takes one saved file now (the frame loop does so once it settled).</summary>
    internal void Take(string path)
    {
        var folder = WatchedContent.Current.Folder;
        if (folder is null || !File.Exists(path))
            return;
        var relative = Path.GetRelativePath(folder, path).Replace('\\', '/');
        if (relative.StartsWith("../", StringComparison.Ordinal) || relative.Split('/').Any(s => s.StartsWith('.')))
            return;
        var extension = Path.GetExtension(relative).ToLowerInvariant();
        if (extension == ".lua" && relative.StartsWith(LuaManager.luaAssetbundleAssetName + "/", StringComparison.Ordinal))
            TakeScript(path, relative[(LuaManager.luaAssetbundleAssetName.Length + 1)..]);
        else if (s_templateExtensions.Contains(extension) || s_textureExtensions.Contains(extension))
            TakeAsset(path, relative);
    }

    private void TakeScript(string file, string chunkName)
    {
        var bytes = GameUtility.SafeReadAllBytes(file);
        if (bytes is null)
            return;
        var moduleName = chunkName[..^".lua".Length].Replace('/', '.');
        var env = LuaManager.Existing?.GetLuaEnv();
        if (env is null)
        {
            WatchedContent.Current.UseScript(moduleName, file);
            return;
        }
        var started = Stopwatch.GetTimestamp();
        var error = ScriptReloader.Reload(env, moduleName, bytes, chunkName, out var wasLoaded, out var hookError);
        if (error is not null)
        {
            Fail(file, $"{moduleName} was not reloaded, the running version stays: {error}");
            return;
        }
        WatchedContent.Current.UseScript(moduleName, file);
        if (wasLoaded)
            LuaManager.Existing?.RebindUpdater();
        if (hookError is not null)
        {
            Fail(file, $"{moduleName} was reloaded, but its {ScriptReloader.HookName} failed, so its state may not have carried over: {hookError}");
            return;
        }
        Succeed(file, wasLoaded
            ? $"Reloaded script {moduleName} ({Stopwatch.GetElapsedTime(started).TotalMilliseconds:0.0} ms)."
            : $"Script {moduleName} saved; it is not loaded yet, so its first require reads the saved file.");
    }

    private void TakeAsset(string file, string packagePath)
    {
        var bytes = GameUtility.SafeReadAllBytes(file);
        if (bytes is null)
            return;
        WatchedContent.Current.UseAsset(packagePath, bytes);
        try
        {
            var outcomes = AssetReloads.Refresh(packagePath);
            Succeed(file, outcomes.Count == 0
                ? $"Asset {packagePath} saved; the next load reads it."
                : $"Asset {packagePath}: {string.Join("; ", outcomes.Distinct())}.");
        }
        catch (TemplateException ex)
        {
            Fail(file, $"{packagePath} was not reloaded: {ex.Message}");
        }
    }

    private void Succeed(string file, string message)
    {
        Reloads++;
        LastChange = message;
        if (_lastErrorFile == file)
        {
            LastError = null;
            _lastErrorFile = null;
        }
        EngineLog.Info(message);
    }

    private void Fail(string file, string message)
    {
        LastError = message;
        _lastErrorFile = file;
        EngineLog.Error(message);
    }

    private void StopWatching()
    {
        _watcher?.Dispose();
        _watcher = null;
        _due.Clear();
        _changed.Clear();
    }
}

using System.Text.Json;
using Tavremond.Engine.Files;

namespace Tavremond.Engine.Storage;

/// <summary>
/// Strings saved by identifier, written atomically (a temporary file, flushed to the disk, renamed over the old
/// one) so values survive a restart and a crash. A change made during a frame on the world's main thread is read
/// back at once and written at the end of that frame together with the frame's other changes, so the file is
/// written at most once a frame, and at the latest when the world quits or ends; when the disk refuses then, the
/// values go back to what the file holds and the failure is logged. A change made outside a frame (another
/// thread, no world) is written at once, and a failure goes to the caller. <see cref="Default"/> keeps its file in
/// the persistent data folder.
/// </summary>
public sealed class SaveStore
{
    public const string DefaultFileName = "saves.json";

    private readonly object _lock = new();
    private Dictionary<string, string>? _values;

    // What the file holds while the changes of a frame wait for its end; null when nothing waits.
    private Dictionary<string, string>? _saved;

    public SaveStore(string filePath) => FilePath = Path.GetFullPath(filePath);

    /// <summary>The current world's store in its persistent data folder, made again whenever the platform is
    /// configured anew.</summary>
    public static SaveStore Default
    {
        get
        {
            var slot = WorldServices.Of<DefaultSlot>();
            int generation = Device.Platform.Generation;
            lock (slot)
            {
                if (slot.Store is null || slot.Generation != generation)
                    (slot.Store, slot.Generation) = (new SaveStore(Path.Combine(Device.Platform.PersistentDataPath, DefaultFileName)), generation);
                return slot.Store;
            }
        }
    }

    public string FilePath { get; }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
            return Values.ContainsKey(key);
    }

    /// <summary>The saved value, or <paramref name="fallback"/> when nothing is saved under <paramref name="key"/>.</summary>
    public string GetString(string key, string fallback = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
            return Values.TryGetValue(key, out var value) ? value : fallback;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_lock)
        {
            if (DeferToEndOfFrame())
            {
                Values[key] = value;
                return;
            }
            bool had = Values.TryGetValue(key, out var previous);
            Values[key] = value;
            PersistOrUndo(() =>
            {
                if (had)
                    Values[key] = previous!;
                else
                    Values.Remove(key);
            });
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            if (DeferToEndOfFrame())
            {
                Values.Remove(key);
                return;
            }
            if (Values.Remove(key, out var previous))
                PersistOrUndo(() => Values[key] = previous);
        }
    }

    /// <summary>
    /// Writes the changes that wait for the end of the frame, if any. When the disk refuses, the values go back
    /// to what the file holds, so that what is read stays what is saved, and the failure is logged: the callers
    /// returned long ago.
    /// </summary>
    public void Flush()
    {
        lock (_lock)
        {
            if (_saved is not { } saved)
                return;
            _saved = null;
            try
            {
                PersistOrUndo(() => _values = saved);
            }
            catch (IOException ex)
            {
                Diagnostics.EngineLog.Error($"{ex.Message}; the changes since the last save are lost, the saved values stay.");
            }
        }
    }

    /// <summary>Writes every store whose changes wait for the end of the frame of the world that owns
    /// <paramref name="services"/>; the frame loop calls it at the end of each frame, the world when it quits or
    /// ends.</summary>
    internal static void FlushWaiting(WorldServices services)
    {
        if (services.Find<WaitingStores>() is not { } waiting)
            return;
        SaveStore[] stores;
        lock (waiting)
        {
            if (waiting.Stores.Count == 0)
                return;
            stores = [.. waiting.Stores];
            waiting.Stores.Clear();
        }
        foreach (var store in stores)
            store.Flush();
    }

    /// <summary>True when the change being made waits for the end of the frame; the first such change of a frame
    /// keeps what the file holds and puts the store on the world's list.</summary>
    private bool DeferToEndOfFrame()
    {
        var services = WorldServices.Current;
        if (!services.InFrame || !services.IsMainThread)
            return false;
        if (_saved is null)
        {
            _saved = new Dictionary<string, string>(Values, StringComparer.Ordinal);
            var waiting = services.Get<WaitingStores>();
            lock (waiting)
                waiting.Stores.Add(this);
        }
        return true;
    }

    private Dictionary<string, string> Values => _values ??= Load();

    private Dictionary<string, string> Load()
    {
        if (!File.Exists(FilePath))
            return new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            var stored = JsonSerializer.Deserialize(File.ReadAllBytes(FilePath), SaveStoreJson.Default.DictionaryStringString);
            return stored is null ? new(StringComparer.Ordinal) : new(stored, StringComparer.Ordinal);
        }
        catch (JsonException ex)
        {
            // Keep the unreadable file for inspection rather than overwriting what a player saved.
            var aside = FilePath + ".damaged";
            File.Copy(FilePath, aside, overwrite: true);
            Diagnostics.EngineLog.Error($"The save file {FilePath} is damaged ({ex.Message}); a copy was kept as {aside}.");
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }
    }

    /// <summary>
    /// Writes the values; when the disk refuses, the change is taken back so that what is read stays what is
    /// saved, and the failure goes to the caller: a save that did not happen must not look like one.
    /// Owner-only: games keep logins in it (the store SDK its access token).
    /// </summary>
    private void PersistOrUndo(Action undo)
    {
        try
        {
            AtomicFile.WriteAllBytes(FilePath, JsonSerializer.SerializeToUtf8Bytes(_values!, SaveStoreJson.Default.DictionaryStringString), ownerOnly: true);
            // The file now holds the changes that waited for the end of the frame too.
            _saved = null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            undo();
            throw new IOException($"The save file {FilePath} could not be written: {ex.Message}", ex);
        }
    }

    private sealed class DefaultSlot
    {
        public SaveStore? Store;
        public int Generation;
    }

    // The stores changed during the running frame of one world.
    private sealed class WaitingStores
    {
        public readonly List<SaveStore> Stores = new();
    }
}

[System.Text.Json.Serialization.JsonSourceGenerationOptions(WriteIndented = true)]
[System.Text.Json.Serialization.JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class SaveStoreJson : System.Text.Json.Serialization.JsonSerializerContext;

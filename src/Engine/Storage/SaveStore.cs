using System.Text.Json;
using Tavremond.Engine.Files;

namespace Tavremond.Engine.Storage;

/// <summary>
/// Strings saved by identifier. Every change is written to disk at once, atomically, so values survive a
/// restart and a crash. <see cref="Default"/> keeps its file in the persistent data folder.
/// </summary>
public sealed class SaveStore
{
    public const string DefaultFileName = "saves.json";

    private static (SaveStore Store, int Generation)? s_default;
    private readonly object _lock = new();
    private Dictionary<string, string>? _values;

    public SaveStore(string filePath) => FilePath = Path.GetFullPath(filePath);

    /// <summary>The store in the persistent data folder, made again whenever the platform is configured anew.</summary>
    public static SaveStore Default
    {
        get
        {
            int generation = Device.Platform.Generation;
            if (s_default is not { } current || current.Generation != generation)
                s_default = current = (new SaveStore(Path.Combine(Device.Platform.PersistentDataPath, DefaultFileName)), generation);
            return current.Store;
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
        lock (_lock)
        {
            if (Values.Remove(key, out var previous))
                PersistOrUndo(() => Values[key] = previous);
        }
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
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            undo();
            throw new IOException($"The save file {FilePath} could not be written: {ex.Message}", ex);
        }
    }
}

[System.Text.Json.Serialization.JsonSourceGenerationOptions(WriteIndented = true)]
[System.Text.Json.Serialization.JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class SaveStoreJson : System.Text.Json.Serialization.JsonSerializerContext;

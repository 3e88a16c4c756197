using System.Net.NetworkInformation;
using System.Runtime.InteropServices;

namespace Tavremond.Engine.Device;

/// <summary>The operating systems the engine tells apart.</summary>
public enum PlatformKind
{
    Linux,
    Windows,
    MacOS,
    Android,
    IPhone,
}

/// <summary>How the device reaches the network.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ViaCarrierDataNetwork = 1,
    ViaLocalAreaNetwork = 2,
}

/// <summary>Where the platform facts come from; every value has a sensible default.</summary>
public sealed record PlatformOptions
{
    /// <summary>The read-only package data folder; default: "Package" next to the executable.</summary>
    public string? PackageDataPath { get; init; }

    /// <summary>The writable per-user folder; default: the TAVREMOND_DATA_DIR variable, then the user's data
    /// folder (XDG on Linux). The player's --data-dir option comes here.</summary>
    public string? PersistentDataPath { get; init; }

    public string? DeviceModel { get; init; }

    /// <summary>Overrides the reachability probe (tests use it to play an offline device).</summary>
    public NetworkReachability? Reachability { get; init; }
}

/// <summary>
/// Facts about the device and the installation: data folders, device model and identifier, reachability,
/// quit requests and the screen-sleep setting.
/// </summary>
public static class Platform
{
    public const string DataDirOption = "--data-dir";
    public const string DataDirVariable = "TAVREMOND_DATA_DIR";
    private const string DeviceIdFile = "device_id";

    // The facts belong to the world that runs the game: two games in one process (tests) each have their own
    // folders.
    private static Facts S => WorldServices.Of<Facts>();

    /// <summary>Counts the calls of <see cref="Configure"/> for the current world: what was made for one
    /// configuration (the default save store) is made again for the next.</summary>
    internal static int Generation => S.Generation;

    public static string PackageDataPath => S.PackageDataPath ??= Path.Combine(AppContext.BaseDirectory, "Package");

    public static string PersistentDataPath => S.PersistentDataPath ??= DefaultPersistentPath();

    public static PlatformKind Kind =>
        OperatingSystem.IsWindows() ? PlatformKind.Windows
        : OperatingSystem.IsMacOS() ? PlatformKind.MacOS
        : OperatingSystem.IsAndroid() ? PlatformKind.Android
        : OperatingSystem.IsIOS() ? PlatformKind.IPhone
        : PlatformKind.Linux;

    public static string PlatformName => Kind.ToString();

    /// <summary>The application's own data folder (its install folder); authoring tools map paths against it.</summary>
    public static string ApplicationDataPath => Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory);

    /// <summary>True only inside authoring tools; the player is never one.</summary>
    public static bool IsEditor => false;

    public static string DeviceModel => S.DeviceModel ??= $"{RuntimeInformation.OSDescription.Trim()} {RuntimeInformation.OSArchitecture}";

    /// <summary>A random identifier created on first use and kept in the persistent data folder.</summary>
    public static string DeviceUniqueIdentifier => S.DeviceId ??= LoadOrCreateDeviceId();

    public static NetworkReachability Reachability =>
        S.Reachability ?? (NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ViaLocalAreaNetwork : NetworkReachability.NotReachable);

    /// <summary>False lets the screen stay on while the game runs.</summary>
    public static bool ScreenSleepEnabled { get => S.ScreenSleepEnabled; set => S.ScreenSleepEnabled = value; }

    public static bool QuitRequested => S.QuitRequested;

    /// <summary>Bytes of managed heap in use, as the engine reports memory to scripts.</summary>
    public static long UsedHeapBytes => GC.GetTotalMemory(forceFullCollection: false);

    /// <summary>Asks the host to end the game after the current frame.</summary>
    public static void Quit() => S.QuitRequested = true;

    /// <summary>
    /// Bytes free for this user on the disk that holds <paramref name="path"/> (the nearest folder of it that
    /// exists); -1 when the system does not say. <see cref="FreeSpaceOverride"/> replaces the probe.
    /// </summary>
    public static long AvailableFreeSpace(string path)
    {
        if (S.FreeSpace is long fixedValue)
            return fixedValue;
        try
        {
            var folder = Path.GetFullPath(path);
            while (!Directory.Exists(folder) && Path.GetDirectoryName(folder) is { } parent)
                folder = parent;
            return new DriveInfo(folder).AvailableFreeSpace;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return -1;
        }
    }

    /// <summary>Free space to report instead of asking the system (tests play a full disk with it); null asks.</summary>
    public static long? FreeSpaceOverride { get => S.FreeSpace; set => S.FreeSpace = value; }

    /// <summary>
    /// Sets the facts of the next world made on this thread or flow (or of the values no world took yet): a set-up
    /// begun while another world runs leaves that world as it is.
    /// </summary>
    public static void Configure(PlatformOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var facts = WorldServices.ForNextWorld().Get<Facts>();
        facts.PackageDataPath = options.PackageDataPath is null ? null : Path.GetFullPath(options.PackageDataPath);
        facts.PersistentDataPath = options.PersistentDataPath is null ? null : Path.GetFullPath(options.PersistentDataPath);
        facts.DeviceModel = options.DeviceModel;
        facts.Reachability = options.Reachability;
        facts.DeviceId = null;
        facts.QuitRequested = false;
        facts.ScreenSleepEnabled = true;
        facts.Generation++;
    }

    /// <summary>The persistent folder when no host chose one: the environment variable, then the user's data
    /// folder.</summary>
    public static string DefaultPersistentPath()
    {
        var fromEnv = Environment.GetEnvironmentVariable(DataDirVariable);
        if (!string.IsNullOrEmpty(fromEnv))
            return Path.GetFullPath(fromEnv);

        string root;
        if (OperatingSystem.IsWindows())
            root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        else if (OperatingSystem.IsMacOS())
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support");
        else
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return Path.Combine(root, EngineName);
    }

    private const string EngineName = "Tavremond";

    private static string LoadOrCreateDeviceId()
    {
        var path = Path.Combine(PersistentDataPath, DeviceIdFile);
        try
        {
            if (File.Exists(path))
            {
                var stored = File.ReadAllText(path).Trim();
                if (stored.Length == 32 && stored.All(Uri.IsHexDigit))
                    return stored;
            }
            var id = Guid.NewGuid().ToString("N");
            Files.AtomicFile.WriteAllText(path, id);
            return id;
        }
        catch (IOException ex)
        {
            // An identifier that cannot be kept still identifies this run.
            Diagnostics.EngineLog.Warning($"Cannot keep the device identifier in {path}: {ex.Message}");
            return S.DeviceId ?? Guid.NewGuid().ToString("N");
        }
        catch (UnauthorizedAccessException ex)
        {
            Diagnostics.EngineLog.Warning($"Cannot keep the device identifier in {path}: {ex.Message}");
            return Guid.NewGuid().ToString("N");
        }
    }

    private sealed class Facts
    {
        public string? PackageDataPath;
        public string? PersistentDataPath;
        public string? DeviceId;
        public string? DeviceModel;
        public NetworkReachability? Reachability;
        public volatile bool QuitRequested;
        public bool ScreenSleepEnabled = true;
        public int Generation;
        public long? FreeSpace;
    }
}

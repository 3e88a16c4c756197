/*
 * Works out the tools' per-user folder afresh on each read; it only builds the path, so callers
 * create the folder themselves.
 */
namespace Tavremond.Pack;

/// <summary>The per-user data folder of the tools: $XDG_DATA_HOME, else ~/.local/share, then "Tavremond".</summary>
public static class UserDataFolder
{
    public const string ProductFolderName = "Tavremond";

    public static string Tavremond
    {
        get
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            // The XDG specification has relative paths ignored, so one falls back like an unset
            // variable.
            var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(root, ProductFolderName);
        }
    }
}

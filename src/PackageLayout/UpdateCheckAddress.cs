using System.Globalization;

namespace Tavremond.PackageLayout;

/// <summary>
/// The update check of the external channel: the path below the channel's center address, and the query the
/// client sends with it. The client builds its address from here and the development server answers here.
/// </summary>
public static class UpdateCheckAddress
{
    /// <summary>The check's path below the center address (which ends with "/").</summary>
    public const string Path = "gameapi/app/pelotrinex/api/app_version/checkgame/index.php";

    /// <summary>The check's address up to its query: <paramref name="centerUrl"/>, the path and "?".</summary>
    public static string WithoutQuery(string centerUrl) => centerUrl + Path + "?";

    /// <summary>The query: the device's identifier (inserted as it is, unescaped) and the test flag 1.</summary>
    public static string Query(string deviceId) => string.Format(CultureInfo.InvariantCulture, "mac_id={0}&is_test={1}", deviceId, 1);

    /// <summary>The whole address the client asks: <paramref name="addressWithoutQuery"/> (ending with "?") and the query.</summary>
    public static string Build(string addressWithoutQuery, string deviceId) => addressWithoutQuery + Query(deviceId);
}

namespace Tavremond.DevServer;

/// <summary>The server's paths below its base address.</summary>
public static class DevServerPaths
{
    /// <summary>The update check the shell's external channel asks (with "?mac_id=...&amp;is_test=1").</summary>
    public const string UpdateCheck = "gameapi/app/pelotrinex/api/app_version/checkgame/index.php";

    /// <summary>The resource folder: bundles, the manifest bundle, its signature, version files, size list.</summary>
    public const string Resources = "AssetBundles";

    public const string Notice = "notice";

    /// <summary>Error reports are POSTed here.</summary>
    public const string Report = "report";
}

using Tavremond.PackageLayout;

namespace Tavremond.DevServer;

/// <summary>The server's paths below its base address.</summary>
public static class DevServerPaths
{
    /// <summary>The update check the shell's external channel asks (with the query of <see cref="UpdateCheckAddress.Query"/>).</summary>
    public const string UpdateCheck = UpdateCheckAddress.Path;

    /// <summary>The resource folder: bundles, the manifest bundle, its signature, version files, size list.</summary>
    public const string Resources = "AssetBundles";

    public const string Notice = "notice";

    /// <summary>Error reports are POSTed here.</summary>
    public const string Report = "report";
}

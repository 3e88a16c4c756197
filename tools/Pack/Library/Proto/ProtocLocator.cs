using System.Reflection;
using System.Runtime.InteropServices;

namespace Tavremond.Pack.Proto;

/// <summary>
/// Finds protoc: the path given, else the tools folder of the Google.Protobuf.Tools package this tool was built
/// with (recorded at build time), else the newest Google.Protobuf.Tools in the NuGet package cache
/// ($NUGET_PACKAGES, or ~/.nuget/packages). Within a tools folder the executable is
/// "&lt;os&gt;_&lt;arch&gt;/protoc", and "include" holds the well-known .proto files.
/// </summary>
public static class ProtocLocator
{
    private const string PackageId = "google.protobuf.tools";

    /// <summary>The protoc executable and its include folder (null when the package has none).</summary>
    /// <exception cref="PackException">No protoc was found.</exception>
    public static (string Protoc, string? Include) Locate(string? given)
    {
        if (given is not null)
        {
            return File.Exists(given)
                ? (Path.GetFullPath(given), IncludeNear(Path.GetDirectoryName(Path.GetFullPath(given))!))
                : throw new PackException($"protoc not found at '{given}'");
        }

        var searched = new List<string>();
        foreach (var tools in CandidateToolFolders())
        {
            var protoc = Path.Combine(tools, PlatformFolder(), OperatingSystem.IsWindows() ? "protoc.exe" : "protoc");
            searched.Add(protoc);
            if (File.Exists(protoc))
                return (protoc, IncludeIn(tools));
        }

        throw new PackException("protoc not found (looked for " + string.Join(", ", searched.DefaultIfEmpty("the Google.Protobuf.Tools package")) +
            "): restore the tool's packages or pass --protoc");
    }

    private static IEnumerable<string> CandidateToolFolders()
    {
        var recorded = typeof(ProtocLocator).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "ProtocToolsFolder")?.Value;
        if (!string.IsNullOrEmpty(recorded))
            yield return recorded;

        var cache = Environment.GetEnvironmentVariable("NUGET_PACKAGES");
        if (string.IsNullOrEmpty(cache))
            cache = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
        var package = Path.Combine(cache, PackageId);
        if (!Directory.Exists(package))
            yield break;
        var versions = Directory.GetDirectories(package)
            .Select(d => (Folder: d, Version: Version.TryParse(Path.GetFileName(d), out var v) ? v : null))
            .Where(v => v.Version is not null)
            .OrderByDescending(v => v.Version);
        foreach (var (folder, _) in versions)
            yield return Path.Combine(folder, "tools");
    }

    private static string PlatformFolder()
    {
        var os = OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "macosx" : "linux";
        var arch = RuntimeInformation.OSArchitecture switch
        {
            Architecture.Arm64 => os == "linux" ? "aarch64" : "x64",
            Architecture.X86 => "x86",
            _ => "x64",
        };
        return $"{os}_{arch}";
    }

    private static string? IncludeNear(string protocFolder) => IncludeIn(Path.GetDirectoryName(protocFolder) ?? protocFolder);

    private static string? IncludeIn(string tools)
    {
        var include = Path.Combine(tools, "include");
        return Directory.Exists(include) ? include : null;
    }
}

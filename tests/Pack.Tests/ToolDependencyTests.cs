using System.Text.Json;

namespace Tavremond.Pack.Tests;

/// <summary>The tool ships with what it uses: the package layout and the bundle formats, not the shell, its SDKs,
/// the engine with its window library, nor Lua's native library (its scripts are checked by managed code).</summary>
public sealed class ToolDependencyTests
{
    private static readonly string[] s_nativeNames = ["lua54", "keralua", "raylib"];
    private static readonly string[] s_notShipped = ["Tavremond.Shell", "Tavremond.Sdk", "Tavremond.Engine", "Raylib-cs", "KeraLua"];

    [Fact]
    public void The_tool_carries_neither_the_shell_nor_the_engine_nor_lua()
    {
        // Copied beside the tests with the tool itself: what `dotnet tavremond-pack.dll` loads and ships with.
        using var deps = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "tavremond-pack.deps.json")));
        var libraries = deps.RootElement.GetProperty("libraries").EnumerateObject().Select(l => l.Name.Split('/')[0]).ToHashSet(StringComparer.OrdinalIgnoreCase);

        Assert.Superset(new HashSet<string>(["Tavremond.PackageLayout", "Tavremond.Formats"], StringComparer.OrdinalIgnoreCase), libraries);
        Assert.Empty(libraries.Intersect(s_notShipped, StringComparer.OrdinalIgnoreCase));
    }

    [Fact]
    public void The_tools_build_folder_holds_no_native_library()
    {
        var tool = ToolBuildFolder();

        Assert.True(File.Exists(Path.Combine(tool, "tavremond-pack.dll")));
        Assert.Empty(NativeFiles(tool));
        // The same look finds Lua beside the tests, which compare the checker with it.
        Assert.Contains(NativeFiles(AppContext.BaseDirectory), f => f.Contains("lua54", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>Native libraries beside a program or under its runtimes/&lt;rid&gt;/native: lua54.dll, liblua54.so, libraylib.so, ...</summary>
    private static string[] NativeFiles(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(folder, f))
            .Where(f => s_nativeNames.Any(n => Path.GetFileName(f).Contains(n, StringComparison.OrdinalIgnoreCase)) ||
                        Path.GetExtension(f) is ".so" or ".dylib" ||
                        f.StartsWith("runtimes" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            .ToArray();

    private static string ToolBuildFolder()
    {
        var config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tools", "Pack", "Cli", "bin", config, "net10.0");
            if (File.Exists(Path.Combine(candidate, "tavremond-pack.dll")))
                return candidate;
        }

        throw new DirectoryNotFoundException("The pack tool was not built.");
    }
}

using System.Text.Json;

namespace Tavremond.Pack.Tests;

/// <summary>The tool ships with what it uses: the package layout, the bundle formats and Lua's parser, not the
/// shell, its SDKs or the engine with its window library.</summary>
public sealed class ToolDependencyTests
{
    [Fact]
    public void The_tool_carries_neither_the_shell_nor_the_engine()
    {
        // Copied beside the tests with the tool itself: what `dotnet tavremond-pack.dll` loads and ships with.
        using var deps = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "tavremond-pack.deps.json")));
        var libraries = deps.RootElement.GetProperty("libraries").EnumerateObject().Select(l => l.Name.Split('/')[0]).ToHashSet(StringComparer.OrdinalIgnoreCase);

        Assert.Superset(new HashSet<string>(["Tavremond.PackageLayout", "Tavremond.Formats", "KeraLua"], StringComparer.OrdinalIgnoreCase), libraries);
        Assert.Empty(libraries.Intersect(["Tavremond.Shell", "Tavremond.Sdk", "Tavremond.Engine", "Raylib-cs"], StringComparer.OrdinalIgnoreCase));
    }
}

using Tavremond.Tests.Layering;

using System.Xml.Linq;

namespace Tavremond.Engine.Tests.Layering;

/// <summary>
/// Project references point one way: Player -> Shell -> Sdk -> Engine -> Formats, with the package layout
/// under the shell; the tools stand on the formats and the package layout alone, never on the engine or the
/// shell, so that a tool carries neither a window nor a Lua host it does not use. A tool that plays the game
/// (the screenshot tour) is a host like the Player and stands where it does.
/// </summary>
public sealed class ProjectReferenceTests
{
    // Higher layers may use lower ones; a new project under src/ takes its place here first.
    private static readonly Dictionary<string, int> s_layers = new(StringComparer.Ordinal)
    {
        ["src/Formats"] = 0,
        ["src/PackageLayout"] = 0,
        ["src/Engine"] = 1,
        ["src/Sdk"] = 2,
        ["src/Shell"] = 3,
        ["src/Player"] = 4,
    };

    private static readonly string[] s_sharedWithTools = ["src/Formats", "src/PackageLayout"];

    private static readonly string[] s_gameHosts = ["tools/Screenshots"];

    public static TheoryData<string> Projects()
    {
        var data = new TheoryData<string>();
        foreach (var project in ProjectFiles("src").Concat(ProjectFiles("tools")))
            data.Add(project);
        return data;
    }

    [Theory]
    [MemberData(nameof(Projects))]
    public void References_point_down_the_layers(string project)
    {
        var from = Folder(project);
        foreach (var target in References(project).Select(Folder))
        {
            if (s_gameHosts.Contains(from))
            {
                Assert.True(target.StartsWith("tools/", StringComparison.Ordinal) || s_layers.GetValueOrDefault(target, int.MaxValue) < s_layers["src/Player"],
                    $"{project} references {target}: a tool that plays the game stands where the Player does");
                continue;
            }

            if (from.StartsWith("tools/", StringComparison.Ordinal))
            {
                Assert.True(target.StartsWith("tools/", StringComparison.Ordinal) || s_sharedWithTools.Contains(target),
                    $"{project} references {target}: tools use only {string.Join(" and ", s_sharedWithTools)} of src/");
                continue;
            }

            Assert.True(s_layers.TryGetValue(from, out var layer), $"{project} has no place among the layers of src/");
            Assert.True(s_layers.TryGetValue(target, out var below) && below < layer,
                $"{project} references {target}, which is not below it (Player -> Shell -> Sdk -> Engine -> Formats)");
        }
    }

    [Fact]
    public void Every_layer_is_found()
    {
        // A moved or renamed project would otherwise leave the table checking nothing.
        Assert.Equal(s_layers.Keys.Order(StringComparer.Ordinal), ProjectFiles("src").Select(Folder).Order(StringComparer.Ordinal));
    }

    private static IEnumerable<string> ProjectFiles(string top) =>
        Directory.EnumerateFiles(Path.Combine(SourceTree.Root, top), "*.csproj", SearchOption.AllDirectories)
            .Where(f => !Path.GetRelativePath(SourceTree.Root, f).Split(Path.DirectorySeparatorChar).Any(p => p is "bin" or "obj"))
            .Select(f => Path.GetRelativePath(SourceTree.Root, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal);

    // A reference that only orders the build (ReferenceOutputAssembly="false": the Player's build runs the pack
    // tool on the sample game) puts no code of one project into the other.
    private static IEnumerable<string> References(string project)
    {
        var folder = Path.GetDirectoryName(Path.Combine(SourceTree.Root, project))!;
        return XDocument.Load(Path.Combine(SourceTree.Root, project)).Descendants("ProjectReference")
            .Where(r => !string.Equals((string?)r.Attribute("ReferenceOutputAssembly"), "false", StringComparison.OrdinalIgnoreCase))
            .Select(r => Path.GetRelativePath(SourceTree.Root, Path.GetFullPath(Path.Combine(folder, r.Attribute("Include")!.Value.Replace('\\', '/')))).Replace('\\', '/'));
    }

    private static string Folder(string project) => Path.GetDirectoryName(project)!.Replace('\\', '/');
}

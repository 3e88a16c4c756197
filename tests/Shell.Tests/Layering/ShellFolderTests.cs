using Tavremond.Tests.Layering;

namespace Tavremond.Shell.Tests;

public sealed class ShellFolderTests
{
    private static readonly Lazy<FolderGraph> s_shell = new(() => FolderUses.Of(Path.Combine(SourceTree.Root, "src", "Shell"), "Tavremond.Shell.dll"));

    [Fact]
    public void Print()
    {
        var g = s_shell.Value;
        var lines = g.Folders.SelectMany(f => g.Targets(f).Select(t => $"{f} -> {t}: {g.Example(f, t)}"));
        File.WriteAllLines("/tmp/shell-graph.txt", lines.Concat(g.Loops().Select(l => "LOOP " + string.Join(' ', l))));
    }
}

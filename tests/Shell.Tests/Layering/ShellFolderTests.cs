using Tavremond.Tests.Layering;

namespace Tavremond.Shell.Tests;

/// <summary>
/// Each folder of the shell stands on the folders below it in the shell's documented order
/// (docs/shell-layout.md): a use that points sideways or up, or a loop between folders, fails here. Uses are
/// found by binding the shell's sources (<see cref="FolderUses"/>), as for the engine's folders.
/// </summary>
public sealed class ShellFolderTests
{
    // Bottom first; folders on one line stand side by side and do not use each other. A new folder takes its
    // place here and in docs/shell-layout.md.
    private static readonly string[][] s_order =
    [
        ["core"],
        ["diag", "util"],
        ["events", "net", "ui", "assets"],
        ["battle"],
        ["lua"],
        ["channel"],
        ["update"],
        ["dev"],
        ["launch"],
    ];

    // Loops accepted for now; none is left. A loop that must stay a while is written here, and the list must
    // shrink, never grow.
    private static readonly string[] s_knownLoops = [];

    private static readonly Lazy<FolderGraph> s_shell = new(() => FolderUses.Of(Path.Combine(SourceTree.Root, "src", "Shell"), "Tavremond.Shell.dll"));

    [Fact]
    public void No_two_shell_folders_use_each_other()
    {
        var graph = s_shell.Value;
        var loops = graph.Loops().Where(l => !s_knownLoops.Contains(string.Join(' ', l))).ToArray();
        Assert.True(loops.Length == 0, "Shell folders in a loop:" + Environment.NewLine
            + string.Join(Environment.NewLine, loops.Select(graph.Describe)));
    }

    [Fact]
    public void Every_loop_left_is_still_there()
    {
        Assert.Equal(s_knownLoops, s_shell.Value.Loops().Select(l => string.Join(' ', l)).Where(s_knownLoops.Contains));
    }

    [Fact]
    public void Every_folder_uses_only_the_folders_below_it()
    {
        var graph = s_shell.Value;
        var unplaced = graph.Folders.Where(f => Level(f) < 0).ToArray();
        Assert.True(unplaced.Length == 0, "Shell folders without a place in the order: " + string.Join(", ", unplaced));

        var wrong = graph.Folders
            .SelectMany(from => graph.Targets(from).Where(to => Level(to) >= Level(from)).Select(to => $"  {from} -> {to}: {graph.Example(from, to)}"))
            .ToArray();
        Assert.True(wrong.Length == 0, "Shell folders using a folder that is not below them:" + Environment.NewLine + string.Join(Environment.NewLine, wrong));
    }

    [Fact]
    public void The_check_sees_the_uses_that_cross_folders()
    {
        // The launch runs the update, and the update prompts through the notice dialog: a check that missed
        // these would pass on anything.
        Assert.Contains("update", s_shell.Value.Targets("launch"));
        Assert.Contains("ui", s_shell.Value.Targets("update"));
    }

    private static int Level(string folder) => Array.FindIndex(s_order, level => level.Contains(folder));
}

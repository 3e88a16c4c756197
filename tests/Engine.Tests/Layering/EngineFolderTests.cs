using Tavremond.Tests.Layering;

namespace Tavremond.Engine.Tests.Layering;

/// <summary>
/// Each folder of the engine stands on the folders below it: no two folders use each other, directly or
/// around a loop (uses as <see cref="FolderUses"/> finds them).
/// </summary>
public sealed class EngineFolderTests
{
    private static readonly Lazy<FolderGraph> s_engine = new(() => FolderUses.Of(Path.Combine(SourceTree.Root, "src", "Engine"), "Tavremond.Engine.dll"));

    // Loops accepted for now; none is left. A loop that must stay a while is written here, and the list must
    // shrink, never grow.
    private static readonly string[] s_knownLoops = [];

    [Fact]
    public void No_two_engine_folders_use_each_other()
    {
        var graph = s_engine.Value;
        var loops = graph.Loops().Where(l => !s_knownLoops.Contains(string.Join(' ', l))).ToArray();
        Assert.True(loops.Length == 0, "Engine folders in a loop:" + Environment.NewLine
            + string.Join(Environment.NewLine, loops.Select(graph.Describe)));
    }

    [Fact]
    public void Every_loop_left_is_still_there()
    {
        // A loop that was broken leaves the list, so that it cannot come back unnoticed.
        Assert.Equal(s_knownLoops, s_engine.Value.Loops().Select(l => string.Join(' ', l)).Where(s_knownLoops.Contains));
    }

    [Fact]
    public void The_check_sees_the_uses_that_cross_folders()
    {
        // The frame loop runs scenes: a check that misses this use would pass on anything.
        Assert.Contains("Scene", s_engine.Value.Targets("Hosting"));
    }

    public static TheoryData<string[], string[]> Graphs => new()
    {
        { ["A>B", "B>C"], [] },
        { ["A>B", "B>A"], ["A B"] },
        { ["A>B", "B>C", "C>A", "C>D"], ["A B C"] },
        { ["A>B", "B>A", "C>D", "D>E", "E>C", "B>C"], ["A B", "C D E"] },
    };

    [Theory]
    [MemberData(nameof(Graphs))]
    public void Loops_are_found_whole_and_apart(string[] edges, string[] expected)
    {
        var graph = new FolderGraph();
        foreach (var edge in edges)
            graph.Add(edge.Split('>')[0], edge.Split('>')[1], edge);
        Assert.Equal(expected.Order(StringComparer.Ordinal), graph.Loops().Select(l => string.Join(' ', l)).Order(StringComparer.Ordinal));
    }
}

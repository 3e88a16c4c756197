/*
 * Collects directed uses between folders and finds the cycles among them. Add fills one shared
 * edge table; Loops then searches it, and Describe turns a group from Loops into text with the
 * stored examples. Ordinal sorting keeps the order of folders, targets and loops independent of
 * the order of Add calls.
 */
namespace Tavremond.Tests.Layering;

/// <summary>Which folder uses which, with one example of each use, and the loops among them.</summary>
internal sealed class FolderGraph
{
    private readonly SortedDictionary<string, SortedDictionary<string, string>> _edges = new(StringComparer.Ordinal);

    public void Add(string from, string to, string example)
    {
        // A folder's use of itself is no edge, and alone does not list the folder.
        if (from == to)
            return;
        if (!_edges.TryGetValue(from, out var targets))
            _edges[from] = targets = new SortedDictionary<string, string>(StringComparer.Ordinal);
        // The first example for a pair stays; later ones are ignored.
        targets.TryAdd(to, example);
        // A folder that is only used gets a key too, so Folders includes it.
        _edges.TryAdd(to, new SortedDictionary<string, string>(StringComparer.Ordinal));
    }

    public IEnumerable<string> Folders => _edges.Keys;

    public IEnumerable<string> Targets(string from) => _edges.TryGetValue(from, out var t) ? t.Keys : [];

    /// <summary>
    /// Throws KeyNotFoundException unless Add recorded this edge.
    /// </summary>
    public string Example(string from, string to) => _edges[from][to];

    /// <summary>Groups of folders that reach each other (strongly connected components of two or more).</summary>
    public IReadOnlyList<IReadOnlyList<string>> Loops()
    {
        // Tarjan's algorithm with an explicit stack.
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        // The smallest index known to be reachable from a node through folders still on the stack.
        var low = new Dictionary<string, int>(StringComparer.Ordinal);
        var onStack = new HashSet<string>(StringComparer.Ordinal);
        var stack = new Stack<string>();
        var loops = new List<IReadOnlyList<string>>();
        int next = 0;
        foreach (var start in Folders)
        {
            if (index.ContainsKey(start))
                continue;
            // Each entry keeps its half-read enumerator, so a node resumes at its next target once
            // a deeper one finishes.
            var work = new Stack<(string Node, IEnumerator<string> Targets)>();
            Visit(start);
            while (work.Count > 0)
            {
                var (node, targets) = work.Peek();
                if (targets.MoveNext())
                {
                    var target = targets.Current;
                    if (!index.ContainsKey(target))
                        Visit(target);
                    else if (onStack.Contains(target))
                        low[node] = Math.Min(low[node], index[target]);
                    continue;
                }

                work.Pop();
                if (work.Count > 0)
                    low[work.Peek().Node] = Math.Min(low[work.Peek().Node], low[node]);
                // Only a group's first visited node keeps low equal to index. With A -> B, B -> A
                // and B -> C, the indexes are 0, 1, 2: C closes alone, B drops to 0 and waits, and
                // A pops both.
                if (low[node] != index[node])
                    continue;
                var group = new List<string>();
                string member;
                do
                {
                    member = stack.Pop();
                    onStack.Remove(member);
                    group.Add(member);
                }
                while (member != node);
                // Without self-edges, a single folder is never a loop.
                if (group.Count > 1)
                    loops.Add(group.Order(StringComparer.Ordinal).ToArray());
            }

            void Visit(string node)
            {
                index[node] = low[node] = next++;
                stack.Push(node);
                onStack.Add(node);
                work.Push((node, Targets(node).GetEnumerator()));
            }
        }

        return loops;
    }

    /// <summary>A loop told as the uses that make it: "A -> B (example)" for every edge inside the group.</summary>
    public string Describe(IReadOnlyList<string> loop) =>
        string.Join(Environment.NewLine, loop.SelectMany(from => Targets(from).Where(loop.Contains)
            .Select(to => $"  {from} -> {to}: {Example(from, to)}")));
}

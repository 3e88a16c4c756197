namespace Tavremond.DevServer.Faults;

/// <summary>
/// The fault rules in force, one per path, changed live by tests and the admin endpoint. A request takes the
/// rule of its exact path, else the longest matching prefix rule. Rules limited to the first N requests count
/// their hits here, so "the first two requests fail" holds across concurrent requests.
/// </summary>
public sealed class FaultTable
{
    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _rules = new(StringComparer.Ordinal);

    /// <summary>Sets the rule of its path, replacing one that was there (and restarting its count).</summary>
    public void Set(FaultRule rule)
    {
        lock (_gate)
            _rules[rule.Path] = new Entry(rule);
    }

    /// <returns>Whether a rule was removed.</returns>
    public bool Remove(string path)
    {
        lock (_gate)
            return _rules.Remove(path.TrimStart('/'));
    }

    public void Clear()
    {
        lock (_gate)
            _rules.Clear();
    }

    /// <summary>The rules with the number of requests each has hit so far.</summary>
    public IReadOnlyList<(FaultRule Rule, int Hits)> Snapshot()
    {
        lock (_gate)
            return _rules.Values.OrderBy(e => e.Rule.Path, StringComparer.Ordinal).Select(e => (e.Rule, e.Hits)).ToArray();
    }

    /// <summary>The rule that hits this request, counting the hit; null when the path is served normally.</summary>
    public FaultRule? Take(string path)
    {
        lock (_gate)
        {
            Entry? best = null;
            foreach (var entry in _rules.Values)
            {
                if (!entry.Rule.Matches(path))
                    continue;
                if (best is null || Precedes(entry.Rule, best.Rule))
                    best = entry;
            }

            if (best is null || (best.Rule.First > 0 && best.Hits >= best.Rule.First))
                return null;
            best.Hits++;
            return best.Rule;
        }
    }

    private static bool Precedes(FaultRule a, FaultRule b) =>
        a.IsPrefix != b.IsPrefix ? !a.IsPrefix : a.Path.Length > b.Path.Length;

    private sealed class Entry(FaultRule rule)
    {
        public FaultRule Rule { get; } = rule;

        public int Hits { get; set; }
    }
}

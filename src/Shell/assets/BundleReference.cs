using System.Diagnostics;
using System.Text;
using Tavremond.Engine;

namespace AssetBundles;

/// <summary>One line of the bundle reference report: a bundle still open or referred to, its reference count,
/// whether it is resident and open, and who loaded it (with how many loads each).</summary>
public sealed record BundleReference(string Name, int ReferenceCount, bool Resident, bool Open, IReadOnlyList<(string Who, int Loads)> LoadedBy)
{
    public override string ToString()
    {
        var text = new StringBuilder();
        text.Append(Name).Append(" refs=").Append(ReferenceCount);
        if (Resident)
            text.Append(" resident");
        if (!Open)
            text.Append(" (opening)");
        if (LoadedBy.Count > 0)
        {
            text.Append(" loaded by ");
            text.AppendJoin(", ", LoadedBy.Select(l => l.Loads == 1 ? l.Who : $"{l.Who} x{l.Loads}"));
        }
        return text.ToString();
    }

    /// <summary>The report as lines under a heading line.</summary>
    public static string Format(IReadOnlyList<BundleReference> report)
    {
        var text = new StringBuilder();
        text.Append("Bundles still loaded: ").Append(report.Count);
        foreach (var line in report)
            text.Append('\n').Append("  ").Append(line);
        return text.ToString();
    }
}

/// <summary>Who asked for each open bundle, counted per caller; forgotten when the bundle closes.</summary>
internal sealed class BundleLoadRecord
{
    private readonly Dictionary<string, Dictionary<string, int>> _byBundle = new(StringComparer.Ordinal);

    /// <summary>
    /// Tells the script line calling now, or null when no script is calling. The Lua host of the world sets it
    /// while its state lives, so the bundle manager learns script callers without standing on the Lua host.
    /// </summary>
    internal static Func<string?>? ScriptCaller
    {
        get => WorldServices.Of<CallerSource>().Find;
        set => WorldServices.Of<CallerSource>().Find = value;
    }

    /// <summary>The script line calling now, else the first caller outside the bundle manager and its loaders.</summary>
    public static string Caller()
    {
        if (ScriptCaller?.Invoke() is { } where)
            return where;
        // Bundle loads are few (screens and battles, not frames), so a stack walk here costs nothing that matters.
        foreach (var frame in new StackTrace(2, false).GetFrames())
        {
            var type = frame.GetMethod()?.DeclaringType;
            if (type is null || type == typeof(AssetBundleManager) || type.Namespace == typeof(AssetBundleManager).Namespace && type.Name.Contains("Loader", StringComparison.Ordinal))
                continue;
            var name = type.FullName ?? type.Name;
            var plus = name.IndexOf('+', StringComparison.Ordinal);
            return (plus > 0 ? name[..plus] : name) + "." + frame.GetMethod()!.Name;
        }
        return "the shell";
    }

    public void Add(string bundle, string who)
    {
        if (!_byBundle.TryGetValue(bundle, out var callers))
            _byBundle[bundle] = callers = new Dictionary<string, int>(StringComparer.Ordinal);
        callers[who] = callers.GetValueOrDefault(who) + 1;
    }

    public void Remove(string bundle) => _byBundle.Remove(bundle);

    public void Clear() => _byBundle.Clear();

    public IReadOnlyList<(string Who, int Loads)> Of(string bundle) =>
        _byBundle.TryGetValue(bundle, out var callers) ? callers.Select(c => (c.Key, c.Value)).ToList() : [];
}

/// <summary>The world's way of telling the calling script's line (see <see cref="BundleLoadRecord.ScriptCaller"/>).</summary>
internal sealed class CallerSource
{
    public Func<string?>? Find;
}

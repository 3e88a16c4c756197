using System.Text;
using System.Text.RegularExpressions;
using Google.Protobuf.Reflection;

namespace Tavremond.Shell.Tests.Battle;

/// <summary>
/// Finds where a Lua script reads fields of battle messages: from variables known to hold a message (the seeds), through
/// assignments such as <c>local slots = frame.slot_list</c> and <c>local cmd = cmds[c].cmd</c>, to every chain of
/// <c>.name</c> and <c>[index]</c> on them. A name that is not a field of the message it is read from is a problem.
/// Comments and strings are left out; what a chain reaches through a call or an unknown variable is not followed.
/// </summary>
internal static partial class LuaFieldReads
{
    public sealed record FieldRead(int Line, string Expression, MessageDescriptor Message, string Field);

    public static (List<FieldRead> Reads, List<string> Problems) Scan(string source, string file, IReadOnlyDictionary<string, MessageDescriptor> seeds)
    {
        var code = Blank(source);
        var lines = new LineIndex(code);
        var known = seeds.ToDictionary(s => s.Key, s => new LuaValue(s.Value, false));
        var problems = new List<string>();

        // Assignments until nothing new is learned: a later line may name what an earlier one assigned.
        for (var learned = true; learned;)
        {
            learned = false;
            foreach (Match m in Assignment().Matches(code))
            {
                var value = Evaluate(m.Groups["chain"].Value, known, null);
                if (value is null)
                    continue;
                var name = m.Groups["name"].Value;
                if (known.TryGetValue(name, out var before))
                {
                    if (before != value)
                        problems.Add($"{file}:{lines.At(m.Index)}: {name} holds a {before} and a {value}; the scan cannot tell them apart");
                    continue;
                }
                known[name] = value;
                learned = true;
            }
        }

        var reads = new List<FieldRead>();
        foreach (Match m in Chain().Matches(code))
        {
            var line = lines.At(m.Index);
            Evaluate(m.Value, known, (message, field) =>
            {
                if (message.FindFieldByName(field) is null)
                {
                    problems.Add($"{file}:{line}: `{Squeeze(m.Value)}` reads {field} of a {message.Name}, which the schema does not have; its fields: " +
                        string.Join(", ", message.Fields.InFieldNumberOrder().Select(f => f.Name)));
                }
                reads.Add(new FieldRead(line, Squeeze(m.Value), message, field));
            });
        }
        return (reads, problems);
    }

    // What a chain holds: a message, a list of messages, or (null) something the scan does not follow.
    private static LuaValue? Evaluate(string chain, Dictionary<string, LuaValue> known, Action<MessageDescriptor, string>? read)
    {
        var head = Head().Match(chain);
        if (!known.TryGetValue(head.Value, out var value))
            return null;
        LuaValue? current = value;
        foreach (Match step in Step().Matches(chain, head.Length))
        {
            if (current is null)
                return null;
            if (step.Groups["field"].Success)
            {
                if (current.IsList)
                    return null;
                var name = step.Groups["field"].Value;
                read?.Invoke(current.Message, name);
                var field = current.Message.FindFieldByName(name);
                current = field is { FieldType: FieldType.Message } ? new LuaValue(field.MessageType, field.IsRepeated) : null;
            }
            else
            {
                current = current.IsList ? current with { IsList = false } : null;
            }
        }
        return current;
    }

    // Comments and string contents become spaces, so that line numbers and positions stay.
    private static string Blank(string source)
    {
        var text = new StringBuilder(source);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '-' && At(text, i, "--"))
            {
                var end = LongBracketEnd(text, i + 2) ?? IndexOf(text, '\n', i);
                Blank(text, i, end);
                i = end - 1;
            }
            else if (c is '"' or '\'')
            {
                var j = i + 1;
                while (j < text.Length && text[j] != c && text[j] != '\n')
                    j += text[j] == '\\' ? 2 : 1;
                Blank(text, i + 1, Math.Min(j, text.Length));
                i = j;
            }
            else if (c == '[' && LongBracketEnd(text, i) is { } end)
            {
                Blank(text, i, end);
                i = end - 1;
            }
        }
        return text.ToString();
    }

    // The end of a long bracket ([[ ]], [==[ ]==]) that opens at start, or null when none opens there.
    private static int? LongBracketEnd(StringBuilder text, int start)
    {
        if (start >= text.Length || text[start] != '[')
            return null;
        var level = 0;
        while (start + 1 + level < text.Length && text[start + 1 + level] == '=')
            level++;
        if (start + 1 + level >= text.Length || text[start + 1 + level] != '[')
            return null;
        var close = "]" + new string('=', level) + "]";
        var found = text.ToString().IndexOf(close, start, StringComparison.Ordinal);
        return found < 0 ? text.Length : found + close.Length;
    }

    private static bool At(StringBuilder text, int i, string s) => i + s.Length <= text.Length && text.ToString(i, s.Length) == s;

    private static int IndexOf(StringBuilder text, char c, int from)
    {
        for (var i = from; i < text.Length; i++)
        {
            if (text[i] == c)
                return i;
        }
        return text.Length;
    }

    private static void Blank(StringBuilder text, int from, int to)
    {
        for (var i = from; i < to; i++)
        {
            if (text[i] != '\n')
                text[i] = ' ';
        }
    }

    private static string Squeeze(string chain) => Regex.Replace(chain, @"\s+", "");

    [GeneratedRegex(@"(?<![\w.:])(?:local\s+)?(?<name>[A-Za-z_]\w*)\s*=(?!=)\s*(?<chain>[A-Za-z_]\w*(?:\s*\[[^\[\]\n]*\]|\s*\.\s*[A-Za-z_]\w*)+)(?![ \t]*[\w.\[(:])")]
    private static partial Regex Assignment();

    [GeneratedRegex(@"(?<![\w.:])[A-Za-z_]\w*(?:\s*\[[^\[\]\n]*\]|\s*\.\s*[A-Za-z_]\w*)+")]
    private static partial Regex Chain();

    [GeneratedRegex(@"^[A-Za-z_]\w*")]
    private static partial Regex Head();

    [GeneratedRegex(@"\G\s*(?:\[[^\[\]\n]*\]|\.\s*(?<field>[A-Za-z_]\w*))")]
    private static partial Regex Step();

    private sealed record LuaValue(MessageDescriptor Message, bool IsList)
    {
        public override string ToString() => IsList ? $"list of {Message.Name}" : Message.Name;
    }

    private sealed class LineIndex(string text)
    {
        private readonly int[] _starts = [0, .. text.Select((c, i) => (c, i)).Where(p => p.c == '\n').Select(p => p.i + 1)];

        public int At(int position)
        {
            var index = Array.BinarySearch(_starts, position);
            return (index >= 0 ? index : ~index - 1) + 1;
        }
    }
}

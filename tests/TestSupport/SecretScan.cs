using System.Text;
using CoreLib;

namespace Tavremond.TestSupport;

/// <summary>
/// Looks for secrets where a person or a server could read them: the player logs, the console, the error
/// reports queued or posted. A secret counts as found in its plain form and in the encodings a careless line
/// would use (Base64, hex, URL escaping).
/// </summary>
public static class SecretScan
{
    /// <summary>Secrets shorter than this are too likely to occur by chance to be told apart.</summary>
    public const int MinimumLength = 6;

    /// <summary>The cipher keys of the scripts, as this process has them.</summary>
    public static IEnumerable<(string Name, string Value)> CipherKeys =>
    [
        ("script key", CoreUtility.ScriptKey),
        ("script name salt", CoreUtility.NameSalt),
    ];

    /// <summary>The texts an end user or the report server can read after a run with this persistent folder.</summary>
    public static IEnumerable<(string Source, string Text)> PlayerLogs(string persistentFolder)
    {
        foreach (var name in new[] { "Player.log", "Player-prev.log" })
        {
            var path = Path.Combine(persistentFolder, name);
            if (File.Exists(path))
                yield return (name, File.ReadAllText(path));
        }
    }

    /// <summary>The report entries waiting in this process.</summary>
    public static IEnumerable<(string Source, string Text)> QueuedReports() =>
        Logger.PendingErrors().Select(entry => ("queued report", entry));

    /// <summary>Every place a secret shows, as "name (form) in source"; empty when none does.</summary>
    public static List<string> Find(IEnumerable<(string Source, string Text)> texts, IEnumerable<(string Name, string Value)> secrets)
    {
        var forms = new List<(string Name, string Form, string Text)>();
        foreach (var (name, value) in secrets)
        {
            if (string.IsNullOrEmpty(value))
                continue;
            if (value.Length < MinimumLength)
                throw new ArgumentException($"The secret '{name}' is too short to be looked for.", nameof(secrets));
            var bytes = Encoding.UTF8.GetBytes(value);
            forms.Add((name, "plain", value));
            forms.Add((name, "base64", Convert.ToBase64String(bytes).TrimEnd('=')));
            forms.Add((name, "hex", Convert.ToHexString(bytes)));
            var escaped = Uri.EscapeDataString(value);
            if (escaped != value)
                forms.Add((name, "url-escaped", escaped));
        }
        var found = new List<string>();
        foreach (var (source, text) in texts)
        {
            foreach (var (name, form, secret) in forms)
            {
                if (text.Contains(secret, form == "hex" ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal))
                    found.Add($"{name} ({form}) in {source}");
            }
        }
        return found;
    }
}

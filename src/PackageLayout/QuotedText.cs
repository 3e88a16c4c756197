namespace Tavremond.PackageLayout;

/// <summary>Quotes text that came from outside (a server's reply, a file) in a message or a log line without
/// letting its size through: a long text is cut and says how long it was.</summary>
public static class QuotedText
{
    /// <summary>Characters of outside text a log line or an error report quotes.</summary>
    public const int DefaultLimit = 300;

    public static string Cut(string? text, int limit = DefaultLimit)
    {
        if (text is null)
            return "";
        if (text.Length <= limit)
            return text;
        int end = limit;
        // Never split a surrogate pair: the cut text stays valid UTF-16.
        if (end > 0 && char.IsHighSurrogate(text[end - 1]))
            end--;
        return text[..end] + $"… ({text.Length} characters)";
    }
}

using System.Globalization;
using System.Text.Json;

/// <summary>
/// The update-check endpoint's JSON reply, reduced to the fields the updater reads, each as its text form
/// (null when missing, null-valued or empty). Replies larger than <see cref="MaxReplyBytes"/> or nested deeper
/// than <see cref="MaxDepth"/> are not parsed.
/// </summary>
internal sealed record UpdateCheckReply(string? OnlineState, string? AppVersion, string? ResVersion, string? Res, string? CloseTitle, string? CloseContent)
{
    public const int MaxReplyBytes = 64 * 1024;
    public const int MaxDepth = 16;

    /// <summary>The reply as a JSON object; null when it is too large, not JSON or not an object.</summary>
    public static UpdateCheckReply? Parse(ReadOnlySpan<byte> body)
    {
        if (body.Length == 0 || body.Length > MaxReplyBytes)
            return null;
        try
        {
            using var document = JsonDocument.Parse(body.ToArray(), new JsonDocumentOptions { MaxDepth = MaxDepth });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return null;
            return new UpdateCheckReply(
                Field(root, "online_state"), Field(root, "app_version"), Field(root, "res_version"), Field(root, "res"),
                Field(root, "close_title"), Field(root, "close_content"));
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string? Field(JsonElement root, string key)
    {
        if (!root.TryGetProperty(key, out var value))
            return null;
        string? text = value.ValueKind switch
        {
            JsonValueKind.String => value.GetString(),
            JsonValueKind.Number => value.TryGetInt64(out long whole)
                ? whole.ToString(CultureInfo.InvariantCulture)
                : value.GetDouble().ToString(CultureInfo.InvariantCulture),
            JsonValueKind.True => bool.TrueString,
            JsonValueKind.False => bool.FalseString,
            JsonValueKind.Null or JsonValueKind.Undefined => null,
            _ => value.GetRawText(),
        };
        return string.IsNullOrEmpty(text) ? null : text;
    }
}

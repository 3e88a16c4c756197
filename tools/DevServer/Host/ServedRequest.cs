namespace Tavremond.DevServer;

/// <summary>One request as the server answered it.</summary>
/// <param name="Path">The path without its leading "/".</param>
/// <param name="Range">The request's Range header, if any.</param>
/// <param name="Status">The answer's status; 0 when the connection was dropped before any answer.</param>
/// <param name="Fault">The fault rule that hit it, as text, if any.</param>
/// <param name="Aborted">The connection was dropped, or the body cut, before the reply was complete.</param>
/// <param name="Length">The body length the answer announced, if any.</param>
/// <param name="From">The caller's address.</param>
public sealed record ServedRequest(DateTimeOffset Time, string Method, string Path, string Query, string? Range,
    int Status, long? Length, string? Fault, bool Aborted, double Milliseconds, string From)
{
    /// <summary>Body bytes the server actually sent (a cut or aborted reply sends fewer than its announced length).</summary>
    public long Sent { get; init; }
}

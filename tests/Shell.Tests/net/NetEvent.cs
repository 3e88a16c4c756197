namespace Tavremond.Shell.Tests.Net;

internal sealed record NetEvent(string Handler, int Result, string Msg)
{
    public const string Connect = "OnConnect";
    public const string Closed = "OnClosed";
}

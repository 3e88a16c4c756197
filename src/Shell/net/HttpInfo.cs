using Tavremond.Engine.Web;

/// <summary>One queued request of <see cref="SimpleHttp"/>.</summary>
public class HttpInfo
{
    public string url = "";
    public HTTP_TYPE type;
    public Dictionary<string, string>? formData;
    public int timeOut = 10;
    public Action<WebRequest>? callbackDel;
}

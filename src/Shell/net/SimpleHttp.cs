using System.Collections;
using System.Text;
using Tavremond.Engine;
using Tavremond.Engine.Web;

/// <summary>
/// Runs the scripts' HTTP requests strictly one after another: the oldest queued request runs as a frame task,
/// its callback receives the finished request, and only then does the next one start. The singleton removes
/// itself whenever its queue runs empty.
/// </summary>
public sealed class SimpleHttp : MonoSingleton<SimpleHttp>
{
    private HttpInfo? m_info;
    private WebRequest? m_webRequest;
    private Queue<HttpInfo> _infoQueue = null!;

    public override void Init() => _infoQueue = new Queue<HttpInfo>();

    public static void HttpGet(string url, Dictionary<string, string>? formData, Action<WebRequest>? callback, int timeOut = 10) =>
        Instance.StartHttp(new HttpInfo { callbackDel = callback, url = url, formData = formData, type = HTTP_TYPE.GET, timeOut = timeOut });

    public static void HttpPost(string url, Dictionary<string, string>? formData, Action<WebRequest>? callback, int timeOut = 10) =>
        Instance.StartHttp(new HttpInfo { callbackDel = callback, url = url, formData = formData, type = HTTP_TYPE.POST, timeOut = timeOut });

    /// <summary>A POST outside the queue: sent at once, never answered to the caller.</summary>
    public static void HttpPostLike(string url, Dictionary<string, string>? formData, Action<WebRequest>? callback, int timeOut = 10)
    {
        var request = CreatePost(url, formData);
        request.Timeout = timeOut;
        request.Send();
    }

    public void StartHttp(HttpInfo? info)
    {
        if (info is null)
            return;
        _infoQueue.Enqueue(info);
        InnerStartHttp();
    }

    public void InnerStartHttp()
    {
        while (true)
        {
            if (m_info is not null)
                return;
            if (_infoQueue.Count == 0)
            {
                EngineObject.Destroy(SceneObject);
                return;
            }
            var next = _infoQueue.Dequeue();
            switch (next.type)
            {
                case HTTP_TYPE.GET:
                    StartTask(DoHttpGet(next));
                    return;
                case HTTP_TYPE.POST:
                    StartTask(DoHttpPost(next));
                    return;
                default:
                    // Dropped; the requests behind it must not wait for an unrelated later call.
                    Logger.LogError("SimpleHttp dropped a request of unknown type {0} to {1}", (int)next.type, next.url);
                    continue;
            }
        }
    }

    public IEnumerator DoHttpGet(HttpInfo info)
    {
        m_info = info;
        var url = new StringBuilder(info.url);
        if (info.formData is not null)
        {
            if (!info.url.EndsWith('?'))
                url.Append('?');
            foreach (var (key, value) in info.formData)
                url.Append(key).Append('=').Append(value).Append('&');
        }
        m_webRequest = WebRequest.Get(url.ToString());
        m_webRequest.Timeout = m_info.timeOut;
        m_webRequest.Send();
        yield return m_webRequest;
        Complete();
    }

    public IEnumerator DoHttpPost(HttpInfo info)
    {
        m_info = info;
        m_webRequest = CreatePost(info.url, info.formData);
        m_webRequest.Timeout = m_info.timeOut;
        m_webRequest.Send();
        yield return m_webRequest;
        Complete();
    }

    public void Complete()
    {
        try
        {
            if (m_info?.callbackDel is { } callback)
            {
                callback(m_webRequest!);
                m_info.callbackDel = null;
            }
            m_webRequest?.Dispose();
        }
        catch (Exception ex)
        {
            Logger.LogError("http complete callback got exception " + ex.Message + "\n" + ex.StackTrace);
        }
        m_webRequest = null;
        m_info = null;
        InnerStartHttp();
    }

    private static WebRequest CreatePost(string url, Dictionary<string, string>? formData)
    {
        if (formData is null)
            return WebRequest.Post(url, [], "application/x-www-form-urlencoded");
        var form = new WebForm();
        foreach (var (key, value) in formData)
            form.AddField(key, value);
        return WebRequest.PostForm(url, form);
    }
}

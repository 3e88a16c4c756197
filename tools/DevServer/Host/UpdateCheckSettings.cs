namespace Tavremond.DevServer;

/// <summary>
/// The update-check reply's settings, changed live by tests and the admin endpoint. A null version is read
/// from the served resource folder's version file at each request, so a repacked folder is announced at once.
/// </summary>
public sealed class UpdateCheckSettings
{
    private readonly object _gate = new();
    private string _onlineState = "1";
    private string? _appVersion;
    private string? _resVersion;
    private string? _res;
    private string _closeTitle = "";
    private string _closeContent = "";

    /// <summary>"online_state": "0" is the offline state, anything else online.</summary>
    public string OnlineState
    {
        get { lock (_gate) return _onlineState; }
        set { lock (_gate) _onlineState = value; }
    }

    /// <summary>"app_version"; null reads "app_version.bytes" of the resource folder.</summary>
    public string? AppVersion
    {
        get { lock (_gate) return _appVersion; }
        set { lock (_gate) _appVersion = value; }
    }

    /// <summary>"res_version"; null reads "res_version.bytes" of the resource folder.</summary>
    public string? ResVersion
    {
        get { lock (_gate) return _resVersion; }
        set { lock (_gate) _resVersion = value; }
    }

    /// <summary>"res"; null answers the resource folder on the address the request came to.</summary>
    public string? Res
    {
        get { lock (_gate) return _res; }
        set { lock (_gate) _res = value; }
    }

    public string CloseTitle
    {
        get { lock (_gate) return _closeTitle; }
        set { lock (_gate) _closeTitle = value; }
    }

    public string CloseContent
    {
        get { lock (_gate) return _closeContent; }
        set { lock (_gate) _closeContent = value; }
    }
}

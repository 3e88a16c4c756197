using Tavremond.Engine;

/// <summary>The server address table the update fills in for the rest of the shell and the scripts.</summary>
public class URLSetting
{
    private const string UpdateCheckPath = "gameapi/app/vorpa/api/app_version/checkgame/";

    /// <summary>Host of the development update check; a setting, not part of the address table.</summary>
    public static string DevUpdateHost { get => S.DevUpdateHost; set => S.DevUpdateHost = value; }

    public static int DevUpdatePort { get => S.DevUpdatePort; set => S.DevUpdatePort = value; }

    /// <summary>
    /// A fixed development update-check address, kept for the scripts, which may read it. No shell code reads it:
    /// the update check builds its own address from the channel's center address (<see cref="AssetbundleUpdater.GetStartupUrl"/>).
    /// </summary>
    public static string START_UP_URL => $"http://{DevUpdateHost}:{DevUpdatePort}/{UpdateCheckPath}";

    public static string SERVER_RESOURCE_URL { get => S.ServerResourceUrl; set => S.ServerResourceUrl = value; }

    public static string APP_DOWNLOAD_URL { get => S.AppDownloadUrl; set => S.AppDownloadUrl = value; }

    public static string LOGIN_URL { get => S.LoginUrl; set => S.LoginUrl = value; }

    public static string REPORT_ERROR_URL { get => S.ReportErrorUrl; set => S.ReportErrorUrl = value; }

    public static string SERVER_LIST_URL { get => S.ServerListUrl; set => S.ServerListUrl = value; }

    public static string NOTICE_URL { get => S.NoticeUrl; set => S.NoticeUrl = value; }

    // The address table belongs to the world whose update filled it in.
    private static Table S => WorldServices.Of<Table>();

    private sealed class Table
    {
        public string DevUpdateHost = "127.0.0.1";
        public int DevUpdatePort = 8020;
        public string ServerResourceUrl = "";
        public string AppDownloadUrl = "";
        public string LoginUrl = "";
        public string ReportErrorUrl = "";
        public string ServerListUrl = "";
        public string NoticeUrl = "";
    }
}

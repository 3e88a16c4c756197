/// <summary>The server address table the update fills in for the rest of the shell and the scripts.</summary>
public class URLSetting
{
    private const string UpdateCheckPath = "gameapi/app/vorpa/api/app_version/checkgame/";

    /// <summary>Host of the development update check; a setting, not part of the address table.</summary>
    public static string DevUpdateHost { get; set; } = "127.0.0.1";

    public static int DevUpdatePort { get; set; } = 8020;

    public static string START_UP_URL => $"http://{DevUpdateHost}:{DevUpdatePort}/{UpdateCheckPath}";

    public static string SERVER_RESOURCE_URL { get; set; } = "";

    public static string APP_DOWNLOAD_URL { get; set; } = "";

    public static string LOGIN_URL { get; set; } = "";

    public static string REPORT_ERROR_URL { get; set; } = "";

    public static string SERVER_LIST_URL { get; set; } = "";

    public static string NOTICE_URL { get; set; } = "";
}

using System.Diagnostics;
using System.Globalization;
using System.Text;
using Tavremond.Engine;
using Tavremond.Engine.Device;
using Tavremond.Engine.Diagnostics;
using Tavremond.Engine.Web;

/// <summary>
/// The shell's logging facade. Information lines go to the engine log; errors are never printed but queued as
/// report entries with the client's identity and posted to <see cref="URLSetting.REPORT_ERROR_URL"/> in one
/// batch per five ticks of the report timer.
/// </summary>
public class Logger
{
    private const string ReportFormat =
        "clientversion:{0} uid: {1} device:{2} ip:{3} platname:{4} platChannel:{5} scenename:{6} debug_build_ver:{7} \n {8} ";

    private const string EntrySeparator = " | \n";

    /// <summary>Entries kept waiting for the report server at most; beyond it the oldest give way.</summary>
    public const int MAX_PENDING_ERRORS = 1000;

    // Every report queue and identity field belongs to the world that runs the game.
    private static ReportState S => WorldServices.Of<ReportState>();

    private static TextUploader m_webClient => S.WebClient;
    private static List<string> m_errorList => S.ErrorList;
    private static object s_errorLock => S.ErrorLock;
    private static bool m_canTakeError { get => S.CanTakeError; set => S.CanTakeError = value; }
    private static bool m_isInit { get => S.IsInit; set => S.IsInit = value; }
    private static int counter { get => S.Counter; set => S.Counter = value; }
    private static StringBuilder sb => S.Text;
    private static string? s_device { get => S.Device; set => S.Device = value; }
    private static int s_droppedErrors { get => S.DroppedErrors; set => S.DroppedErrors = value; }

    public static string clientVerstion { get => S.ClientVerstion; set => S.ClientVerstion = value; }
    public static string loginUid { get => S.LoginUid; set => S.LoginUid = value; }
    public static string localIP { get => S.LocalIP; set => S.LocalIP = value; }
    public static string platName { get => S.PlatName; set => S.PlatName = value; }
    public static string sceneName { get => S.SceneName; set => S.SceneName = value; }
    public static string DEBUG_BUILD_VER { get => S.DebugBuildVer; set => S.DebugBuildVer = value; }
    public static string platChannel { get => S.PlatChannel; set => S.PlatChannel = value; }

    public Logger()
    {
    }

    /// <summary>Always 0: the shell does not time itself.</summary>
    public static long useTime => 0;

    public static string useMemory => (Platform.UsedHeapBytes / 1_048_576).ToString(System.Globalization.CultureInfo.InvariantCulture) + " mb";

    public static void Log(string s, params object?[]? p)
    {
        var message = Format(s, p);
        EngineLog.Info(DateTime.Now.ToString("G") + " -- " + message);
    }

    public static void Log(object? o) => EngineLog.Info(o);

    public static void LogWarning(string s, params object?[]? p)
    {
    }

    public static void LogError(string s, params object?[]? p) => AddError(BuildEntry(Format(s, p)));

    /// <summary>
    /// Queues one report entry. It is written to the player log at once, so it stays readable when the report
    /// server never gets it; the pending list keeps the newest <see cref="MAX_PENDING_ERRORS"/> entries.
    /// </summary>
    public static void AddError(string? errorStr)
    {
        if (string.IsNullOrEmpty(errorStr))
            return;
        // Straight to the file, not through the engine's error log, whose listener would report it again.
        EngineLog.WriteToPlayerLog("Report", errorStr);
        lock (s_errorLock)
        {
            if (m_errorList.Count >= MAX_PENDING_ERRORS)
            {
                m_errorList.RemoveAt(0);
                s_droppedErrors++;
            }
            m_errorList.Add(errorStr);
        }
    }

    public static void Assert(bool condition, string s, params object?[]? p)
    {
        if (!condition)
            LogError("Assert failed! Message:\n" + s, p);
    }

    public static void LogStackTrace(string str)
    {
        var text = new StringBuilder(str).Append("\r\n");
        var trace = new StackTrace(0, fNeedFileInfo: true);
        foreach (var frame in trace.GetFrames())
            text.AppendFormat("{0} {1}\r\n", frame.GetFileName() ?? "", frame.GetMethod()?.ToString() ?? "");
        LogError(text.ToString());
    }

    public static void LogToMainThread(string s, params object?[]? p) => ToMainThread(LoggerHelper.LOG_TYPE.LOG, Format(s, p));

    public static void LogErrorToMainThread(string s, params object?[]? p) => ToMainThread(LoggerHelper.LOG_TYPE.LOG_ERR, Format(s, p));

    /// <summary>One tick of the report timer (once a second, main thread).</summary>
    public static void CheckReportError()
    {
        counter++;
        if (counter % 5 == 0 && m_canTakeError)
        {
            DealWithReportError();
            if (counter > 1000)
                counter = 0;
        }
    }

    /// <summary>Sends every pending entry as one batch.</summary>
    public static void DealWithReportError()
    {
        string batch;
        string? notice = null;
        lock (s_errorLock)
        {
            if (m_errorList.Count == 0)
                return;
            m_canTakeError = false;
            counter = 0;
            sb.Clear();
            foreach (var entry in m_errorList)
                sb.Append(entry).Append(EntrySeparator);
            m_errorList.Clear();
            if (s_droppedErrors > 0)
            {
                // The server hears of the gap too, as one more entry of the batch; the dropped entries
                // themselves are in the player log.
                notice = BuildEntry(string.Format(CultureInfo.InvariantCulture,
                    "{0} older error reports were dropped unsent: more than {1} were waiting.", s_droppedErrors, MAX_PENDING_ERRORS));
                sb.Append(notice).Append(EntrySeparator);
                s_droppedErrors = 0;
            }
            batch = sb.ToString();
        }
        if (notice is not null)
            EngineLog.WriteToPlayerLog("Report", notice);
        SendToHttpSvr(batch);
    }

    public static void SendToHttpSvr(string? postData)
    {
        if (string.IsNullOrEmpty(postData))
            return;
        if (!m_isInit)
        {
            m_webClient.UploadStringCompleted += OnUploadStringCompleted;
            m_isInit = true;
        }
        int entries = CountEntries(postData);
        try
        {
            Volatile.Write(ref S.InFlightEntries, entries);
            m_webClient.UploadStringAsync(new Uri(URLSetting.REPORT_ERROR_URL), "POST", postData);
        }
        catch (Exception ex)
        {
            // No usable address, or the upload could not start: the batch is dropped (its entries are in the
            // player log) and reporting goes on.
            EngineLog.WriteToPlayerLog("Report", string.Format(CultureInfo.InvariantCulture,
                "{0} error reports not sent: no usable report address '{1}' ({2})", entries, URLSetting.REPORT_ERROR_URL, ex.Message));
            m_canTakeError = true;
        }
    }

    public static void OnUploadStringCompleted(object? sender, UploadCompletedEventArgs e)
    {
        if (e.Error is not null)
        {
            // No retry: the entries are in the player log, and this line says which of them never arrived.
            EngineLog.WriteToPlayerLog("Report", string.Format(CultureInfo.InvariantCulture,
                "{0} error reports not sent: the upload failed ({1})", Volatile.Read(ref S.InFlightEntries), e.Error.Message));
        }
        m_canTakeError = true;
    }

    /// <summary>Time limit of one report upload; a server slower than this loses that batch.</summary>
    internal static TimeSpan ReportTimeout
    {
        get => m_webClient.Timeout;
        set => m_webClient.Timeout = value;
    }

    public static void Watch()
    {
    }

    /// <summary>Reads the device model and identifier once, on the main thread, for every later entry.</summary>
    internal static void CaptureDeviceIdentity() => s_device ??= Platform.DeviceModel + "/" + Platform.DeviceUniqueIdentifier;

    internal static string[] PendingErrors()
    {
        lock (s_errorLock)
            return m_errorList.ToArray();
    }

    internal static bool CanTakeError => m_canTakeError;

    /// <summary>Puts the report state and the identity fields back to their start; for hosts that run several games in one process.</summary>
    internal static void ResetReporting()
    {
        lock (s_errorLock)
        {
            m_errorList.Clear();
            counter = 0;
            m_canTakeError = true;
            s_device = null;
            s_droppedErrors = 0;
        }
        clientVerstion = "";
        loginUid = "";
        localIP = "";
        platName = "";
        sceneName = "Launch";
        DEBUG_BUILD_VER = "ZEP_ALPHA_1";
        platChannel = "outnet";
    }

    /// <summary>Entries in a batch, for the log lines about a batch that was not delivered.</summary>
    private static int CountEntries(string postData)
    {
        int n = 0;
        for (int at = postData.IndexOf(EntrySeparator, StringComparison.Ordinal); at >= 0; at = postData.IndexOf(EntrySeparator, at + 1, StringComparison.Ordinal))
            n++;
        return Math.Max(n, 1);
    }

    private static string BuildEntry(string message)
    {
        CaptureDeviceIdentity();
        return string.Format(ReportFormat, clientVerstion, loginUid, s_device, localIP, platName, platChannel, sceneName, DEBUG_BUILD_VER, message);
    }

    private static string Format(string s, object?[]? p)
    {
        if (p is null || p.Length == 0)
            return s;
        try
        {
            return string.Format(s, p);
        }
        catch (FormatException)
        {
            // A bad format text must not lose the line or throw into the caller: keep it with its values.
            return s + " " + string.Join(", ", p);
        }
    }

    private static void ToMainThread(LoggerHelper.LOG_TYPE type, string message)
    {
        var helper = LoggerHelper.Current;
        if (helper is not null)
            helper.LogToMainThread(type, message);
        else if (type == LoggerHelper.LOG_TYPE.LOG_ERR)
            AddError(BuildEntry(message));
    }

    private sealed class ReportState
    {
        public readonly TextUploader WebClient = new();
        public readonly List<string> ErrorList = new();
        public readonly object ErrorLock = new();
        public readonly StringBuilder Text = new();
        public volatile bool CanTakeError = true;
        public bool IsInit;
        public int Counter;
        public string? Device;
        public int DroppedErrors;
        public int InFlightEntries;
        public string ClientVerstion = "";
        public string LoginUid = "";
        public string LocalIP = "";
        public string PlatName = "";
        public string SceneName = "Launch";
        public string DebugBuildVer = "ZEP_ALPHA_1";
        public string PlatChannel = "outnet";
    }
}

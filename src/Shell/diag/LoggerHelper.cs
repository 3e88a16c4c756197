using Tavremond.Engine;
using Tavremond.Engine.Device;
using Tavremond.Engine.Diagnostics;

/// <summary>
/// Completes <see cref="Logger"/>: captures the engine's error, assertion and exception lines into the report
/// list, carries log requests from other threads to the main thread through a double-buffered list, and
/// drives the report timer once a second.
/// </summary>
public sealed class LoggerHelper : MonoSingleton<LoggerHelper>
{
    public enum LOG_TYPE
    {
        LOG = 0,
        LOG_ERR = 1,
    }

    public readonly struct log_info(LOG_TYPE type, string msg)
    {
        public readonly LOG_TYPE type = type;
        public readonly string msg = msg;
    }

    private readonly object _listLock = new();
    private List<log_info> backList = new(100);
    private List<log_info> frontList = new(100);
    private bool _subscribed;

    /// <summary>The live instance, without finding or creating one: safe to read from any thread.</summary>
    internal static LoggerHelper? Current
    {
        get
        {
            var helper = Volatile.Read(ref S.Helper);
            return helper is not null && helper.IsAlive ? helper : null;
        }
    }

    // One helper per world; the world's own threads find it here.
    private static CurrentSlot S => WorldServices.Of<CurrentSlot>();

    public override void Init()
    {
        // A helper of an earlier world that was never destroyed must stop hearing the engine log, or every
        // engine error would be reported once per world.
        var previous = Interlocked.Exchange(ref S.Helper, this);
        if (previous is not null && previous != this)
            previous.Unsubscribe();
        Logger.CaptureDeviceIdentity();
        if (Platform.IsEditor)
            return;
        EngineLog.MessageLogged += LogHandler;
        _subscribed = true;
        Repeat(CheckReport, 1f, 1f, realTime: true);
    }

    public void LogHandler(string condition, string stackTrace, LogKind type)
    {
        if (Platform.IsEditor)
            return;
        if (type is LogKind.Error or LogKind.Assert or LogKind.Exception)
            Logger.LogError(condition + " \n" + stackTrace);
    }

    public void CheckReport() => Logger.CheckReportError();

    /// <summary>Callable from any thread.</summary>
    public void LogToMainThread(LOG_TYPE type, string msg)
    {
        lock (_listLock)
            backList.Add(new log_info(type, msg));
    }

    protected override void OnFrame()
    {
        lock (_listLock)
        {
            if (backList.Count == 0)
                return;
            (backList, frontList) = (frontList, backList);
        }
        foreach (var entry in frontList)
        {
            if (entry.type == LOG_TYPE.LOG_ERR)
                Logger.LogError(entry.msg);
        }
        frontList.Clear();
    }

    public override void Dispose()
    {
        lock (_listLock)
            backList.Clear();
        frontList.Clear();
    }

    protected override void OnDestroyed()
    {
        Unsubscribe();
        Interlocked.CompareExchange(ref S.Helper, null, this);
    }

    private void Unsubscribe()
    {
        if (_subscribed)
            EngineLog.MessageLogged -= LogHandler;
        _subscribed = false;
    }

    private sealed class CurrentSlot
    {
        public LoggerHelper? Helper;
    }
}

using Tavremond.Engine;
using Tavremond.Engine.Device;
using Tavremond.Engine.Diagnostics;

/// <summary>
/// Completes <see cref="Logger"/>: captures the engine's error, assertion and exception lines into the report
/// list, carries error lines of other threads to the main thread through the world's one queue to it (bounded,
/// since network threads feed it), and drives the report timer once a second.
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

    private bool _subscribed;

    // Lines handed over before the last Dispose are dropped when they arrive.
    private int _generation;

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

    /// <summary>
    /// Callable from any thread: an error line becomes a report entry on the main thread, in the next frame when
    /// it comes from another thread; an information line has nowhere to go on the main thread and is dropped.
    /// Past the queue's bound for outside input the line is refused, and the refusals are logged.
    /// </summary>
    public void LogToMainThread(LOG_TYPE type, string msg)
    {
        if (type != LOG_TYPE.LOG_ERR || !IsAlive)
            return;
        var generation = Volatile.Read(ref _generation);
        World.TryRunOnMainThread(() =>
        {
            if (generation == Volatile.Read(ref _generation) && IsAlive)
                Logger.LogError(msg);
        });
    }

    /// <summary>Drops the lines handed over from other threads that have not reached the main thread yet.</summary>
    public override void Dispose() => Interlocked.Increment(ref _generation);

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

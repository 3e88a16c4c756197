using System.Collections.Concurrent;
using System.Globalization;

namespace Tavremond.Engine.Diagnostics;

/// <summary>Kinds of engine log lines, numbered as listeners expect them.</summary>
public enum LogKind
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Info = 3,
    Exception = 4,
}

/// <summary>A listener of engine log lines.</summary>
public delegate void LogListener(string message, string stackTrace, LogKind kind);

/// <summary>
/// The engine's log. Every line goes to the console and to the player log file. The file is written by a thread
/// of its own that takes the lines from a bounded queue in the order they were logged, so a slow disk never holds
/// up the frame; what waits for it is written when the log is flushed or closed, when the process ends and after
/// an unhandled exception. A line the file cannot take (the disk refuses it, or the queue is full) is lost whole:
/// the first of a run is reported to the console and the listeners, and the file gets the count once it takes
/// lines again. Listeners of
/// <see cref="MessageLogged"/> are called on the main thread only: lines from the main thread at once, lines
/// from other threads at the start of the next frame. <see cref="MessageLoggedThreaded"/> is called at once on
/// whatever thread logged the line, so its listeners must be thread-safe. Listeners belong to the current world
/// (<see cref="WorldServices"/>): a world hears the lines logged on its flow and its threads, not another world's.
/// </summary>
public static class EngineLog
{
    private static readonly object s_fileLock = new();
    private static FileStream? s_file;

    // Lines lost since the file last took one; a logging thread counts the lines the full queue refused, the
    // writer those the disk refused.
    private static int s_unwritten;

    private static readonly PlayerLogQueue s_queue = new(4096);
    private static readonly Lazy<Thread> s_writer = new(StartWriter, LazyThreadSafetyMode.ExecutionAndPublication);

    // The writer's failure that waits to be reported by the next thread that logs or runs a frame, so that the
    // report reaches that world's listeners as any other line would.
    private static string? s_lossToReport;

    /// <summary>How long flushing or closing the log waits for the writer at most (a disk that hangs).</summary>
    private static readonly TimeSpan s_flushTimeout = TimeSpan.FromSeconds(10);

    [ThreadStatic]
    private static bool t_reportingLoss;

    public static event LogListener? MessageLogged
    {
        add => LogListeners.Add(ref Listeners.OnMain, value);
        remove => LogListeners.Remove(ref Listeners.OnMain, value);
    }

    public static event LogListener? MessageLoggedThreaded
    {
        add => LogListeners.Add(ref Listeners.OnAny, value);
        remove => LogListeners.Remove(ref Listeners.OnAny, value);
    }

    private static LogListeners Listeners => WorldServices.Of<LogListeners>();

    /// <summary>Where the player log is written; null until <see cref="OpenPlayerLog"/> ran.</summary>
    public static string? PlayerLogPath { get; private set; }

    /// <summary>When false, lines are not echoed to the console (the player log still gets them).</summary>
    public static bool WriteToConsole { get; set; } = true;

    public static void Info(object? message) => Write(message?.ToString() ?? "Null", LogKind.Info, stack: null);

    public static void Warning(object? message) => Write(message?.ToString() ?? "Null", LogKind.Warning, stack: null);

    public static void Error(object? message) => Write(message?.ToString() ?? "Null", LogKind.Error, stack: null);

    public static void Assert(bool condition, object? message = null)
    {
        if (!condition)
            Write(message?.ToString() ?? "Assertion failed", LogKind.Assert, stack: null);
    }

    public static void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write($"{exception.GetType().Name}: {exception.Message}", LogKind.Exception, exception.StackTrace ?? "");
    }

    /// <summary>
    /// Starts the player log file in <paramref name="folder"/>; the previous run's log is kept beside it. When the
    /// folder cannot take the file the game runs on without one: the reason goes to the console and false is
    /// returned.
    /// </summary>
    public static bool OpenPlayerLog(string folder)
    {
        _ = s_writer.Value;
        FlushPlayerLog();
        lock (s_fileLock)
        {
            s_file?.Dispose();
            Volatile.Write(ref s_file, null);
            PlayerLogPath = null;
            Volatile.Write(ref s_unwritten, 0);
            try
            {
                Directory.CreateDirectory(folder);
                var path = Path.Combine(folder, "Player.log");
                if (File.Exists(path))
                    File.Move(path, Path.Combine(folder, "Player-prev.log"), overwrite: true);
                // Unbuffered: every line reaches the file when it is logged, and a line that does not fit can be
                // taken back whole (see AppendLocked).
                Volatile.Write(ref s_file, new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0));
                PlayerLogPath = path;
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"The player log cannot be opened in {folder}: {ex.Message}");
                return false;
            }
        }
    }

    /// <summary>Writes what waits for the file, then closes it.</summary>
    public static void ClosePlayerLog()
    {
        FlushPlayerLog();
        lock (s_fileLock)
        {
            s_file?.Dispose();
            Volatile.Write(ref s_file, null);
            PlayerLogPath = null;
        }
    }

    /// <summary>Waits until every line logged so far is in the player log file, or its loss is counted.</summary>
    public static void FlushPlayerLog()
    {
        if (s_writer.IsValueCreated && Thread.CurrentThread != s_writer.Value)
            s_queue.WaitUntilWritten(s_flushTimeout);
        ReportLoss();
    }

    /// <summary>Lines the player log could not take since it was opened or last took one (a full disk, a full
    /// queue); what waits for the writer is written first.</summary>
    public static int PlayerLogUnwrittenLines
    {
        get
        {
            FlushPlayerLog();
            return Volatile.Read(ref s_unwritten);
        }
    }

    /// <summary>Lines the writer may hold waiting at most; for tests of the bound.</summary>
    internal static int PlayerLogCapacity
    {
        get => s_queue.Capacity;
        set => s_queue.Capacity = value;
    }

    /// <summary>The most lines that waited for the writer at once since the capacity was last set.</summary>
    internal static int PlayerLogHighWater => s_queue.HighWater;

    /// <summary>Held, it keeps the writer from the file; for tests of a full queue.</summary>
    internal static object PlayerLogFileLock => s_fileLock;

    /// <summary>The lines counted lost so far, without waiting for the writer.</summary>
    internal static int PlayerLogLostSoFar => Volatile.Read(ref s_unwritten);

    /// <summary>
    /// Writes <paramref name="text"/> to the player log file only: not to the console and not to any listener, so
    /// that what a listener itself records there is not heard again.
    /// </summary>
    public static void WriteToPlayerLog(string label, string text)
    {
        var line = string.Create(CultureInfo.InvariantCulture, $"[{DateTime.Now:HH:mm:ss.fff}] {label} {text}");
        AppendToFile(line, "");
    }

    private static void Write(string message, LogKind kind, string? stack)
    {
        stack ??= kind is LogKind.Error or LogKind.Assert ? CallerStack() : "";
        var line = string.Create(CultureInfo.InvariantCulture, $"[{DateTime.Now:HH:mm:ss.fff}] {Label(kind)} {message}");
        if (WriteToConsole)
        {
            var console = kind is LogKind.Info or LogKind.Warning ? Console.Out : Console.Error;
            console.WriteLine(line);
        }
        AppendToFile(line, stack);

        // Without a running world every line reaches the main-thread listeners at once: no frame would hand it over.
        var services = WorldServices.Current;
        var listeners = services.Get<LogListeners>();
        Volatile.Read(ref listeners.OnAny)?.Invoke(message, stack, kind);
        if (services.IsOtherThread)
            listeners.FromOtherThreads.Enqueue((message, stack, kind));
        else
            Volatile.Read(ref listeners.OnMain)?.Invoke(message, stack, kind);
    }

    /// <summary>Hands lines logged by the world's other threads to its main-thread listeners; called by the frame
    /// loop.</summary>
    internal static void DeliverPending(WorldServices services)
    {
        ReportLoss();
        var listeners = services.Get<LogListeners>();
        while (listeners.FromOtherThreads.TryDequeue(out var entry))
            Volatile.Read(ref listeners.OnMain)?.Invoke(entry.Message, entry.Stack, entry.Kind);
    }

    private static void AppendToFile(string line, string stack)
    {
        if (Volatile.Read(ref s_file) is null)
            return;
        if (!s_queue.TryAdd(stack.Length > 0 ? line + "\n" + stack + "\n" : line + "\n")
            && Interlocked.Increment(ref s_unwritten) == 1)
        {
            Volatile.Write(ref s_lossToReport, "too many lines wait for the disk");
        }
        ReportLoss();
    }

    private static Thread StartWriter()
    {
        var thread = new Thread(WriteQueued) { IsBackground = true, Name = "Player log" };
        // Without the starting flow: the writer belongs to no world.
        thread.UnsafeStart();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => FlushPlayerLog();
        AppDomain.CurrentDomain.UnhandledException += (_, _) => FlushPlayerLog();
        return thread;
    }

    private static void WriteQueued()
    {
        var batch = new List<string>();
        while (true)
        {
            s_queue.TakeAll(batch);
            foreach (var text in batch)
                WriteToFile(text);
            s_queue.MarkWritten(batch.Count);
            batch.Clear();
        }
    }

    private static void WriteToFile(string text)
    {
        lock (s_fileLock)
        {
            if (s_file is null)
                return;
            int lost = Volatile.Read(ref s_unwritten);
            if (lost > 0 && AppendLocked(string.Create(CultureInfo.InvariantCulture,
                    $"[{DateTime.Now:HH:mm:ss.fff}] Error {lost} lines could not be written to the player log (disk full or failing).\n")) is null)
            {
                Interlocked.Add(ref s_unwritten, -lost);
            }
            var failure = AppendLocked(text);
            if (failure is not null && Interlocked.Increment(ref s_unwritten) == 1)
                Volatile.Write(ref s_lossToReport, failure);
        }
    }

    /// <summary>The first line lost in a row goes to the console and the listeners (the error reports), which
    /// still reach a person; the count follows in the file once it takes lines again.</summary>
    private static void ReportLoss()
    {
        // Whatever the report's own attempt at the file does, it does not come back here.
        if (t_reportingLoss || Volatile.Read(ref s_lossToReport) is null)
            return;
        var failure = Interlocked.Exchange(ref s_lossToReport, null);
        if (failure is null)
            return;
        t_reportingLoss = true;
        try
        {
            Write($"The player log cannot be written, lines are being lost: {failure}", LogKind.Error, "");
        }
        finally
        {
            t_reportingLoss = false;
        }
    }

    /// <summary>Appends whole or not at all: a write cut short by a full disk is cut back to where it began.</summary>
    private static string? AppendLocked(string text)
    {
        var file = s_file!;
        long start = file.Position;
        try
        {
            file.Write(System.Text.Encoding.UTF8.GetBytes(text));
            return null;
        }
        catch (IOException ex)
        {
            try
            {
                file.SetLength(start);
                file.Position = start;
            }
            catch (IOException)
            {
                // Nothing more to take back from a device that refuses even that.
            }
            return ex.Message;
        }
    }

    private static string Label(LogKind kind) => kind switch
    {
        LogKind.Error => "Error",
        LogKind.Assert => "Assert",
        LogKind.Warning => "Warning",
        LogKind.Exception => "Exception",
        _ => "Info",
    };

    private static string CallerStack()
    {
        var trace = new System.Diagnostics.StackTrace(3, fNeedFileInfo: false);
        return trace.ToString();
    }

    private sealed class LogListeners
    {
        public readonly ConcurrentQueue<(string Message, string Stack, LogKind Kind)> FromOtherThreads = new();
        public LogListener? OnMain;
        public LogListener? OnAny;

        // Subscribing from several threads at once must lose no listener.
        public static void Add(ref LogListener? field, LogListener? listener)
        {
            LogListener? seen, now = Volatile.Read(ref field);
            do
            {
                seen = now;
                now = Interlocked.CompareExchange(ref field, (LogListener?)Delegate.Combine(seen, listener), seen);
            }
            while (now != seen);
        }

        public static void Remove(ref LogListener? field, LogListener? listener)
        {
            LogListener? seen, now = Volatile.Read(ref field);
            do
            {
                seen = now;
                now = Interlocked.CompareExchange(ref field, (LogListener?)Delegate.Remove(seen, listener), seen);
            }
            while (now != seen);
        }
    }
}

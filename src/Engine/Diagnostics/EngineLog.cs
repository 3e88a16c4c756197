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
/// The engine's log. Every line goes to the console and to the player log file. Listeners of
/// <see cref="MessageLogged"/> are called on the main thread only: lines from the main thread at once, lines
/// from other threads at the start of the next frame. <see cref="MessageLoggedThreaded"/> is called at once on
/// whatever thread logged the line, so its listeners must be thread-safe.
/// </summary>
public static class EngineLog
{
    private static readonly ConcurrentQueue<(string Message, string Stack, LogKind Kind)> s_fromOtherThreads = new();
    private static readonly object s_fileLock = new();
    private static FileStream? s_file;
    private static int s_unwritten;

    [ThreadStatic]
    private static bool t_reportingLoss;

    public static event LogListener? MessageLogged;

    public static event LogListener? MessageLoggedThreaded;

    /// <summary>Where the player log is written; null until <see cref="OpenPlayerLog"/> ran.</summary>
    public static string? PlayerLogPath { get; private set; }

    /// <summary>The running host's main thread, set by the world that is made current; without one every line
    /// reaches the main-thread listeners at once.</summary>
    internal static ILogThread? MainThread { get; set; }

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
        lock (s_fileLock)
        {
            s_file?.Dispose();
            s_file = null;
            PlayerLogPath = null;
            s_unwritten = 0;
            try
            {
                Directory.CreateDirectory(folder);
                var path = Path.Combine(folder, "Player.log");
                if (File.Exists(path))
                    File.Move(path, Path.Combine(folder, "Player-prev.log"), overwrite: true);
                // Unbuffered: every line reaches the file when it is logged, and a line that does not fit can be
                // taken back whole (see AppendLocked).
                s_file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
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

    public static void ClosePlayerLog()
    {
        lock (s_fileLock)
        {
            s_file?.Dispose();
            s_file = null;
            PlayerLogPath = null;
        }
    }

    /// <summary>Lines the player log could not take since it was opened or last took one (a full disk).</summary>
    public static int PlayerLogUnwrittenLines
    {
        get
        {
            lock (s_fileLock)
                return s_unwritten;
        }
    }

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

        MessageLoggedThreaded?.Invoke(message, stack, kind);
        var mainThread = MainThread;
        if (mainThread is null || mainThread.IsMainThread)
            MessageLogged?.Invoke(message, stack, kind);
        else
            s_fromOtherThreads.Enqueue((message, stack, kind));
    }

    /// <summary>Hands lines logged by other threads to the main-thread listeners; called by the frame loop.</summary>
    internal static void DeliverPending()
    {
        while (s_fromOtherThreads.TryDequeue(out var entry))
            MessageLogged?.Invoke(entry.Message, entry.Stack, entry.Kind);
    }

    private static void AppendToFile(string line, string stack)
    {
        string? failure;
        lock (s_fileLock)
        {
            if (s_file is null)
                return;
            if (s_unwritten > 0 && AppendLocked(string.Create(CultureInfo.InvariantCulture,
                    $"[{DateTime.Now:HH:mm:ss.fff}] Error {s_unwritten} lines could not be written to the player log (disk full or failing).\n")) is null)
                s_unwritten = 0;
            failure = AppendLocked(stack.Length > 0 ? line + "\n" + stack + "\n" : line + "\n");
            if (failure is null)
                return;
            if (++s_unwritten > 1)
                return;
        }
        // The first line lost in a row goes to the console and the listeners (the error reports), which still
        // reach a person; the count follows in the file once it takes lines again. Whatever that line's own
        // attempt at the file does, it does not come back here.
        if (t_reportingLoss)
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
}

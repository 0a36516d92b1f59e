using System.Collections.Concurrent;

namespace Engine;

/// <summary>Kind of a log entry.</summary>
public enum LogType
{
    Log,
    Warning,
    Error,
    Exception,
    Assert,
}

/// <summary>Receives every entry of the log stream: its text, its stack text (empty unless known) and its kind.</summary>
public delegate void LogHandler(string message, string stackTrace, LogType type);

/// <summary>
/// The engine's log stream. Entries go to the console (unless <see cref="ConsoleOutput"/> is off) and to
/// the subscribers of <see cref="MessageReceived"/>, which always run on the main thread: entries written
/// on other threads wait in a queue until <see cref="DeliverPending"/> (called once per frame by the loop).
/// </summary>
public static class Log
{
    private static readonly ConcurrentQueue<(string Message, string Stack, LogType Type)> pending = new();
    private static readonly object consoleLock = new();
    private static int mainThreadId = Environment.CurrentManagedThreadId;

    private static readonly object subscriberLock = new();

    // Copied on change, so delivery needs no lock and a handler may subscribe or unsubscribe while it runs.
    private static LogHandler[] subscribers = [];

    static Log() => EngineState.Register(Reset);

    /// <summary>
    /// Subscribers of the stream; called on the main thread, in the order they subscribed. A subscriber that
    /// throws is reported on the console only (never back into the stream) and the others still run, so a
    /// faulty hook can neither break the code that wrote the entry nor loop on its own failure.
    /// </summary>
    public static event LogHandler? MessageReceived
    {
        add
        {
            if (value == null)
                return;
            lock (subscriberLock)
                subscribers = [.. subscribers, value];
        }
        remove
        {
            if (value == null)
                return;
            lock (subscriberLock)
            {
                var i = Array.LastIndexOf(subscribers, value);
                if (i < 0)
                    return;
                var rest = new LogHandler[subscribers.Length - 1];
                Array.Copy(subscribers, 0, rest, 0, i);
                Array.Copy(subscribers, i + 1, rest, i, rest.Length - i);
                subscribers = rest;
            }
        }
    }

    /// <summary>Whether entries are also written to standard error / output.</summary>
    public static bool ConsoleOutput { get; set; } = true;

    /// <summary>Entries below this kind are not written to the console (subscribers still see them).</summary>
    public static LogType ConsoleMinimum { get; set; } = LogType.Log;

    /// <summary>Marks the calling thread as the main thread (the one that runs the player loop).</summary>
    public static void SetMainThread() => mainThreadId = Environment.CurrentManagedThreadId;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    public static void Info(string message) => Write(message, "", LogType.Log);

    public static void Warning(string message) => Write(message, "", LogType.Warning);

    public static void Error(string message) => Write(message, "", LogType.Error);

    /// <summary>An exception entry: its text is "Type: message", its stack text the exception's trace.</summary>
    public static void Exception(Exception e) =>
        Write(e.GetType().Name + ": " + e.Message, e.StackTrace ?? "", LogType.Exception);

    /// <summary>Writes one entry of the given kind.</summary>
    public static void Write(string message, string stackTrace, LogType type)
    {
        if (ConsoleOutput && IsConsoleKind(type))
            WriteConsole(message, stackTrace, type);
        if (IsMainThread)
            Deliver(message, stackTrace, type);
        else
            pending.Enqueue((message, stackTrace, type));
    }

    /// <summary>Hands entries written on other threads to the subscribers; main thread only.</summary>
    public static void DeliverPending()
    {
        while (pending.TryDequeue(out var e))
            Deliver(e.Message, e.Stack, e.Type);
    }

    // A fresh start: no subscribers, nothing waiting, the console as at start, and the resetting thread as the main one.
    private static void Reset()
    {
        lock (subscriberLock)
            subscribers = [];
        pending.Clear();
        ConsoleOutput = true;
        ConsoleMinimum = LogType.Log;
        SetMainThread();
    }

    private static void Deliver(string message, string stackTrace, LogType type)
    {
        var list = subscribers;
        for (var i = 0; i < list.Length; i++)
        {
            try
            {
                list[i](message, stackTrace, type);
            }
            catch (Exception e)
            {
                if (ConsoleOutput)
                    WriteConsole("Log subscriber failed: " + e.GetType().Name + ": " + e.Message, e.StackTrace ?? "", LogType.Exception);
            }
        }
    }

    private static bool IsConsoleKind(LogType type) => Rank(type) >= Rank(ConsoleMinimum);

    private static int Rank(LogType type) => type switch
    {
        LogType.Log => 0,
        LogType.Warning => 1,
        _ => 2,
    };

    private static void WriteConsole(string message, string stackTrace, LogType type)
    {
        var prefix = type switch
        {
            LogType.Warning => "[warning] ",
            LogType.Error => "[error] ",
            LogType.Exception => "[exception] ",
            LogType.Assert => "[assert] ",
            _ => "",
        };
        lock (consoleLock)
        {
            var w = type == LogType.Log ? Console.Out : Console.Error;
            w.WriteLine(prefix + message);
            if (stackTrace.Length > 0)
                w.WriteLine(stackTrace);
        }
    }
}

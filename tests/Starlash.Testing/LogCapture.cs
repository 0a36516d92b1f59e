using Engine;

namespace Starlash.Testing;

/// <summary>One entry of the engine's log stream.</summary>
public readonly record struct LogEntry(string Message, string Stack, LogType Type);

/// <summary>
/// The log entries written while it listens (of the given kinds, or all), also those written on other threads: the log
/// holds those until they are handed on, which the player loop does every frame and reading <see cref="Entries"/> does
/// at once (an async test reads on whichever thread its continuation runs).
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly LogType[] kinds;
    private readonly List<LogEntry> entries = new();

    public LogCapture(params LogType[] kinds)
    {
        this.kinds = kinds;
        // Entries of earlier work that still wait belong to nobody here.
        Log.DeliverPending();
        Listen();
    }

    /// <summary>Every entry so far, in order.</summary>
    public List<LogEntry> Entries
    {
        get
        {
            Log.DeliverPending();
            return entries;
        }
    }

    /// <summary>The messages of the entries, in order; the list grows as entries arrive.</summary>
    public List<string> Messages { get; } = new();

    /// <summary>Messages of entries of <see cref="LogType.Error"/>.</summary>
    public List<string> Errors => Of(LogType.Error);

    /// <summary>Messages of entries of <see cref="LogType.Warning"/>.</summary>
    public List<string> Warnings => Of(LogType.Warning);

    /// <summary>Messages of entries of any of these kinds, in order.</summary>
    public List<string> Of(params LogType[] types) =>
        Entries.Where(e => types.Contains(e.Type)).Select(e => e.Message).ToList();

    /// <summary>Whether an entry of this kind contains this text.</summary>
    public bool Has(LogType type, string text) =>
        Entries.Exists(e => e.Type == type && e.Message.Contains(text, StringComparison.Ordinal));

    /// <summary>Fails listing them when errors, exceptions or failed assertions were logged.</summary>
    public void AssertNoErrors()
    {
        var failures = Entries.Where(e => e.Type is LogType.Error or LogType.Exception or LogType.Assert).ToList();
        Xunit.Assert.True(failures.Count == 0,
            $"{failures.Count} error(s) logged:\n" + string.Join("\n", failures.Select(e => $"[{e.Type}] {e.Message}")));
    }

    /// <summary>Forgets the entries so far, as between the runs of one test.</summary>
    public void Clear()
    {
        Log.DeliverPending();
        entries.Clear();
        Messages.Clear();
    }

    /// <summary>Listens (again): a fresh start drops every subscriber of the log. Listening twice records once.</summary>
    public void Listen()
    {
        Log.MessageReceived -= OnMessage;
        Log.MessageReceived += OnMessage;
    }

    private void OnMessage(string message, string stack, LogType type)
    {
        if (kinds.Length > 0 && Array.IndexOf(kinds, type) < 0)
            return;
        entries.Add(new LogEntry(message, stack, type));
        Messages.Add(message);
    }

    public void Dispose() => Log.MessageReceived -= OnMessage;
}

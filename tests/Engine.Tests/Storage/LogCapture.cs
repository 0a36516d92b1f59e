namespace Engine.Tests.Storage;

/// <summary>
/// Collects the log entries written while it is alive, also those written on other threads (async test
/// continuations run on pool threads, whose entries the log queues).
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly bool consoleWas = Log.ConsoleOutput;

    public LogCapture()
    {
        Log.ConsoleOutput = false;
        Log.SetMainThread();
        Log.DeliverPending();
        Log.MessageReceived += OnMessage;
    }

    private readonly List<(string Message, LogType Type)> entries = new();

    public List<string> Errors => Of(LogType.Error);

    public List<string> Warnings => Of(LogType.Warning);

    private List<string> Of(LogType type)
    {
        Log.DeliverPending();
        return entries.Where(e => e.Type == type).Select(e => e.Message).ToList();
    }

    private void OnMessage(string message, string stackTrace, LogType type) => entries.Add((message, type));

    public void Dispose()
    {
        Log.MessageReceived -= OnMessage;
        Log.ConsoleOutput = consoleWas;
    }
}

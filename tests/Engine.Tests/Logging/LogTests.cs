/*
 * Checks how Log passes entries to MessageReceived subscribers and to the console. The constructor
 * subscribes Record, which collects the entries in seen, and the tests compare that list with what
 * was written. Console tests run inside CaptureConsole, which swaps the console writers and puts
 * the Log settings back. Log and Console are static and shared, so each test must leave them as it
 * found them.
 */
using Engine;

namespace Engine.Tests.Logging;

public sealed class LogTests : IDisposable
{
    private readonly FreshEngine engine = new();

    public void Dispose() => engine.Dispose();

    private readonly List<(string Message, string Stack, LogType Type)> seen = new();

    /// <summary>
    /// Field initializers run before this body, so the FreshEngine already exists when Record
    /// subscribes.
    /// </summary>
    public LogTests() => Log.MessageReceived += Record;

    private void Record(string message, string stack, LogType type) => seen.Add((message, stack, type));

    /// <summary>
    /// A method of its own gives the stack text a known name to look for.
    /// </summary>
    private static void ThrowFromHere() => throw new InvalidOperationException("bad state");

    [Fact]
    public void EveryKindReachesSubscribersAndAnExceptionCarriesItsStackText()
    {
        Log.Info("info");
        Log.Warning("warn");
        Log.Error("err");
        try
        {
            ThrowFromHere();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }

        Assert.Equal(new[] { LogType.Log, LogType.Warning, LogType.Error, LogType.Exception }, seen.Select(s => s.Type));
        Assert.Equal(new[] { "info", "warn", "err", "InvalidOperationException: bad state" }, seen.Select(s => s.Message));
        Assert.All(seen.Take(3), s => Assert.Equal("", s.Stack));
        Assert.Contains(nameof(ThrowFromHere), seen[3].Stack);
    }

    [Fact]
    public void ConsoleGetsMessagesOnOutputAndTheRestOnErrorWithTheirKindAndStack()
    {
        var (output, error) = CaptureConsole(() =>
        {
            Log.ConsoleOutput = true;
            Log.Info("plain line");
            Log.Warning("careful");
            // Write takes the stack as an argument, so the exact console text, stack on its own
            // line, can be compared.
            Log.Write("boom", "at Somewhere()", LogType.Exception);
            Log.ConsoleMinimum = LogType.Warning;
            Log.Info("hidden from the console");
            Log.ConsoleOutput = false;
            Log.Error("console off");
        });

        Assert.Equal("plain line\n", output);
        Assert.Equal("[warning] careful\n[exception] boom\nat Somewhere()\n", error);
        // Subscribers see everything the console filters out.
        Assert.Equal(5, seen.Count);
    }

    [Fact]
    public void AThrowingSubscriberNeitherReachesTheWriterNorStopsTheOthersNorLoops()
    {
        var calls = 0;
        LogHandler faulty = (_, _, _) =>
        {
            calls++;
            throw new InvalidOperationException("hook broke");
        };
        Log.MessageReceived += faulty;
        var later = new List<string>();
        Log.MessageReceived += (m, _, _) => later.Add(m);

        var (_, error) = CaptureConsole(() =>
        {
            Log.ConsoleOutput = true;
            Log.ConsoleMinimum = LogType.Exception;
            Log.Error("first");
        });

        // One call means the report of the failure did not come back to the faulty subscriber,
        // which would throw again and loop.
        Assert.Equal(1, calls);
        Assert.Equal(new[] { "first" }, later);
        // The report is missing from seen too: it goes to the error output, not to subscribers.
        Assert.Equal(new[] { "first" }, seen.Select(s => s.Message));
        Assert.Contains("Log subscriber failed: InvalidOperationException: hook broke", error);
    }

    [Fact]
    public void SubscribersMayWriteAndUnsubscribeWhileAnEntryIsDelivered()
    {
        // Declared before it is assigned so that the lambda can name itself when it unsubscribes.
        LogHandler? once = null;
        once = (m, _, t) =>
        {
            // Unsubscribing first keeps the nested Log.Error from calling this handler again.
            Log.MessageReceived -= once;
            if (t == LogType.Exception)
                Log.Error("seen exception: " + m);
        };
        Log.MessageReceived += once;

        Log.Write("trouble", "", LogType.Exception);
        Log.Write("again", "", LogType.Exception);

        // Record sees the nested entry between the two outer ones; "again" gets no follow-up
        // because the handler has gone.
        Assert.Equal(new[] { "trouble", "seen exception: trouble", "again" }, seen.Select(s => s.Message));
        Log.MessageReceived -= Record;
        Log.Info("after");
        Assert.Equal(3, seen.Count);
    }

    private static (string Output, string Error) CaptureConsole(Action write)
    {
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        // A fixed "\n" keeps the expected text the same on each platform.
        var (output, error) = (new StringWriter { NewLine = "\n" }, new StringWriter { NewLine = "\n" });
        Console.SetOut(output);
        Console.SetError(error);
        try
        {
            write();
        }
        finally
        {
            // The writers are process-wide, so they are restored even when an assert or a write
            // throws.
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
            Log.ConsoleOutput = false;
            Log.ConsoleMinimum = LogType.Log;
        }
        return (output.ToString(), error.ToString());
    }
}

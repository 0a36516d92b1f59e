using System.Globalization;

namespace Engine;

/// <summary>
/// Logs exceptions that the loop catches from callbacks, once per fault: a broken object that throws every frame
/// would otherwise write thousands of identical entries and bury the first one. The first occurrence of an
/// exception (same type, message up to its numbers, and throwing frame) is logged in full; its repeats are counted, and the count
/// is written as a warning at 100, 1,000, 10,000 … repeats and when the repeats stop (a second passes without
/// one). After that pause the next occurrence is logged in full again. Main thread only.
/// </summary>
public static class RepeatedExceptions
{
    /// <summary>Frames without a repeat after which a fault counts as over.</summary>
    public const int QuietFrames = 60;

    private sealed class Fault(Exception first, int frame)
    {
        public readonly string Text = first.GetType().Name + ": " + first.Message;
        public readonly int FirstFrame = frame;
        public int LastFrame = frame;
        public long Repeats;
        public long NextReport = 100;
    }

    private static readonly Dictionary<string, Fault> faults = new(StringComparer.Ordinal);
    private static readonly List<string> over = new();

    static RepeatedExceptions() => EngineState.Register(Reset);

    /// <summary>Logs the exception, or counts it when the same one was logged moments ago.</summary>
    public static void Report(Exception e)
    {
        var key = KeyOf(e);
        var frame = Time.frameCount;
        if (!faults.TryGetValue(key, out var fault))
        {
            faults[key] = new Fault(e, frame);
            Log.Exception(e);
            return;
        }
        fault.Repeats++;
        fault.LastFrame = frame;
        if (fault.Repeats < fault.NextReport)
            return;
        fault.NextReport *= 10;
        Log.Warning(Summary(fault, "so far"));
    }

    /// <summary>Called once at the end of every frame: faults that have gone quiet get their final count.</summary>
    internal static void EndFrame()
    {
        if (faults.Count == 0)
            return;
        var frame = Time.frameCount;
        foreach (var (key, fault) in faults)
        {
            if (frame - fault.LastFrame >= QuietFrames)
                over.Add(key);
        }
        for (var i = 0; i < over.Count; i++)
        {
            var fault = faults[over[i]];
            faults.Remove(over[i]);
            if (fault.Repeats > 0 && fault.Repeats * 10 != fault.NextReport)
                Log.Warning(Summary(fault, "in all"));
        }
        over.Clear();
    }

    private static void Reset()
    {
        faults.Clear();
        over.Clear();
    }

    private static string Summary(Fault f, string when) =>
        $"The exception above repeated {f.Repeats.ToString("N0", CultureInfo.InvariantCulture)} times {when} " +
        $"(frames {f.FirstFrame}..{f.LastFrame}): {f.Text}";

    // One fault: the same type thrown at the same frame with the same text up to its numbers ("Actual value was
    // 9776164830707712" changes with every throw of a body flying off). The callers further up may differ.
    private static string KeyOf(Exception e)
    {
        var trace = e.StackTrace ?? "";
        var end = trace.IndexOf('\n');
        var key = new System.Text.StringBuilder(e.GetType().FullName).Append('|');
        foreach (var c in e.Message)
        {
            if (c == '\n')
                break;
            key.Append(char.IsAsciiDigit(c) ? '#' : c);
        }
        return key.Append('|').Append(end < 0 ? trace : trace.AsSpan(0, end)).ToString();
    }
}

using System.Collections.Concurrent;
using System.Text.Json;
using Engine;

namespace Vornak.HyperCasual;

/// <summary>
/// The desktop's record of what the kit hands to its outside services: every analytics event and user property
/// as the analytics SDK receives them, and every event, revenue record and install attribution of the
/// attribution SDK, one JSON object per line in <see cref="FileName"/> in the data folder.
/// </summary>
/// <remarks>
/// The main thread only queues: lines are written by a pool thread that runs while there is something to
/// write, so a slow disk never holds a frame. The queue is bounded (<see cref="QueueCapacity"/>); what does not
/// fit is dropped and counted, never waited for. Above <see cref="MaxBytes"/> the file becomes
/// <see cref="OldFileName"/> (replacing the one before) and a new file begins. Known secret values (the build's
/// keys) are replaced by "[redacted]" wherever they would appear. Write failures are logged as warnings, once
/// per run of failures, so they cannot come back as events.
/// </remarks>
public sealed class LocalEventLog
{
    public const string FileName = "events.jsonl";
    public const string OldFileName = "events.1.jsonl";
    public const long DefaultMaxBytes = 4L << 20;
    public const int QueueCapacity = 4096;
    public const string Redacted = "[redacted]";

    /// <summary>One record: what it is, when, and its fields in order.</summary>
    public readonly record struct Entry(string Kind, DateTime Utc, int Frame, string? Name, KeyValuePair<string, object?>[] Fields);

    private readonly ConcurrentQueue<Entry> queue = new();
    private readonly string[] secrets;
    private readonly object writerGate = new();
    private int queued;
    private int writing;
    private bool failing;
    private long dropped;

    public LocalEventLog(string folder, IEnumerable<string?> secrets, long maxBytes = DefaultMaxBytes)
    {
        Path = System.IO.Path.Combine(folder, FileName);
        OldPath = System.IO.Path.Combine(folder, OldFileName);
        MaxBytes = maxBytes;
        this.secrets = secrets.Where(s => !string.IsNullOrEmpty(s)).Select(s => s!).Distinct().ToArray();
    }

    public string Path { get; }

    public string OldPath { get; }

    public long MaxBytes { get; }

    /// <summary>Records dropped because the queue was full or the file could not be written.</summary>
    public long Dropped => Interlocked.Read(ref dropped);

    /// <summary>Queues a record; never waits.</summary>
    public void Append(string kind, string? name, params KeyValuePair<string, object?>[] fields)
    {
        if (Interlocked.Increment(ref queued) > QueueCapacity)
        {
            Interlocked.Decrement(ref queued);
            Interlocked.Increment(ref dropped);
            return;
        }
        queue.Enqueue(new Entry(kind, Platform.current.UtcNow, Time.frameCount, name, fields));
        if (Interlocked.CompareExchange(ref writing, 1, 0) == 0)
            System.Threading.ThreadPool.UnsafeQueueUserWorkItem(_ => Drain(), null);
    }

    /// <summary>Waits until every queued record is on disk (or dropped), or the time is up; true when none is left.</summary>
#pragma warning disable RS0030 // called at quit, after the last frame: waiting then stops no frame
    public bool Flush(TimeSpan timeout) => SpinWait.SpinUntil(() => Volatile.Read(ref queued) == 0, timeout);
#pragma warning restore RS0030

    private void Drain()
    {
        while (true)
        {
            try
            {
                lock (writerGate)
                    WriteQueued();
            }
            catch (Exception e)
            {
                // A pool thread must not end the process; the record that failed is lost.
                Interlocked.Increment(ref dropped);
                Log.Warning("LocalEventLog: " + e.GetType().Name + ": " + e.Message);
            }
            Volatile.Write(ref writing, 0);
            // A record queued after the last look, while the flag was still up, would wait for the next Append.
            if (queue.IsEmpty || Interlocked.CompareExchange(ref writing, 1, 0) != 0)
                return;
        }
    }

    private void WriteQueued()
    {
        var buffer = new MemoryStream();
        using var json = new Utf8JsonWriter(buffer);
        FileStream? file = null;
        try
        {
            while (queue.TryDequeue(out var e))
            {
                try
                {
                    buffer.SetLength(0);
                    json.Reset(buffer);
                    WriteEntry(json, e);
                    json.Flush();
                    buffer.WriteByte((byte)'\n');
                    file = WriteLine(file, buffer);
                }
                finally
                {
                    // Counted down only once written (or dropped), so a flush waits for the disk.
                    Interlocked.Decrement(ref queued);
                }
            }
        }
        finally
        {
            file?.Dispose();
        }
    }

    /// <summary>Appends one line, rotating first when it would pass the size limit; returns the open file, or none after a failure.</summary>
    private FileStream? WriteLine(FileStream? file, MemoryStream line)
    {
        try
        {
            file ??= Open();
            if (file.Length > 0 && file.Length + line.Length > MaxBytes)
            {
                file.Dispose();
                file = null;
                File.Move(Path, OldPath, overwrite: true);
                file = Open();
            }
            line.WriteTo(file);
            file.Flush();
            if (failing)
            {
                failing = false;
                Log.Info("LocalEventLog: writing to " + Path + " again");
            }
            return file;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            file?.Dispose();
            Interlocked.Increment(ref dropped);
            if (!failing)
            {
                failing = true;
                Log.Warning("LocalEventLog: cannot write " + Path + " (" + ex.Message + "); records are dropped until it works again");
            }
            return null;
        }
    }

    // The data folder is made at start-up with the store; a folder gone meanwhile is a failure, not made again.
    private FileStream Open() => new(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);

    /// <summary>The setting STARLASH_EVENT_LOG: on unless it is "0", "off" or "false".</summary>
    public static bool EnabledByEnvironment() =>
        Environment.GetEnvironmentVariable("STARLASH_EVENT_LOG")?.Trim().ToLowerInvariant() is not ("0" or "off" or "false");

    private void WriteEntry(Utf8JsonWriter json, Entry e)
    {
        json.WriteStartObject();
        json.WriteString("time", e.Utc.ToUniversalTime().ToString("O", System.Globalization.CultureInfo.InvariantCulture));
        json.WriteNumber("frame", e.Frame);
        json.WriteString("kind", e.Kind);
        if (e.Name != null)
            json.WriteString("name", Clean(e.Name));
        var fields = e.Fields;
        for (var i = 0; i < fields.Length; i++)
        {
            json.WritePropertyName(fields[i].Key);
            WriteValue(json, fields[i].Value);
        }
        json.WriteEndObject();
    }

    private void WriteValue(Utf8JsonWriter json, object? value)
    {
        switch (value)
        {
            case null:
                json.WriteNullValue();
                break;
            case string s:
                json.WriteStringValue(Clean(s));
                break;
            case long l:
                json.WriteNumberValue(l);
                break;
            case int n:
                json.WriteNumberValue(n);
                break;
            case double d when double.IsFinite(d):
                json.WriteNumberValue(d);
                break;
            case double d:
                json.WriteStringValue(d.ToString(System.Globalization.CultureInfo.InvariantCulture));
                break;
            case bool b:
                json.WriteBooleanValue(b);
                break;
            case KeyValuePair<string, object?>[] nested:
                json.WriteStartObject();
                for (var i = 0; i < nested.Length; i++)
                {
                    json.WritePropertyName(nested[i].Key);
                    WriteValue(json, nested[i].Value);
                }
                json.WriteEndObject();
                break;
            default:
                json.WriteStringValue(Clean(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? ""));
                break;
        }
    }

    private string Clean(string s)
    {
        for (var i = 0; i < secrets.Length; i++)
        {
            if (s.Contains(secrets[i], StringComparison.Ordinal))
                s = s.Replace(secrets[i], Redacted, StringComparison.Ordinal);
        }
        return s;
    }

    /// <summary>A field of a record.</summary>
    public static KeyValuePair<string, object?> Field(string name, object? value) => new(name, value);
}

/*
 * Each record is built in memory by one Utf8JsonWriter, and EndLine copies it to the file as a
 * line and readies both buffer and writer for the next. The caller keeps the order: WriteHeader
 * once, WriteFrame for each frame, WriteEnd, then Dispose.
 */
using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Engine;

namespace Starlash.Replay;

/// <summary>
/// Writes a recording as JSON lines: the header, one compact line per frame (keys that hold nothing are left
/// out), and a closing line with the frame count and the final digest. A file without that last line was cut
/// short and will not replay.
/// </summary>
internal sealed class ReplayWriter : IDisposable
{
    private readonly FileStream file;
    private readonly ArrayBufferWriter<byte> buffer = new(256);
    private readonly Utf8JsonWriter json;

    public ReplayWriter(string path)
    {
        // The full path gives a bare file name the current directory as its folder; the result is
        // null only for a root.
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder != null)
            Directory.CreateDirectory(folder);
        // Create empties an existing file, and others may read while the recording grows.
        file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        json = new Utf8JsonWriter(buffer);
    }

    public void WriteHeader(ReplayHeader h)
    {
        json.WriteStartObject();
        json.WriteNumber(ReplayReader.FormatKey, h.format);
        json.WriteString("build", h.build);
        json.WriteNumber("seed", h.seed);
        json.WriteString("mode", h.mode);
        if (h.scene != null)
            json.WriteString("scene", h.scene);
        json.WriteBoolean("debugMenu", h.debugMenu);
        json.WriteBoolean("fps", h.fps);
        // UTC in the round-trip format keeps the clock to the tick, whatever the machine's time
        // zone or culture.
        json.WriteString("clock", h.clock.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture));
        WriteScreen("screen", h.screen);
        if (h.prefs != null)
            json.WriteString("prefs", h.prefs);
        else
            json.WriteNull("prefs");
        json.WriteEndObject();
        EndLine();
    }

    public void WriteFrame(RecordedFrame f)
    {
        json.WriteStartObject();
        json.WriteNumber("dt", f.frameTime);
        // A pointer is stored by position as id, x, y, pressed: id 0 held at (12, 34) gives
        // "p":[[0,12,34,1]].
        if (f.pointers.Count > 0)
        {
            json.WriteStartArray("p");
            foreach (var p in f.pointers)
            {
                json.WriteStartArray();
                json.WriteNumberValue(p.id);
                json.WriteNumberValue(p.position.X);
                json.WriteNumberValue(p.position.Y);
                json.WriteNumberValue(p.pressed ? 1 : 0);
                json.WriteEndArray();
            }
            json.WriteEndArray();
        }
        WriteKeys("k", f.held);
        WriteKeys("kd", f.pressed);
        if (f.screen is { } s)
            WriteScreen("s", s);
        if (f.focused is { } focused)
            json.WriteBoolean("f", focused);
        if (f.check != null)
            json.WriteString("c", f.check);
        json.WriteEndObject();
        EndLine();
    }

    public void WriteEnd(int frames, string digest)
    {
        json.WriteStartObject();
        json.WriteNumber("end", frames);
        json.WriteString("digest", digest);
        json.WriteEndObject();
        EndLine();
        // Passing true asks the system to write through to the disk, beyond handing it the bytes
        // as Flush does.
        file.Flush(true);
    }

    /// <summary>Pushes what is written so far to the disk (a crash then loses at most what came after).</summary>
    public void Flush() => file.Flush();

    private void WriteKeys(string name, List<Key> keys)
    {
        if (keys.Count == 0)
            return;
        json.WriteStartArray(name);
        foreach (var k in keys)
            json.WriteStringValue(k.ToString());
        json.WriteEndArray();
    }

    /// <summary>
    /// The four values carry no names, so their order is part of the file format.
    /// </summary>
    private void WriteScreen(string name, ScreenFacts s)
    {
        json.WriteStartArray(name);
        json.WriteNumberValue(s.width);
        json.WriteNumberValue(s.height);
        json.WriteNumberValue(s.dpi);
        json.WriteNumberValue(s.refreshRate);
        json.WriteEndArray();
    }

    private void EndLine()
    {
        // The JSON writer holds back bytes until flushed, so this must come before WrittenSpan is
        // read. Line breaks inside strings are escaped, which keeps a record on one line.
        json.Flush();
        file.Write(buffer.WrittenSpan);
        file.WriteByte((byte)'\n');
        buffer.ResetWrittenCount();
        // Without the reset the writer would refuse a second top-level object.
        json.Reset();
    }

    public void Dispose()
    {
        // Disposing the JSON writer flushes into the memory buffer only, so a half-built record
        // never reaches the file.
        json.Dispose();
        file.Dispose();
    }
}

using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine;

namespace Starlash.Replay;

/// <summary>A recording read whole and checked before anything of it is played.</summary>
internal sealed class Recording
{
    public required string file;
    public required ReplayHeader header;
    public required List<RecordedFrame> frames;
    /// <summary>
    /// Covers the frames after the last checkpoint: with a check every 60 frames, a run of 100 has
    /// its last 40 vouched for by this digest alone.
    /// </summary>
    public required string finalDigest;

    /// <summary>Line of the file that holds frame <paramref name="index"/> (from 0).</summary>
    public static int LineOf(int index) => index + 2;
}

/// <summary>
/// Reads a recording written by <see cref="ReplayWriter"/>. Every line is checked up front; the first one
/// that is not what this build wrote stops the reading with an error naming the file and that line, so a
/// damaged, cut-short or foreign file is never half played.
/// </summary>
internal static class ReplayReader
{
    /// <summary>The key that marks a recording and carries its format version.</summary>
    public const string FormatKey = "starlash-replay";

    /// <summary>
    /// The build argument must be made the same way as the header's, which comes from
    /// BuildId.Compute; the two are compared as plain text.
    /// </summary>
    public static Recording Read(string path, string build)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayFileException(path, 0, "cannot read the recording: " + e.Message);
        }
        if (lines.Length == 0)
            throw new ReplayFileException(path, 1, "the file is empty; a recording starts with its header line");
        // The header goes first, so a recording of another format or build is refused before any
        // frame is parsed.
        var header = ReadHeader(path, lines[0], build);
        var frames = new List<RecordedFrame>();
        for (var i = 1; i < lines.Length; i++)
        {
            var line = i + 1;
            // Disposed at the end of each pass, which invalidates its elements, so ReadFrame and
            // Text must copy values out and keep no JsonElement.
            using var doc = Parse(path, line, lines[i]);
            var root = doc.RootElement;
            if (root.TryGetProperty("end", out var end))
            {
                var count = Int(path, line, end, "end");
                // Catches frame lines lost or added in the middle: "end" 120 after 119 frame lines
                // is refused.
                if (count != frames.Count)
                    throw new ReplayFileException(path, line, $"the recording ends after {count} frames but holds {frames.Count}");
                var digest = Text(path, line, root, "digest");
                // Empty lines may follow the closing line, but a line with even a space in it is
                // refused.
                if (i != lines.Length - 1 && lines.Skip(i + 1).Any(l => l.Length > 0))
                    throw new ReplayFileException(path, line + 1, "lines after the end of the recording");
                return new Recording { file = path, header = header, frames = frames, finalDigest = digest };
            }
            frames.Add(ReadFrame(path, line, root));
        }
        throw new ReplayFileException(path, lines.Length + 1,
            $"the file ends after {frames.Count} frames without the line that closes a recording: it was cut short");
    }

    private static ReplayHeader ReadHeader(string path, string text, string build)
    {
        using var doc = Parse(path, 1, text);
        var root = doc.RootElement;
        if (!root.TryGetProperty(FormatKey, out var formatValue))
            throw new ReplayFileException(path, 1, $"not a Starlash recording (its first line has no \"{FormatKey}\")");
        var h = new ReplayHeader { format = Int(path, 1, formatValue, FormatKey) };
        // Tested before the other fields, because another format may name or shape them
        // differently.
        if (h.format != ReplayHeader.CurrentFormat)
            throw new ReplayFileException(path, 1, $"recording format {h.format}; this build reads format {ReplayHeader.CurrentFormat}");
        h.build = Text(path, 1, root, "build");
        if (h.build != build)
            throw new ReplayFileException(path, 1,
                $"recorded by build {h.build}, this is build {build}: a replay plays only on the build (code and assets) that recorded it");
        h.seed = Int(path, 1, Get(path, 1, root, "seed"), "seed");
        h.mode = Text(path, 1, root, "mode");
        if (h.mode is not ("game" or "demo" or "scene"))
            throw new ReplayFileException(path, 1, $"mode must be \"game\", \"demo\" or \"scene\", not \"{h.mode}\"");
        // In the other modes a "scene" value is ignored and h.scene stays null.
        if (h.mode == "scene")
            h.scene = Text(path, 1, root, "scene");
        h.debugMenu = Bool(path, 1, Get(path, 1, root, "debugMenu"), "debugMenu");
        h.fps = Bool(path, 1, Get(path, 1, root, "fps"), "fps");
        // A time without an offset is taken as UTC and one with an offset is converted, so
        // 02:00+02:00 becomes 00:00 UTC.
        if (!DateTime.TryParse(Text(path, 1, root, "clock"), CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out h.clock))
            throw new ReplayFileException(path, 1, "clock must be a UTC date and time (ISO 8601)");
        h.screen = Screen(path, 1, Get(path, 1, root, "screen"), "screen");
        // The key must be there even for a fresh start, which is an explicit null; an empty string
        // is a store file without text.
        var prefs = Get(path, 1, root, "prefs");
        h.prefs = prefs.ValueKind switch
        {
            JsonValueKind.Null => null,
            JsonValueKind.String => prefs.GetString(),
            _ => throw new ReplayFileException(path, 1, "prefs must be the saved data's text or null"),
        };
        return h;
    }

    private static RecordedFrame ReadFrame(string path, int line, JsonElement root)
    {
        var f = new RecordedFrame();
        var dt = Get(path, line, root, "dt");
        // The kind is tested first because TryGetDouble throws on anything but a number. A huge
        // number such as 1e999 can come out as infinity, hence the last test.
        if (dt.ValueKind != JsonValueKind.Number || !dt.TryGetDouble(out f.frameTime) || !(f.frameTime >= 0) || double.IsInfinity(f.frameTime))
            throw new ReplayFileException(path, line, "dt must be a frame time in seconds, 0 or more");
        // From here on the keys are optional: a missing list stays empty, and a missing "s", "f"
        // or "c" stays null, which the replayer takes as no change or no check.
        if (root.TryGetProperty("p", out var pointers))
        {
            foreach (var p in Array(path, line, pointers, "p"))
            {
                if (p.ValueKind != JsonValueKind.Array || p.GetArrayLength() != 4)
                    throw new ReplayFileException(path, line, "each pointer must be [id, x, y, pressed]");
                var x = Float(path, line, p[1], "a pointer's x");
                var y = Float(path, line, p[2], "a pointer's y");
                var pressed = Int(path, line, p[3], "a pointer's pressed flag");
                if (pressed is not (0 or 1))
                    throw new ReplayFileException(path, line, "a pointer's pressed flag must be 0 or 1");
                // File order is kept, as the replayer submits pointers in list order.
                f.pointers.Add(new RecordedPointer(Int(path, line, p[0], "a pointer's id"), new Vector2(x, y), pressed == 1));
            }
        }
        Keys(path, line, root, "k", f.held);
        Keys(path, line, root, "kd", f.pressed);
        if (root.TryGetProperty("s", out var screen))
            f.screen = Screen(path, line, screen, "s");
        if (root.TryGetProperty("f", out var focus))
            f.focused = Bool(path, line, focus, "f");
        if (root.TryGetProperty("c", out _))
            f.check = Text(path, line, root, "c");
        return f;
    }

    private static void Keys(string path, int line, JsonElement root, string name, List<Key> into)
    {
        if (!root.TryGetProperty(name, out var keys))
            return;
        foreach (var k in Array(path, line, keys, name))
        {
            // Enum.TryParse also accepts numbers as text, so "65" could pass as a defined key; the
            // letter test refuses it. Empty text already fails TryParse, so index 0 exists by
            // then. Names are case-sensitive, and None is refused because the recorder leaves it
            // out.
            if (k.ValueKind != JsonValueKind.String || !Enum.TryParse<Key>(k.GetString(), false, out var key)
                || key == Key.None || !Enum.IsDefined(key) || !char.IsLetter(k.GetString()![0]))
                throw new ReplayFileException(path, line, $"{name} holds an unknown key {k.GetRawText()}");
            into.Add(key);
        }
    }

    /// <summary>
    /// Serves both the header's "screen" and a frame's "s"; the values go by position, as in [1280,
    /// 720, 96, 60].
    /// </summary>
    private static ScreenFacts Screen(string path, int line, JsonElement e, string name)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 4)
            throw new ReplayFileException(path, line, $"{name} must be [width, height, dpi, refresh rate]");
        var width = Int(path, line, e[0], name + " width");
        var height = Int(path, line, e[1], name + " height");
        var dpi = Float(path, line, e[2], name + " dpi");
        var rate = Int(path, line, e[3], name + " refresh rate");
        if (width < 1 || height < 1 || !(dpi > 0) || rate < 1)
            throw new ReplayFileException(path, line, $"{name} must hold a size, density and rate above 0");
        return new ScreenFacts(width, height, dpi, rate);
    }

    /// <summary>
    /// The caller owns the returned document and must dispose it.
    /// </summary>
    private static JsonDocument Parse(string path, int line, string text)
    {
        try
        {
            return JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            // The parser counts bytes from 0, so position 4 is reported as column 5; after
            // non-ASCII text this is more than the character count.
            var column = (e.BytePositionInLine ?? 0) + 1;
            throw new ReplayFileException(path, line, $"column {column}: not a JSON object: {FirstSentence(e.Message)}");
        }
    }

    /// <summary>
    /// Cuts the parser's own position off the message: it sees one line at a time, so its line
    /// number would be 0 and contradict the file's line.
    /// </summary>
    private static string FirstSentence(string message)
    {
        var end = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (end > 0 ? message[..end] : message).Trim();
    }

    /// <summary>
    /// A value of null counts as present, which "prefs" relies on; the kind is left to the caller.
    /// </summary>
    private static JsonElement Get(string path, int line, JsonElement root, string name)
    {
        if (root.ValueKind != JsonValueKind.Object)
            throw new ReplayFileException(path, line, "not a JSON object");
        if (!root.TryGetProperty(name, out var value))
            throw new ReplayFileException(path, line, $"\"{name}\" is missing");
        return value;
    }

    private static string Text(string path, int line, JsonElement root, string name)
    {
        var value = Get(path, line, root, name);
        if (value.ValueKind != JsonValueKind.String)
            throw new ReplayFileException(path, line, $"{name} must be text");
        return value.GetString()!;
    }

    /// <summary>
    /// Fractions and values outside the int range fail, so 2147483648 is refused.
    /// </summary>
    private static int Int(string path, int line, JsonElement e, string what) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var v)
            ? v
            : throw new ReplayFileException(path, line, $"{what} must be a whole number");

    /// <summary>
    /// A number too large for a float can parse as infinity, so finiteness is tested as well.
    /// </summary>
    private static float Float(string path, int line, JsonElement e, string what) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out var v) && float.IsFinite(v)
            ? v
            : throw new ReplayFileException(path, line, $"{what} must be a finite number");

    private static bool Bool(string path, int line, JsonElement e, string what) =>
        e.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new ReplayFileException(path, line, $"{what} must be true or false"),
        };

    /// <summary>
    /// The enumerator reads from the parsed document, so it must be used up before that is
    /// disposed.
    /// </summary>
    private static JsonElement.ArrayEnumerator Array(string path, int line, JsonElement e, string what) =>
        e.ValueKind == JsonValueKind.Array
            ? e.EnumerateArray()
            : throw new ReplayFileException(path, line, $"{what} must be a list");
}

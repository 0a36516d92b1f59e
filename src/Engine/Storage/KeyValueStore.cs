using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine;

/// <summary>
/// A persistent map of string keys to string values, kept in one human-readable JSON file (an object of
/// strings). Changes live in memory until <see cref="Save"/>, which replaces the file atomically: a crash
/// during a save leaves the previous file intact.
/// </summary>
/// <remarks>
/// Integers and floats are stored as invariant-culture text, so reading a key with another type than it
/// was written with yields the text's value when it parses and the default otherwise. An unreadable file keeps
/// the entries that can still be read (logged as an error naming the file) and is kept aside as the next free
/// "&lt;file&gt;.corrupt", "&lt;file&gt;.corrupt.2" … so that the next save does not destroy the only copy.
/// Safe to call from several threads.
/// </remarks>
public sealed class KeyValueStore
{
    private readonly SortedDictionary<string, string> entries = new(StringComparer.Ordinal);
    private readonly object saveLock = new();
    private bool dirty;

    /// <summary>Opens the store kept in <paramref name="filePath"/> and reads it; a missing file is an empty store.</summary>
    public KeyValueStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    /// <summary>Full path of the store's file.</summary>
    public string FilePath { get; }

    /// <summary>True when there are changes that <see cref="Save"/> has not yet written.</summary>
    public bool HasUnsavedChanges
    {
        get { lock (entries) return dirty; }
    }

    /// <summary>The value of a key, or <paramref name="defaultValue"/> when the key is absent.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        lock (entries)
            return entries.TryGetValue(key, out var v) ? v : defaultValue;
    }

    /// <summary>Sets the value of a key; a null value is stored as the empty string.</summary>
    public void SetString(string key, string? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        value ??= "";
        lock (entries)
        {
            if (entries.TryGetValue(key, out var old) && old == value)
                return;
            entries[key] = value;
            dirty = true;
        }
    }

    /// <summary>The key's value read as an integer; <paramref name="defaultValue"/> when absent or not an integer.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        int.TryParse(GetString(key, ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    /// <summary>Stores the integer as invariant-culture text.</summary>
    public void SetInt(string key, int value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>The key's value read as a float; <paramref name="defaultValue"/> when absent or not a number.</summary>
    public float GetFloat(string key, float defaultValue = 0f) =>
        float.TryParse(GetString(key, ""), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    /// <summary>Stores the float as its shortest text that reads back bit-identical.</summary>
    public void SetFloat(string key, float value) => SetString(key, value.ToString("R", CultureInfo.InvariantCulture));

    /// <summary>True when the key has a value (the empty string included).</summary>
    public bool HasKey(string key)
    {
        lock (entries)
            return entries.ContainsKey(key);
    }

    /// <summary>Removes the key; nothing happens when it is absent.</summary>
    public void DeleteKey(string key)
    {
        lock (entries)
            dirty |= entries.Remove(key);
    }

    /// <summary>Removes every key.</summary>
    public void DeleteAll()
    {
        lock (entries)
        {
            dirty |= entries.Count > 0;
            entries.Clear();
        }
    }

    /// <summary>
    /// Writes the store to its file (write a temporary file, flush it to the disk, rename it over the old one)
    /// when something changed since the last save or the file does not exist yet. Returns false, with a
    /// logged error naming the file, when the file cannot be written; the changes then stay pending.
    /// </summary>
    public bool Save()
    {
        lock (saveLock)
        {
            byte[] bytes;
            lock (entries)
            {
                if (!dirty && File.Exists(FilePath))
                    return true;
                bytes = Serialise();
                dirty = false;
            }
            try
            {
                AtomicFile.WriteAllBytes(FilePath, bytes);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                lock (entries)
                    dirty = true;
                Log.Error($"Could not save the key-value store \"{FilePath}\": {e.Message}");
                return false;
            }
        }
    }

    private byte[] Serialise()
    {
        var buffer = new ArrayBufferWriter<byte>(1024);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions
               {
                   Indented = true,
                   Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
               }))
        {
            w.WriteStartObject();
            foreach (var (key, value) in entries)
                w.WriteString(key, value);
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Writes the store as it is now to the next free numbered copy beside its file (<c>&lt;file&gt;.corrupt</c>,
    /// then <c>.corrupt.2</c>, <c>.corrupt.3</c> …; an existing copy is never overwritten), for a value that its
    /// reader could not read: the copy keeps that value as stored. Returns the copy's path, or none (logged) when
    /// it could not be written.
    /// </summary>
    public string? KeepCopy()
    {
        byte[] bytes;
        lock (entries)
            bytes = Serialise();
        return KeepAside(bytes);
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath))
                return;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Key-value store \"{FilePath}\" cannot be read ({e.Message}); starting empty.");
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(Utf8Bom.Skip(bytes));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException("the top level is not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String)
                    throw new JsonException($"the value of \"{p.Name}\" is not a string");
                entries[p.Name] = p.Value.GetString()!;
            }
        }
        // Invalid UTF-8 surfaces as InvalidOperationException when a string is decoded.
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            entries.Clear();
            var kept = Salvage(Utf8Bom.Skip(bytes).Span, entries);
            var aside = KeepAside(bytes);
            Log.Error($"Key-value store \"{FilePath}\" is unreadable ({e.Message}); " +
                      (kept > 0 ? $"kept the {kept} readable entries." : "starting empty.") +
                      (aside != null ? $" The unreadable file is kept as \"{aside}\"." : ""));
        }
    }

    /// <summary>
    /// The string entries that can still be read from a damaged file: entries of another kind are skipped, text
    /// that is not valid UTF-8 is decoded with replacement characters (so a record inside keeps its other fields),
    /// and reading stops at the first syntax error. Returns the number of entries kept.
    /// </summary>
    private static int Salvage(ReadOnlySpan<byte> json, SortedDictionary<string, string> into)
    {
        var reader = new Utf8JsonReader(json);
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                return 0;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var name = LenientString(ref reader);
                if (!reader.Read())
                    break;
                if (reader.TokenType == JsonTokenType.String && name != null && LenientString(ref reader) is { } value)
                    into[name] = value;
                else
                    reader.Skip();
            }
        }
        catch (JsonException)
        {
            // What was read before the damage is kept.
        }
        return into.Count;
    }

    private static string? LenientString(ref Utf8JsonReader reader)
    {
        if (!reader.ValueIsEscaped)
            return Encoding.UTF8.GetString(reader.ValueSpan);
        try
        {
            return reader.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Writes the bytes to the first free numbered copy name; none (logged) when that fails.</summary>
    private string? KeepAside(byte[] bytes)
    {
        for (var n = 1; ; n++)
        {
            var aside = FilePath + ".corrupt" + (n == 1 ? "" : "." + n.ToString(CultureInfo.InvariantCulture));
            try
            {
                // CreateNew: an earlier copy is never overwritten, even by another process racing for the name.
                using var stream = new FileStream(aside, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                stream.Write(bytes);
                return aside;
            }
            catch (IOException) when (File.Exists(aside) || Directory.Exists(aside))
            {
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Could not keep a copy of the key-value store \"{FilePath}\" as \"{aside}\": {e.Message}");
                return null;
            }
        }
    }
}

using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine;

/// <summary>
/// JSON serialiser of plain records: classes and structs whose public instance fields (and non-public fields
/// marked <see cref="SerializeFieldAttribute"/>, minus <see cref="NonSerializedAttribute"/> and readonly ones)
/// are their data.
/// </summary>
/// <remarks>
/// <para>Keys are the field names exactly as written, in declaration order (base type first). Values:
/// booleans; integers of every width; floats and doubles (integer literals accepted; written so that they
/// read back bit-identical; NaN and the infinities are not data: a field or vector component holding one is
/// left out when writing, and reading refuses them, overflowing literals such as 1e400 included); strings;
/// enums (written as integers, read from integers or member names); <c>Vector2/3/4</c> and <c>Quaternion</c>
/// as objects with <c>x</c>, <c>y</c>, <c>z</c>, <c>w</c>; nullables; arrays and <c>List&lt;T&gt;</c> as
/// JSON arrays; nested records as objects. Fields of other types (engine objects, interfaces, framework
/// collections) are not serialised.</para>
/// <para>Reading: unknown keys are ignored; a missing key keeps the field's current (construction) value;
/// nested records are filled in place, and a missing or null nested record takes the record's defaults, so
/// nested records are never null after a read. Strings, arrays and lists may be null; their entries may not.
/// Malformed JSON or a value of the wrong kind throws a <see cref="JsonException"/> naming the line or the JSON
/// path. <see cref="FromJsonSalvaging{T}"/> reads what it can of a damaged record instead.</para>
/// </remarks>
public static class JsonUtility
{
    private static readonly JsonDocumentOptions documentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The JSON text of a record; "" for null.</summary>
    /// <exception cref="ArgumentException">The object is not a plain record.</exception>
    public static string ToJson(object? obj, bool prettyPrint = false)
    {
        if (obj == null)
            return "";
        var plan = RecordPlan(obj.GetType());
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions
               {
                   Indented = prettyPrint,
                   // Non-ASCII text (Japanese names) stays readable instead of \u escapes.
                   Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
               }))
        {
            RecordWriter.WriteRecord(w, plan, obj, 0);
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// A new <typeparamref name="T"/> read from JSON; default (null for classes) when the text is null, empty,
    /// blank or the JSON literal <c>null</c>, so callers can tell "no record" from a record.
    /// </summary>
    /// <exception cref="JsonException">Malformed JSON, a top level that is not an object, or a value of the wrong kind.</exception>
    public static T? FromJson<T>(string? json) => FromJson(json, typeof(T)) is T value ? value : default;

    /// <inheritdoc cref="FromJson{T}(string?)"/>
    public static object? FromJson(string? json, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var plan = RecordPlan(type);
        if (string.IsNullOrWhiteSpace(json))
            return null;
        using var doc = JsonDocument.Parse(json, documentOptions);
        if (doc.RootElement.ValueKind == JsonValueKind.Null)
            return null;
        var record = plan.CreateRecord();
        new RecordReader().ReadRecordInto(doc.RootElement, plan, record);
        return record;
    }

    /// <summary>
    /// What can still be read of a record that <see cref="FromJson{T}(string?)"/> refuses: every field whose value
    /// reads is set, the others keep their defaults and are listed in <paramref name="problems"/> (JSON path and
    /// why), and text cut off by a syntax error keeps the fields before it. None when not one field could be read.
    /// </summary>
    public static T? FromJsonSalvaging<T>(string? json, List<string> problems) where T : class
    {
        ArgumentNullException.ThrowIfNull(problems);
        var plan = RecordPlan(typeof(T));
        if (string.IsNullOrWhiteSpace(json))
            return null;
        var record = plan.CreateRecord();
        var reader = new RecordReader { Problems = problems };
        reader.SalvageRecordInto(Encoding.UTF8.GetBytes(json), plan, record);
        return reader.FieldsRead > 0 ? (T)record : null;
    }

    /// <summary>
    /// Reads JSON into an existing record: fields whose keys are present are replaced (nested records are
    /// filled in place), all others keep their values. Null, blank or <c>null</c> text changes nothing.
    /// A failure part-way leaves the fields read before it changed.
    /// </summary>
    /// <exception cref="JsonException">Malformed JSON, a top level that is not an object, or a value of the wrong kind.</exception>
    public static void FromJsonOverwrite(string? json, object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var plan = RecordPlan(target.GetType());
        if (string.IsNullOrWhiteSpace(json))
            return;
        using var doc = JsonDocument.Parse(json, documentOptions);
        if (doc.RootElement.ValueKind == JsonValueKind.Null)
            return;
        new RecordReader().ReadRecordInto(doc.RootElement, plan, target);
    }

    private static ValuePlan RecordPlan(Type type)
    {
        var plan = ValuePlan.For(type);
        if (plan.Kind != ValueKind.Record)
            throw new ArgumentException($"{type.FullName} is not a plain record (a class or struct of fields).", nameof(type));
        return plan;
    }
}

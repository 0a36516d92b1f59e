/*
 * Checks JSON nested in JSON: the store holds the record as a string, and the record holds the
 * progress as another string in userData. Problems unwraps the two levels in order and hands each
 * text to Inner, which parses it, runs the matching schema and gives back the parsed element for
 * the next step. A store without the record's key has no problems.
 */
using System.Text;
using System.Text.Json;
using Vornak.HyperCasual;

namespace Starlash.Authoring;

/// <summary>
/// A saved-data store (<c>PlayerPrefs.json</c>: keys with JSON text as values): the service kit's record against its
/// schema, and the game's progress inside it (<c>userData</c>) against its own. Problems sit at the record's key.
/// </summary>
internal static class SavedRecordChecks
{
    public static List<FileProblem> Problems(SchemaCheck schemas, JsonElement store, byte[] bytes, string shown)
    {
        var problems = new List<FileProblem>();
        if (store.ValueKind != JsonValueKind.Object)
        {
            problems.Add(new FileProblem(shown, 1, 1, "a saved-data store is an object of keys and texts"));
            return problems;
        }
        if (!store.TryGetProperty(SystemService.SaveDataKey, out var record))
            return problems;
        var at = $"$['{SystemService.SaveDataKey}']";
        var (line, column) = JsonLocator.Find(bytes, at) ?? (1, 1);
        if (record.ValueKind != JsonValueKind.String)
        {
            problems.Add(new FileProblem(shown, line, column, $"{at}: the saved record must be JSON text"));
            return problems;
        }
        Inner(schemas, SchemaFiles.SavedRecord, record.GetString()!, at, line, column, shown, problems, out var parsed);
        // An absent or empty userData is accepted as no progress yet. The progress is checked even
        // when the record broke its schema, as long as the record parsed to an object.
        if (parsed is { ValueKind: JsonValueKind.Object } r && r.TryGetProperty("userData", out var user) && user.ValueKind == JsonValueKind.String
            && user.GetString()!.Length > 0)
            Inner(schemas, SchemaFiles.Progress, user.GetString()!, at + ".userData", line, column, shown, problems, out _);
        return problems;
    }

    private static void Inner(SchemaCheck schemas, string schema, string text, string at, int line, int column, string shown,
        List<FileProblem> problems, out JsonElement? parsed)
    {
        parsed = null;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            // The exception's message ends with a position counted inside the nested text, which
            // would mislead in the outer file, so it is cut off.
            problems.Add(new FileProblem(shown, line, column, $"{at}: not JSON: {e.Message.Split(" LineNumber:")[0]}"));
            return;
        }
        // The clone outlives the document, which is disposed below while the caller still reads
        // userData from it.
        parsed = doc.RootElement.Clone();
        using (doc)
        {
            // Positions found in the nested text are replaced by the record key's; the inner path
            // stays in the message, after the outer one.
            foreach (var p in schemas.Problems(schema, doc.RootElement, Encoding.UTF8.GetBytes(text), shown))
                problems.Add(p with { line = line, column = column, message = $"{at}: {p.message}" });
        }
    }
}

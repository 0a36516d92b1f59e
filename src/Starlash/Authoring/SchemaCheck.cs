using System.Text.Json;
using Json.Schema;

namespace Starlash.Authoring;

/// <summary>
/// Checks a file against the schema of its kind with JsonSchema.Net. The schemas are the ones the code makes
/// (equal to <c>assets/schemas/</c>, which a test keeps in step), registered under file addresses in a folder of
/// their own so their relative <c>$ref</c>s resolve as an editor resolves them.
/// </summary>
internal sealed class SchemaCheck
{
    private readonly Dictionary<string, JsonSchema> byFile = new(StringComparer.Ordinal);

    public SchemaCheck()
    {
        var registry = new SchemaRegistry();
        var options = new BuildOptions { SchemaRegistry = registry };
        var folder = new Uri("file:///starlash/schemas/");
        var all = SchemaFiles.All();
        // The shared definitions first: the others refer to them.
        foreach (var name in all.Keys.OrderBy(n => n == SchemaFiles.Template ? 0 : 1))
            byFile[name] = JsonSchema.FromText(all[name], options, new Uri(folder, name));
    }

    /// <summary>The problems of <paramref name="document"/> against <paramref name="schemaFile"/>, placed in <paramref name="bytes"/>.</summary>
    public List<FileProblem> Problems(string schemaFile, JsonElement document, byte[] bytes, string shown)
    {
        var results = byFile[schemaFile].Evaluate(document, new EvaluationOptions { OutputFormat = OutputFormat.Hierarchical });
        var problems = new List<FileProblem>();
        if (results.IsValid)
            return problems;
        // Only failures that make their parent fail count: a passing branch of an "anyOf" or an "if" that does not
        // match is no problem. The alternatives of an "anyOf" that all failed read as one problem at their place.
        var byPlace = new SortedDictionary<string, List<string>>(StringComparer.Ordinal);
        Collect(results, byPlace);
        foreach (var (place, messages) in byPlace)
        {
            var path = JsonPath(place);
            var (line, column) = JsonLocator.Find(bytes, path) ?? (1, 1);
            problems.Add(new FileProblem(shown, line, column, $"{path}: " + string.Join("; or ", messages)));
        }
        return problems;
    }

    private static void Collect(EvaluationResults node, SortedDictionary<string, List<string>> byPlace)
    {
        if (node.IsValid)
            return;
        if (node.Errors != null)
        {
            var place = node.InstanceLocation.ToString();
            if (!byPlace.TryGetValue(place, out var messages))
                byPlace[place] = messages = new List<string>();
            foreach (var (keyword, message) in node.Errors)
            {
                // A key that no "properties" names meets the false schema of "additionalProperties".
                var text = keyword == "false" || message.Contains("false schema", StringComparison.Ordinal) ? "unknown key" : message;
                if (!messages.Contains(text))
                    messages.Add(text);
            }
        }
        foreach (var child in node.Details ?? [])
            Collect(child, byPlace);
    }

    /// <summary>A JSON Pointer ("/children/0/name") as the JSON path the readers use ("$.children[0].name").</summary>
    public static string JsonPath(string pointer)
    {
        var path = "$";
        var segments = pointer.TrimStart('#').Split('/', StringSplitOptions.None).Skip(1).Select(p => p.Replace("~1", "/").Replace("~0", "~"));
        foreach (var segment in segments)
            path += segment.All(char.IsDigit) && segment.Length > 0 ? $"[{segment}]" : segment.All(c => char.IsLetterOrDigit(c) || c == '_') ? "." + segment : $"['{segment.Replace("'", "''")}']";
        return path;
    }
}

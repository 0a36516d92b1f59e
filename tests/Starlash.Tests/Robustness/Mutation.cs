using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Starlash.Tests.Robustness;

/// <summary>Kinds of damage done to an authored or saved file, each the way a bad edit or a bad disk does it.</summary>
public enum Mutation
{
    /// <summary>A number becomes "NaN", "Infinity", "-Infinity" or 1e400.</summary>
    NonFinite,

    /// <summary>
    /// A whole number of an integer field (counts, divisions, indices, versions, enums) becomes 2147483647,
    /// 1000000000, −1 or −2147483648.
    /// </summary>
    OutOfRange,

    /// <summary>An object or array (an entry, a nested record, a component) becomes null.</summary>
    NullObject,

    /// <summary>A key disappears (a component's "fields", a reference, a setting).</summary>
    DropKey,

    /// <summary>A value of another kind: text for a number, a number for text, an array for an object …</summary>
    WrongKind,

    /// <summary>A name gets "../" in front, leaving its folder.</summary>
    PathTraversal,

    /// <summary>A byte that is not UTF-8 inside a string.</summary>
    NotUtf8,

    /// <summary>The file ends early.</summary>
    Truncate,
}

/// <summary>Applies one <see cref="Mutation"/> at a seeded random place of a file's bytes.</summary>
public static class Mutator
{
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The damaged bytes, with a note of what was done where; none when the file has no place for it.</summary>
    public static (byte[] Bytes, string Note)? Apply(byte[] bytes, Mutation kind, Random rng)
    {
        switch (kind)
        {
            case Mutation.Truncate:
                var cut = rng.Next(1, Math.Max(2, bytes.Length - 1));
                return (bytes[..cut], $"cut at byte {cut} of {bytes.Length}");
            case Mutation.NotUtf8:
                return BreakUtf8(bytes, rng);
        }
        JsonNode root;
        try
        {
            root = JsonNode.Parse(bytes, documentOptions: Options)!;
        }
        catch (JsonException)
        {
            return null;
        }
        var places = new List<JsonNode>();
        Collect(root, places);
        var fitting = places.Where(n => Fits(n, kind)).ToList();
        if (fitting.Count == 0)
            return null;
        var node = fitting[rng.Next(fitting.Count)];
        var at = node.GetPath();
        var note = Change(node, kind, rng);
        return (Encoding.UTF8.GetBytes(root.ToJsonString()), $"{note} at {at}");
    }

    /// <summary>Names of the integer and enum fields of the engine's and the game's types: where a count can go wrong.</summary>
    private static readonly Lazy<HashSet<string>> IntegerFields = new(() =>
    {
        // Counts that file readers of their own take: mesh files' segments and rings, materials' render queue.
        var names = new HashSet<string>(StringComparer.Ordinal) { "segments", "rings", "renderQueue" };
        foreach (var assembly in new[] { typeof(Engine.Component).Assembly, typeof(LevelTable).Assembly })
        {
            foreach (var t in assembly.GetTypes())
            {
                foreach (var f in t.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public))
                {
                    var ft = f.FieldType.IsArray ? f.FieldType.GetElementType()! : f.FieldType;
                    if (ft.IsEnum || ft == typeof(int) || ft == typeof(long) || ft == typeof(short) || ft == typeof(uint))
                        names.Add(f.Name);
                }
            }
        }
        return names;
    });

    /// <summary>The key a value sits under: its property name, or its array's.</summary>
    private static string KeyOf(JsonNode n) =>
        n.Parent is JsonArray a ? a.Parent is JsonObject ? a.GetPropertyName() : "" : n.Parent is JsonObject ? n.GetPropertyName() : "";

    private static void Collect(JsonNode? node, List<JsonNode> into)
    {
        switch (node)
        {
            case JsonObject o:
                into.Add(o);
                foreach (var (_, v) in o)
                    Collect(v, into);
                break;
            case JsonArray a:
                into.Add(a);
                foreach (var v in a)
                    Collect(v, into);
                break;
            case JsonValue v:
                into.Add(v);
                break;
        }
    }

    private static bool Fits(JsonNode n, Mutation kind) => kind switch
    {
        Mutation.NonFinite => n is JsonValue v && v.GetValueKind() == JsonValueKind.Number,
        Mutation.OutOfRange => n is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<long>(out _) &&
                               IntegerFields.Value.Contains(KeyOf(n)),
        Mutation.NullObject => n is JsonObject or JsonArray && n.Parent != null,
        Mutation.DropKey => n is JsonObject o && o.Count > 0,
        Mutation.WrongKind => n.Parent != null,
        Mutation.PathTraversal => n is JsonValue v && v.GetValueKind() == JsonValueKind.String && v.GetValue<string>().Length > 0,
        _ => false,
    };

    private static string Change(JsonNode n, Mutation kind, Random rng)
    {
        switch (kind)
        {
            case Mutation.NonFinite:
                JsonNode[] nonFinite = ["NaN", "Infinity", "-Infinity", JsonNode.Parse("1e400")!];
                return Replace(n, nonFinite[rng.Next(nonFinite.Length)]);
            case Mutation.OutOfRange:
                long[] huge = [int.MaxValue, 1_000_000_000, -1, int.MinValue];
                return Replace(n, huge[rng.Next(huge.Length)]);
            case Mutation.NullObject:
                return Replace(n, null);
            case Mutation.DropKey:
                var o = (JsonObject)n;
                // Half the time the key the issue names most: a component's "fields".
                var key = o.ContainsKey("fields") && rng.Next(2) == 0 ? "fields" : o.ElementAt(rng.Next(o.Count)).Key;
                o.Remove(key);
                return $"dropped \"{key}\"";
            case Mutation.WrongKind:
                JsonNode? other = n switch
                {
                    JsonObject => new JsonArray(1, 2),
                    JsonArray => new JsonObject { ["x"] = 1 },
                    JsonValue v when v.GetValueKind() == JsonValueKind.String => 7,
                    JsonValue v when v.GetValueKind() == JsonValueKind.Number => "seven",
                    _ => "yes",
                };
                return Replace(n, other);
            case Mutation.PathTraversal:
                return Replace(n, "../" + n.GetValue<string>());
            default:
                throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }

    private static string Replace(JsonNode n, JsonNode? with)
    {
        var text = with?.ToJsonString() ?? "null";
        switch (n.Parent)
        {
            case JsonObject o:
                o[n.GetPropertyName()] = with;
                break;
            case JsonArray a:
                a[n.GetElementIndex()] = with;
                break;
        }
        return "set to " + text;
    }

    /// <summary>Inserts 0xFF right after the opening quote of a random string (at a random byte of plain text).</summary>
    private static (byte[], string)? BreakUtf8(byte[] bytes, Random rng)
    {
        var quotes = new List<int>();
        var inString = false;
        for (var i = 0; i < bytes.Length; i++)
        {
            if (bytes[i] == (byte)'\\' && inString)
            {
                i++;
                continue;
            }
            if (bytes[i] != (byte)'"')
                continue;
            if (!inString)
                quotes.Add(i);
            inString = !inString;
        }
        // Plain text (no strings in it): anywhere.
        var at = quotes.Count == 0 ? rng.Next(bytes.Length + 1) : quotes[rng.Next(quotes.Count)] + 1;
        return ([.. bytes[..at], 0xFF, .. bytes[at..]], $"byte 0xFF inserted at byte {at}");
    }
}

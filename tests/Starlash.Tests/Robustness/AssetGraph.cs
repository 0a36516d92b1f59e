using System.Text.Json;

namespace Starlash.Tests.Robustness;

/// <summary>
/// Which authored files reach which: a file refers to another when one of its strings is that file's resource
/// path. Tells the fuzz which level to play so that a mutated file is really read, and which files may name a
/// fault that starts in it.
/// </summary>
public sealed class AssetGraph
{
    private static readonly string[] Extensions = [".json", ".mat.json", ".mesh.json", ".wav", ".txt", ".png"];

    private readonly string root;
    private readonly Dictionary<string, HashSet<string>> refersTo = new(StringComparer.Ordinal);

    public AssetGraph(string root)
    {
        this.root = root;
        foreach (var file in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories))
        {
            var key = KeyOf(file);
            var targets = new HashSet<string>(StringComparer.Ordinal);
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                CollectStrings(doc.RootElement, s =>
                {
                    if (FileOf(s) is { } target)
                        targets.Add(KeyOf(target));
                });
            }
            catch (JsonException)
            {
            }
            refersTo[key] = targets;
        }
    }

    /// <summary>Resource path of a file: its path below the root without the kind's extension.</summary>
    public string KeyOf(string file)
    {
        var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
        foreach (var ext in Extensions.OrderByDescending(e => e.Length))
        {
            if (rel.EndsWith(ext, StringComparison.OrdinalIgnoreCase))
                return rel[..^ext.Length];
        }
        return rel;
    }

    public string? FileOf(string resourcePath)
    {
        if (resourcePath.Length == 0 || resourcePath.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(resourcePath))
            return null;
        foreach (var ext in Extensions)
        {
            var f = Path.Combine(root, resourcePath + ext);
            if (File.Exists(f))
                return f;
        }
        return null;
    }

    /// <summary>Whether <paramref name="from"/> reads <paramref name="target"/>, itself or through the files it refers to.</summary>
    public bool Reaches(string from, string target) => Closure(from).Contains(target);

    /// <summary>Every file that reads <paramref name="target"/>, directly or not.</summary>
    public HashSet<string> ReadersOf(string target)
    {
        var result = new HashSet<string>(StringComparer.Ordinal);
        foreach (var key in refersTo.Keys)
        {
            if (key != target && Reaches(key, target))
                result.Add(key);
        }
        return result;
    }

    private HashSet<string> Closure(string from)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal) { from };
        var todo = new Stack<string>();
        todo.Push(from);
        while (todo.Count > 0)
        {
            if (!refersTo.TryGetValue(todo.Pop(), out var next))
                continue;
            foreach (var n in next)
            {
                if (seen.Add(n))
                    todo.Push(n);
            }
        }
        return seen;
    }

    private static void CollectStrings(JsonElement e, Action<string> found)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                found(e.GetString()!);
                break;
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                    CollectStrings(p.Value, found);
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray())
                    CollectStrings(item, found);
                break;
        }
    }
}

using System.Text.Json;
namespace Engine;

/// <summary>
/// Mesh resources made by code: a file <c>Meshes/Ball.mesh.json</c> names a primitive and its size, as in
/// <c>{ "primitive": "sphere", "radius": 0.7, "segments": 32, "rings": 16 }</c> (cube: <c>size</c>,
/// <c>subMeshPerFace</c>, <c>edges</c> for a last sub-mesh of its edges as lines; plane: <c>size</c>). A built-in resource kind, so scenes and templates can refer to such meshes by path.
/// </summary>
public static class PrimitiveMeshFiles
{
    public const string Extension = ".mesh.json";

    /// <summary>The mesh a file describes; none, with an error naming the file and the fault, when it is bad.</summary>
    public static EngineObject? Load(ResourceFile file)
    {
        try
        {
            using var doc = JsonDocument.Parse(Utf8Bom.Skip(file.bytes), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var e = doc.RootElement;
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("primitive", out var kind) || kind.ValueKind != JsonValueKind.String)
                return Fail(file, "needs \"primitive\": \"cube\", \"sphere\" or \"plane\"");
            Mesh mesh;
            switch (kind.GetString())
            {
                case "cube":
                    var size = Positive(e, "size", 1f);
                    mesh = Primitives.Cube(size, Flag(e, "subMeshPerFace"));
                    if (Flag(e, "edges"))
                        Primitives.AddCubeEdges(mesh, size);
                    break;
                case "plane":
                    mesh = Primitives.Plane(Positive(e, "size", 10f));
                    break;
                case "sphere":
                    mesh = Primitives.Sphere(Positive(e, "radius", 0.5f), Count(e, "segments", 24, 3), Count(e, "rings", 12, 2));
                    break;
                default:
                    return Fail(file, $"unknown primitive \"{kind.GetString()}\" (cube, sphere or plane)");
            }
            mesh.name = Path.GetFileName(file.path);
            return mesh;
        }
        catch (JsonException ex)
        {
            return Fail(file, $"malformed JSON: {ex.Message}");
        }
        catch (FormatException ex)
        {
            return Fail(file, ex.Message);
        }
    }

    private static float Positive(JsonElement e, string key, float fallback)
    {
        if (!e.TryGetProperty(key, out var v))
            return fallback;
        if (v.ValueKind != JsonValueKind.Number || !(v.GetSingle() > 0) || !float.IsFinite(v.GetSingle()))
            throw new FormatException($"$.{key} must be a positive number");
        return v.GetSingle();
    }

    private static bool Flag(JsonElement e, string key)
    {
        if (!e.TryGetProperty(key, out var v))
            return false;
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            throw new FormatException($"$.{key} must be true or false");
        return v.GetBoolean();
    }

    private static int Count(JsonElement e, string key, int fallback, int min)
    {
        if (!e.TryGetProperty(key, out var v))
            return fallback;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var n) || n < min || n > 1024)
            throw new FormatException($"$.{key} must be a whole number from {min} to 1024");
        return n;
    }

    private static EngineObject? Fail(ResourceFile file, string why)
    {
        Log.Error($"Cannot load {file.Describe()}: {why}");
        return null;
    }
}

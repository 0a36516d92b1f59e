/*
 * Turns a resource file's JSON bytes into a Material, or into null plus a log entry. Load parses
 * the bytes and hands the root to Read, which chooses the shader first and then walks the keys,
 * passing each section to a reader for colours, numbers, vectors or textures. Each reader gets the
 * JSON path built so far and throws BadData with it, so the first bad value ends the read and Load
 * alone catches it. Nothing is kept between calls.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Reads a material file (JSON). Every key is optional:
/// <code>
/// { "shader": "Lit", "renderQueue": 3000,
///   "colors":   { "_BaseColor": [1, 0.5, 0, 1], "_EmissionColor": "#000000" },
///   "floats":   { "_Smoothness": 0.5 },
///   "vectors":  { "_Wind": [1, 0, 0, 0] },
///   "textures": { "_BaseMap": { "asset": "Textures/Floor", "scale": [2, 2], "offset": [0, 0] } } }
/// </code>
/// Colours are "#RRGGBB", "#RRGGBBAA" or 3 or 4 channels 0..1, as in templates. Bad data yields no material and
/// one logged error naming the file and the JSON path.
/// </summary>
internal static class MaterialFile
{
    private sealed class BadData(string path, string message) : Exception(path + ": " + message);

    /// <summary>
    /// Strict JSON rejects comments and trailing commas; these options let both through.
    /// </summary>
    private static readonly JsonDocumentOptions options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static EngineObject? Load(ResourceFile file)
    {
        try
        {
            // Elements are views into doc and become unusable once it is disposed, so Read has to
            // finish with them inside this block.
            using var doc = JsonDocument.Parse(file.bytes, options);
            var m = Read(doc.RootElement);
            m.name = Path.GetFileName(file.path);
            return m;
        }
        catch (JsonException e)
        {
            Log.Error($"Cannot load {file.Describe()}: malformed JSON at line {(e.LineNumber ?? 0) + 1}: {e.Message}");
        }
        catch (BadData e)
        {
            Log.Error($"Cannot load {file.Describe()}: {e.Message}");
        }
        return null;
    }

    private static Material Read(JsonElement root)
    {
        // Comes first because TryGetProperty throws InvalidOperationException on a non-object,
        // which Load does not catch.
        Require(root, JsonValueKind.Object, "$", "an object");
        // Looked up ahead of the loop because the Material constructor needs the shader, wherever
        // the key stands in the file.
        var shader = root.TryGetProperty("shader", out var s) ? Text(s, "$.shader") : Shader.DefaultName;
        var m = new Material(Shader.Find(shader));
        foreach (var p in root.EnumerateObject())
        {
            var at = "$." + p.Name;
            switch (p.Name)
            {
                // Already used above; without this case the key would fall into default and be
                // refused as unknown.
                case "shader":
                    break;
                case "renderQueue":
                    // The kind test guards TryGetInt32, which throws on a non-number; for 3000.5
                    // or a value beyond int it returns false.
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var q))
                        throw new BadData(at, "expected a whole number");
                    m.renderQueue = q;
                    break;
                case "colors":
                    foreach (var c in Entries(p.Value, at))
                        m.SetColor(c.Name, ReadColor(c.Value, at + "." + c.Name));
                    break;
                case "floats":
                    foreach (var f in Entries(p.Value, at))
                        m.SetFloat(f.Name, Number(f.Value, at + "." + f.Name));
                    break;
                case "vectors":
                    foreach (var v in Entries(p.Value, at))
                        m.SetVector(v.Name, Vector(v.Value, 4, at + "." + v.Name));
                    break;
                case "textures":
                    foreach (var t in Entries(p.Value, at))
                        ReadTexture(m, t.Name, t.Value, at + "." + t.Name);
                    break;
                default:
                    throw new BadData(at, "unknown key (shader, renderQueue, colors, floats, vectors or textures)");
            }
        }
        return m;
    }

    private static void ReadTexture(Material m, string name, JsonElement e, string at)
    {
        Require(e, JsonValueKind.Object, at, "an object with \"asset\", \"scale\", \"offset\"");
        // Runs before the loop so that an entry with only a scale or offset still sets the name,
        // with no texture; an asset key sets it again.
        m.SetTexture(name, null);
        foreach (var p in e.EnumerateObject())
        {
            var here = at + "." + p.Name;
            switch (p.Name)
            {
                case "asset":
                    var path = Text(p.Value, here);
                    // The cast gives null for an asset of another type, so that case and a null
                    // result end in the same error.
                    var tex = Resources.Load(path, typeof(Texture)) as Texture
                              ?? throw new BadData(here, $"no texture \"{path}\"");
                    m.SetTexture(name, tex);
                    break;
                case "scale":
                    var sc = Vector(p.Value, 2, here);
                    m.SetTextureScale(name, new Vector2(sc.X, sc.Y));
                    break;
                case "offset":
                    var of = Vector(p.Value, 2, here);
                    m.SetTextureOffset(name, new Vector2(of.X, of.Y));
                    break;
                default:
                    throw new BadData(here, "unknown key of a texture (asset, scale or offset)");
            }
        }
    }

    private static JsonElement.ObjectEnumerator Entries(JsonElement e, string at)
    {
        // This is no iterator method, so the check runs at the call, before the caller's loop
        // starts.
        Require(e, JsonValueKind.Object, at, "an object of property names");
        return e.EnumerateObject();
    }

    private static Color ReadColor(JsonElement e, string at)
    {
        if (e.ValueKind == JsonValueKind.Array)
        {
            var n = e.GetArrayLength();
            if (n is < 3 or > 4)
                throw new BadData(at, "a colour array has 3 or 4 channels");
            // With three channels W is never filled, so the next line uses alpha 1 instead.
            var v = Vector(e, n, at);
            return new Color(v.X, v.Y, v.Z, n == 4 ? v.W : 1f);
        }
        var s = e.ValueKind == JsonValueKind.String ? e.GetString()! : "";
        // The lengths include the '#'. AllowHexSpecifier admits digits only, no sign or spaces.
        // Values that are not strings fail the length test and reach the error below.
        if (s.Length is 7 or 9 && s[0] == '#' &&
            uint.TryParse(s.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var hex))
        {
            // Six digits lack alpha, so they move up a byte and get FF: "#FF8000" parses as
            // 0x00FF8000, becomes 0xFF8000FF and yields (1, 0.502, 0, 1).
            if (s.Length == 7)
                hex = hex << 8 | 0xFF;
            return new Color((hex >> 24) / 255f, (hex >> 16 & 0xFF) / 255f, (hex >> 8 & 0xFF) / 255f, (hex & 0xFF) / 255f);
        }
        throw new BadData(at, $"expected a colour (\"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a]), found {e.GetRawText()}");
    }

    private static Vector4 Vector(JsonElement e, int count, string at)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count)
            throw new BadData(at, $"expected {count} numbers");
        // Four slots whatever the count, so count must not exceed 4. Callers asking for fewer
        // ignore the components left over.
        Span<float> v = stackalloc float[4];
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            v[i] = Number(item, $"{at}[{i}]");
            i++;
        }
        return new Vector4(v[0], v[1], v[2], v[3]);
    }

    /// <summary>
    /// The finite test matters because a literal such as 1e39 can parse as infinity in a float.
    /// </summary>
    private static float Number(JsonElement e, string at) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out var f) && float.IsFinite(f) ? f : throw new BadData(at, $"expected a number, found {e.GetRawText()}");

    private static string Text(JsonElement e, string at) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new BadData(at, $"expected a string, found {e.GetRawText()}");

    /// <summary>
    /// Reports the kind found, not the raw text, so a large misplaced object does not flood the
    /// log.
    /// </summary>
    private static void Require(JsonElement e, JsonValueKind kind, string at, string what)
    {
        if (e.ValueKind != kind)
            throw new BadData(at, $"expected {what}, found {e.ValueKind}");
    }
}

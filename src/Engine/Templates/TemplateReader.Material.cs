/*
 * Turns a material's JSON into a Material, with the same Parse wrapper and typed value reads that
 * templates and scenes use. The shader is found first; one walk over the top-level keys then
 * passes each entry to the matching setter, and texture slots go through their own reader. Nothing
 * here declares ids or queues fields, so Parse's second pass has no work to do. An unknown key or
 * bad value throws, and Parse logs it and returns null instead of a half-filled material.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine;

// Material files (Materials/Red.mat.json):
// { "shader": "Lit", "renderQueue": 3000,
//   "colors": { "_BaseColor": "#FF0000" }, "floats": { "_Smoothness": 0.5 }, "vectors": { "_Wind": [1, 0, 0, 0] },
//   "textures": { "_BaseMap": { "path": "Textures/Wood", "scale": [2, 2], "offset": [0, 0] } } }
internal sealed partial class TemplateReader
{
    public static Material? ReadMaterial(ResourceFile file) => Parse(file, (r, root) => r.BuildMaterial(root, Path.GetFileName(file.path)));

    private Material BuildMaterial(JsonElement e, string name)
    {
        RequireObject(e, "$");
        // Read ahead of the walk because the constructor needs the shader, so the key may stand
        // anywhere in the file. Only a missing key gives the default; null or a number is an
        // error.
        var shader = e.TryGetProperty("shader", out var s) ? ReadString(s, "$.shader") : Shader.DefaultName;
        var m = new Material(Shader.Find(shader)) { name = name };
        foreach (var p in e.EnumerateObject())
        {
            var here = "$." + p.Name;
            switch (p.Name)
            {
                // Already used above, but it still needs a case here, or the default branch would
                // reject it.
                case "shader":
                case SchemaKey:
                    break;
                case "renderQueue":
                    m.renderQueue = Read<int>(p.Value, here);
                    break;
                case "colors":
                    foreach (var (key, value, at) in Entries(p.Value, here))
                        m.SetColor(key, Read<Color>(value, at));
                    break;
                case "floats":
                    foreach (var (key, value, at) in Entries(p.Value, here))
                        m.SetFloat(key, Read<float>(value, at));
                    break;
                case "vectors":
                    foreach (var (key, value, at) in Entries(p.Value, here))
                        m.SetVector(key, Read<Vector4>(value, at));
                    break;
                case "textures":
                    foreach (var (key, value, at) in Entries(p.Value, here))
                        ReadTextureSlot(m, key, value, at);
                    break;
                default:
                    throw new TemplateError(here, "unknown key of a material");
            }
        }
        return m;
    }

    private void ReadTextureSlot(Material m, string key, JsonElement e, string at)
    {
        // Null for the whole slot clears the texture. A null "path" inside a slot is an error
        // instead, since ReadString accepts only strings.
        if (e.ValueKind == JsonValueKind.Null)
        {
            m.SetTexture(key, null);
            return;
        }
        RequireObject(e, at);
        foreach (var p in e.EnumerateObject())
        {
            var here = at + "." + p.Name;
            switch (p.Name)
            {
                case "path":
                    // Resources need no ids, so the texture is loaded at once. The cast holds
                    // because ReadAssetReference throws for anything that is not a Texture.
                    m.SetTexture(key, (Texture)ReadAssetReference(ReadString(p.Value, here), typeof(Texture), here));
                    break;
                case "scale":
                    m.SetTextureScale(key, Read<Vector2>(p.Value, here));
                    break;
                case "offset":
                    m.SetTextureOffset(key, Read<Vector2>(p.Value, here));
                    break;
                default:
                    throw new TemplateError(here, "unknown key of a texture slot (\"path\", \"scale\", \"offset\")");
            }
        }
    }

    /// <summary>
    /// Pairs each entry with its own JSON path, such as "$.floats._Smoothness", so that a bad value
    /// is reported at its exact place.
    /// </summary>
    private static List<(string Key, JsonElement Value, string At)> Entries(JsonElement e, string at)
    {
        RequireObject(e, at);
        var result = new List<(string, JsonElement, string)>();
        foreach (var p in e.EnumerateObject())
            result.Add((p.Name, p.Value, at + "." + p.Name));
        return result;
    }
}

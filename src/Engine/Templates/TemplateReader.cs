using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Builds detached object trees from template and scene files. Reading takes two passes: the first creates every
/// object and component (and copies nested templates) and records ids; the second sets fields and applies the
/// overrides of nested templates, so references may point at ids declared anywhere in the file. Any bad data
/// stops the load with one error naming the file and the JSON path (or line) of the fault; nothing is built then.
/// </summary>
/// <remarks>
/// <para>A template file is one object; a scene file is <c>{"objects": [ … ]}</c>. Unknown keys are errors, so
/// typing mistakes do not pass silently; only the top level may also name its JSON Schema with <c>"$schema"</c>.</para>
/// <para>An object: <c>name</c>, <c>id</c>, <c>active</c>, <c>tag</c>, <c>layer</c>, <c>position</c>,
/// <c>rotation</c> (a quaternion, or <c>{"euler": …}</c> in degrees), <c>euler</c>, <c>scale</c>,
/// <c>components</c> and <c>children</c> (arrays). With <c>template</c> (a resource path) the object is a copy of
/// that template; <c>overrides</c> then sets fields inside the copy, and the other keys apply on top.</para>
/// <para>A component: <c>type</c> (simple or full type name), <c>id</c>, <c>enabled</c>, <c>fields</c> (keyed by the
/// authored fields' code names). An override: <c>target</c> (path of child names in the copy; the copy's root when
/// absent), <c>component</c> (type name), <c>index</c> (which of several such components, from 0),
/// <c>fields</c>, <c>active</c>, <c>children</c> (objects added under the target, e.g. a kind's armour).</para>
/// <para>Values: numbers, booleans, strings and enums (by name or number) as the record serialiser reads them;
/// vectors and quaternions as <c>{"x": …}</c> objects or arrays; colours as <c>{"r": …}</c>, <c>[r, g, b(, a)]</c>
/// or <c>"#RRGGBB(AA)"</c>; arrays and lists as arrays; nested records as objects filled in place. Engine objects:
/// <c>null</c>, <c>{"ref": id}</c> (plus <c>"path"</c> to a child of that object) for objects and components of the
/// same file, <c>{"asset": path}</c> for resources.</para>
/// </remarks>
internal sealed partial class TemplateReader
{
    private static readonly JsonDocumentOptions options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The top level of a file may name its JSON Schema (for editors); readers pass over it.</summary>
    public const string SchemaKey = "$schema";

    private readonly Dictionary<string, EngineObject> ids = new(StringComparer.Ordinal);
    private readonly List<(Component Target, JsonElement Fields, string Path)> fieldSets = new();
    private readonly List<(GameObject Root, JsonElement Override, string Path)> overrides = new();
    // Components this file builds or overrides, with their JSON paths: checked once everything is set.
    private readonly List<(Component Target, string Path)> checks = new();
    private readonly RecordReader values = new();

    /// <summary>The template in a file: its top level is one object.</summary>
    public static GameObject? ReadTemplate(ResourceFile file) =>
        Parse(file, (r, root) => r.ReadObject(root, "$", Path.GetFileName(file.path)));

    /// <summary>The root objects of a scene file: <c>{"objects": [ … ]}</c>.</summary>
    public static List<GameObject>? ReadScene(ResourceFile file) => Parse(file, (r, root) => r.ReadSceneRoots(root));

    /// <summary>
    /// Parses a file and builds from it, then runs the deferred second pass; none, with one logged error, on
    /// malformed JSON or bad data.
    /// </summary>
    private static T? Parse<T>(ResourceFile file, Func<TemplateReader, JsonElement, T> build) where T : class
    {
        if (!file.TryGetUtf8Text(out var text))
            return null;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, options);
        }
        catch (JsonException e)
        {
            Log.Error($"Cannot load {file.Describe()}: malformed JSON at line {(e.LineNumber ?? 0) + 1}, " +
                      $"column {(e.BytePositionInLine ?? 0) + 1}: {StripPosition(e.Message)}");
            return null;
        }
        using (doc)
        {
            try
            {
                var reader = new TemplateReader();
                var result = build(reader, doc.RootElement);
                reader.ApplyDeferred();
                return result;
            }
            catch (TemplateError e)
            {
                Log.Error($"Cannot load {file.Describe()}: {e.Message}");
            }
            catch (JsonException e)
            {
                // Values read by the record reader: the message starts with the JSON path.
                Log.Error($"Cannot load {file.Describe()}: {e.Message}");
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Error($"Cannot load {file.Describe()}: {e.GetType().Name}: {e.Message}");
            }
            return null;
        }
    }

    private static string StripPosition(string message)
    {
        var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return cut < 0 ? message : message[..cut];
    }

    private List<GameObject> ReadSceneRoots(JsonElement e)
    {
        RequireObject(e, "$");
        var roots = new List<GameObject>();
        foreach (var p in e.EnumerateObject())
        {
            var at = "$." + p.Name;
            if (p.Name == SchemaKey)
                continue;
            if (p.Name != "objects")
                throw new TemplateError(at, "unknown key (a scene file holds \"objects\")");
            var items = RequireArray(p.Value, at);
            var i = 0;
            foreach (var item in items.EnumerateArray())
            {
                roots.Add(ReadObject(item, $"{at}[{i}]", "GameObject"));
                i++;
            }
        }
        return roots;
    }

    private GameObject ReadObject(JsonElement e, string at, string defaultName)
    {
        RequireObject(e, at);
        GameObject go;
        if (e.TryGetProperty("template", out var template))
            go = CopyTemplate(template, at + ".template");
        else
            go = new GameObject(defaultName);

        Vector3? position = null, scale = null;
        Quaternion? rotation = null;
        foreach (var p in e.EnumerateObject())
        {
            var here = at + "." + p.Name;
            switch (p.Name)
            {
                case "template":
                    break;
                case SchemaKey when at == "$":
                    break;
                case "name":
                    go.name = ReadString(p.Value, here);
                    break;
                case "id":
                    Register(ReadString(p.Value, here), go, here);
                    break;
                case "active":
                    go.SetActiveSelfDetached(Read<bool>(p.Value, here));
                    break;
                case "tag":
                    go.tag = ReadString(p.Value, here);
                    break;
                case "layer":
                    var layer = Read<int>(p.Value, here);
                    if (layer is < 0 or > 31)
                        throw new TemplateError(here, $"layer {layer} is outside 0..31");
                    go.layer = layer;
                    break;
                case "position":
                    position = Read<Vector3>(p.Value, here);
                    break;
                case "rotation":
                    rotation = Read<Quaternion>(p.Value, here);
                    break;
                case "euler":
                    rotation = MathEx.FromEulerDegrees(Read<Vector3>(p.Value, here));
                    break;
                case "scale":
                    scale = Read<Vector3>(p.Value, here);
                    break;
                case "components":
                    var k = 0;
                    foreach (var c in RequireArray(p.Value, here).EnumerateArray())
                        ReadComponent(c, go, $"{here}[{k++}]");
                    break;
                case "children":
                    var n = 0;
                    foreach (var c in RequireArray(p.Value, here).EnumerateArray())
                        go.transform.AppendChildDetached(ReadObject(c, $"{here}[{n++}]", "GameObject").transform);
                    break;
                case "overrides":
                    if (!e.TryGetProperty("template", out _))
                        throw new TemplateError(here, "overrides apply to a template copy; this object has no \"template\"");
                    var o = 0;
                    foreach (var item in RequireArray(p.Value, here).EnumerateArray())
                    {
                        // Objects an override adds inside the copy are read now, so their fields and ids join this pass.
                        AddOverrideChildren(go, item, $"{here}[{o}]");
                        overrides.Add((go, item, $"{here}[{o++}]"));
                    }
                    break;
                default:
                    throw new TemplateError(here, "unknown key of an object");
            }
        }
        // Components carry their object's name; it may have been set after they were attached.
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
            components[i].name = go.name;
        // After the components: a transform subtype among them replaces the plain transform.
        var t = go.transform;
        if (position.HasValue)
            t.localPosition = position.Value;
        if (rotation.HasValue)
            t.localRotation = Quaternion.Normalize(rotation.Value);
        if (scale.HasValue)
            t.localScale = scale.Value;
        return go;
    }

    private static GameObject CopyTemplate(JsonElement e, string at)
    {
        var path = ReadString(e, at);
        if (!Resources.IsResourcePath(path))
            throw new TemplateError(at, NotAResourcePath(path));
        var loaded = Resources.LoadQuiet(path, typeof(GameObject), out var found) as GameObject;
        if (!found)
            throw new TemplateError(at, $"template \"{path}\" not found");
        if (loaded == null)
            throw new TemplateError(at, $"template \"{path}\" could not be loaded (see its error)");
        return Instantiator.CopyDetached(loaded);
    }

    private void ReadComponent(JsonElement e, GameObject go, string at)
    {
        RequireObject(e, at);
        if (!e.TryGetProperty("type", out var typeName))
            throw new TemplateError(at, "a component needs a \"type\"");
        var type = ResolveType(typeName, at + ".type");
        Component c;
        if (type == typeof(Transform))
            c = go.transform;
        else if (typeof(Transform).IsAssignableFrom(type))
            c = go.ReplaceTransformDetached(type);
        else
        {
            try
            {
                c = CopyPlans.Create(type);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                throw new TemplateError(at + ".type", $"cannot create {type.Name}: {ex.Message}");
            }
            go.AttachComponentDetached(c);
        }
        checks.Add((c, at));
        foreach (var p in e.EnumerateObject())
        {
            var here = at + "." + p.Name;
            switch (p.Name)
            {
                case "type":
                    break;
                case "id":
                    Register(ReadString(p.Value, here), c, here);
                    break;
                case "enabled":
                    c.SetEnabledDetached(Read<bool>(p.Value, here));
                    break;
                case "fields":
                    RequireObject(p.Value, here);
                    fieldSets.Add((c, p.Value, here));
                    break;
                default:
                    throw new TemplateError(here, "unknown key of a component");
            }
        }
    }

    private static Type ResolveType(JsonElement e, string at)
    {
        var name = ReadString(e, at);
        return ComponentTypes.Find(name, out var problem) ?? throw new TemplateError(at, problem);
    }

    private void Register(string id, EngineObject obj, string at)
    {
        if (!ids.TryAdd(id, obj))
            throw new TemplateError(at, $"id '{id}' is used twice in this file");
    }

    /// <summary>
    /// The second pass: fields (now that every id is known), then the overrides of template copies, then the
    /// rules of every component built or overridden here (required references, fields that must agree).
    /// </summary>
    private void ApplyDeferred()
    {
        foreach (var (target, fields, at) in fieldSets)
            ReadFields(target, fields, at);
        foreach (var (root, o, at) in overrides)
            ApplyOverride(root, o, at);
        // Children before parents: a part's own fault is the cause to name, not its owner's view of it.
        for (var i = checks.Count - 1; i >= 0; i--)
        {
            var (c, at) = checks[i];
            if (AuthoredRules.MissingRequired(c) is { } missing)
                throw new TemplateError($"{at}.fields.{missing}", $"{c.GetType().Name} cannot work without '{missing}'");
            if (AuthoredRules.CheckObject(c, at + ".fields") is { } p)
                throw new TemplateError(p.Path, p.Problem);
        }
    }

    private void AddOverrideChildren(GameObject root, JsonElement e, string at)
    {
        RequireObject(e, at);
        if (!e.TryGetProperty("children", out var children))
            return;
        var go = OverrideTarget(root, e, at);
        var n = 0;
        foreach (var c in RequireArray(children, at + ".children").EnumerateArray())
            go.transform.AppendChildDetached(ReadObject(c, $"{at}.children[{n++}]", "GameObject").transform);
    }

    /// <summary>The object of the copy an override names with <c>target</c>; the copy's root when absent.</summary>
    private static GameObject OverrideTarget(GameObject root, JsonElement e, string at)
    {
        if (!e.TryGetProperty("target", out var target))
            return root;
        var path = ReadString(target, at + ".target");
        if (path.Length == 0)
            return root;
        return root.transform.Find(path)?.gameObject
               ?? throw new TemplateError(at + ".target", $"the template copy has no child '{path}'");
    }

    private void ApplyOverride(GameObject root, JsonElement e, string at)
    {
        RequireObject(e, at);
        var go = OverrideTarget(root, e, at);
        Type? type = null;
        var index = 0;
        JsonElement? fields = null;
        foreach (var p in e.EnumerateObject())
        {
            var here = at + "." + p.Name;
            switch (p.Name)
            {
                case "target":
                case "children":
                    break;
                case "component":
                    type = ResolveType(p.Value, here);
                    break;
                case "index":
                    index = Read<int>(p.Value, here);
                    break;
                case "fields":
                    RequireObject(p.Value, here);
                    fields = p.Value;
                    break;
                case "active":
                    go.SetActiveSelfDetached(Read<bool>(p.Value, here));
                    break;
                default:
                    throw new TemplateError(here, "unknown key of an override");
            }
        }
        if (fields == null)
            return;
        if (type == null)
            throw new TemplateError(at + ".fields", "fields of an override need a \"component\"");
        var c = NthComponent(go, type, index) ??
                throw new TemplateError(at + ".component", $"'{go.name}' has no {type.Name} number {index}");
        ReadFields(c, fields.Value, at + ".fields");
        checks.Add((c, at));
    }

    private static Component? NthComponent(GameObject go, Type type, int index)
    {
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (type.IsInstanceOfType(components[i]) && index-- == 0)
                return components[i];
        }
        return null;
    }

    private static void RequireObject(JsonElement e, string at)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw new TemplateError(at, $"expected an object, found {Excerpt(e)}");
    }

    private static JsonElement RequireArray(JsonElement e, string at)
    {
        if (e.ValueKind != JsonValueKind.Array)
            throw new TemplateError(at, $"expected an array, found {Excerpt(e)}");
        return e;
    }

    private static string ReadString(JsonElement e, string at) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new TemplateError(at, $"expected a string, found {Excerpt(e)}");

    private T Read<T>(JsonElement e, string at) => (T)ReadValue(e, typeof(T), null, at)!;

    private static string NotAResourcePath(string path) =>
        $"\"{path}\" is not a resource path (relative, inside the resource folder, no empty, \".\" or \"..\" parts)";

    private static string Excerpt(JsonElement e)
    {
        var raw = e.GetRawText();
        return raw.Length > 40 ? raw[..40] + "…" : raw;
    }
}

/*
 * Builds the schemas as JSON node trees and turns them into text. All is the centre: records come
 * from AuthoredSchemas by reflection with Ranges adding numeric limits, template kinds come from
 * TemplateKind, and the scene, material and mesh schemas are spelled out by hand in their own
 * methods. For maps a file's kind to a name in All, Write saves the same texts to a folder, and
 * SchemaCheck loads them straight from All. Nothing is cached, so each call to All builds them
 * again.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Vornak.HyperCasual;

namespace Starlash.Authoring;

/// <summary>
/// The JSON Schema of every authored file kind, made from the game's own types: kept in <c>assets/schemas/</c>
/// (<c>--write-schemas</c> writes them; a test fails when they drift from the code).
/// </summary>
internal static class SchemaFiles
{
    /// <summary>
    /// AuthoredKinds.Of spells this folder name out itself to keep schemas from being taken for
    /// templates, so a rename has to reach both.
    /// </summary>
    public const string Folder = "schemas";
    /// <summary>
    /// Other schemas refer to this one by its bare file name, which resolves relative to their own
    /// address. SchemaCheck therefore registers it before the rest.
    /// </summary>
    public const string Template = "template.schema.json";

    /// <summary>The schema file that checks a file of the kind; none for kinds without one.</summary>
    public static string? For(AuthoredKind kind) => kind switch
    {
        AuthoredKind.LevelTable => "level-table.schema.json",
        AuthoredKind.LevelTemplate => "level.schema.json",
        AuthoredKind.EnemyTemplate => "enemy.schema.json",
        AuthoredKind.BulletTemplate => "bullet.schema.json",
        AuthoredKind.PlayerTemplate => "player.schema.json",
        AuthoredKind.ObstacleTemplate => "obstacle.schema.json",
        AuthoredKind.Template => Template,
        AuthoredKind.Scene or AuthoredKind.LightingScene => "scene.schema.json",
        AuthoredKind.Material => "material.schema.json",
        AuthoredKind.Mesh => "mesh.schema.json",
        _ => null,
    };

    /// <summary>The saved record (the service kit's) and the game's progress record inside it.</summary>
    public const string SavedRecord = "saved-record.schema.json";
    public const string Progress = "progress.schema.json";

    /// <summary>Every schema file by name, as text (indented, one trailing newline).</summary>
    public static SortedDictionary<string, string> All()
    {
        // The names here must match those For returns and the two record constants: SchemaCheck
        // looks a schema up by name in a dictionary, and a name missing here would throw there.
        // Ordinal sorting keeps the order independent of culture.
        var files = new SortedDictionary<string, JsonObject>(StringComparer.Ordinal)
        {
            [Template] = AuthoredSchemas.Templates(ComponentTypes(), "Starlash template: one object tree", Ranges),
            ["level-table.schema.json"] = AuthoredSchemas.Record(typeof(LevelTable), "Starlash level table", Ranges),
            ["level.schema.json"] = TemplateKind("Starlash level template", typeof(Level)),
            ["enemy.schema.json"] = TemplateKind("Starlash enemy template", typeof(IEnemy), typeof(IEnemyObject)),
            ["bullet.schema.json"] = TemplateKind("Starlash bullet template", typeof(BulletBase), typeof(Explosion)),
            ["player.schema.json"] = TemplateKind("Starlash player template", typeof(Player)),
            ["obstacle.schema.json"] = TemplateKind("Starlash obstacle template", typeof(Unbreakable)),
            ["scene.schema.json"] = Scene(),
            ["material.schema.json"] = Material(),
            ["mesh.schema.json"] = Mesh(),
            [SavedRecord] = AuthoredSchemas.Record(typeof(SystemService.SaveData), "Starlash saved record (the key-value store's one record)", Ranges),
            [Progress] = AuthoredSchemas.Record(typeof(SaveData), "Starlash progress (the saved record's userData)", Ranges),
        };
        var options = new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        var result = new SortedDictionary<string, string>(StringComparer.Ordinal);
        // Indented output uses the platform's line break, so it is brought to \n to give the same
        // text on every system.
        foreach (var (name, schema) in files)
            result[name] = schema.ToJsonString(options).Replace("\r\n", "\n") + "\n";
        return result;
    }

    /// <summary>Writes every schema file into <paramref name="folder"/>.</summary>
    public static void Write(string folder)
    {
        // An existing folder is fine and files of the same name are overwritten, but a schema file
        // whose name has left All stays in the folder.
        Directory.CreateDirectory(folder);
        foreach (var (name, text) in All())
            File.WriteAllText(Path.Combine(folder, name), text);
    }

    /// <summary>The component types authored files may name: those of the engine, its back end, the game and this executable.</summary>
    public static IEnumerable<Type> ComponentTypes() =>
        new[] { typeof(Component).Assembly, typeof(Engine.Raylib.WindowHost).Assembly, typeof(Main).Assembly, typeof(Program).Assembly }
            .SelectMany(a => a.GetTypes())
            .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false));

    // A template of a kind: a template whose top object carries one of the kind's components, or a copy of
    // another template of the kind with overrides (an enemy kind made from another, say).
    private static JsonObject TemplateKind(string title, params Type[] roles)
    {
        // A role may be a base class or an interface: any concrete component assignable to one of
        // them is listed, by its short type name. Sorting keeps the text stable, since reflection
        // promises no order. A new enemy component thus enters the enemy schema without an edit
        // here.
        var names = new JsonArray();
        foreach (var t in ComponentTypes().Where(t => roles.Any(r => r.IsAssignableFrom(t))).OrderBy(t => t.Name, StringComparer.Ordinal))
            names.Add(t.Name);
        var schema = AuthoredSchemas.Schema(title);
        schema["$ref"] = Template;
        // Both "required" entries matter, because "properties" says nothing about a key that is
        // absent: without them a template with no components, or a component entry with no type,
        // would pass. "contains" asks for one matching entry, so other components may sit beside
        // it.
        var carries = new JsonObject
        {
            ["required"] = new JsonArray("components"),
            ["properties"] = new JsonObject
            {
                ["components"] = new JsonObject
                {
                    ["contains"] = new JsonObject { ["properties"] = new JsonObject { ["type"] = new JsonObject { ["enum"] = names } }, ["required"] = new JsonArray("type") },
                },
            },
        };
        // The second branch only asks that the "template" key is there; whether the template it
        // names is of the same kind is not checked by the schema.
        schema["anyOf"] = new JsonArray(carries, new JsonObject { ["required"] = new JsonArray("template") });
        return schema;
    }

    private static JsonObject Scene()
    {
        var schema = AuthoredSchemas.Schema("Starlash scene: root objects");
        schema["type"] = "object";
        // With additional keys refused below, "$schema" has to be listed, or a file that points an
        // editor at its schema would fail. "objects" is not required here.
        schema["properties"] = new JsonObject
        {
            ["$schema"] = new JsonObject { ["type"] = "string" },
            ["objects"] = new JsonObject { ["type"] = "array", ["items"] = new JsonObject { ["$ref"] = Template + "#/$defs/object" } },
        };
        schema["additionalProperties"] = false;
        return schema;
    }

    // The keys the material reader takes.
    private static JsonObject Material()
    {
        // A JsonNode can have one parent only, and attaching it a second time throws. This node
        // and the pair below therefore serve as patterns, and each use takes a DeepClone.
        var number = new JsonObject { ["type"] = "number" };
        var pair = new JsonObject { ["type"] = "array", ["items"] = number.DeepClone(), ["minItems"] = 2, ["maxItems"] = 2 };
        var schema = AuthoredSchemas.Schema("Starlash material");
        schema["type"] = "object";
        // A colour may be "#1A2B3C", the same with two alpha digits, an array of 3 or 4 numbers,
        // or an object of r, g, b and a; the short form "#FFF" fails the pattern. The names inside
        // the colors, floats, vectors and textures maps are free, while the top-level keys are
        // fixed.
        schema["properties"] = new JsonObject
        {
            ["$schema"] = new JsonObject { ["type"] = "string" },
            ["shader"] = new JsonObject { ["type"] = "string", ["description"] = "Lit (default), a name with Unlit, Particles/Disc, UI/Blur" },
            ["renderQueue"] = new JsonObject { ["type"] = "integer" },
            ["colors"] = Map(new JsonObject
            {
                ["anyOf"] = new JsonArray(
                    new JsonObject { ["type"] = "string", ["pattern"] = "^#[0-9A-Fa-f]{6}([0-9A-Fa-f]{2})?$" },
                    new JsonObject { ["type"] = "array", ["items"] = number.DeepClone(), ["minItems"] = 3, ["maxItems"] = 4 },
                    Closed("r", "g", "b", "a")),
            }),
            ["floats"] = Map(number.DeepClone()),
            ["vectors"] = Map(new JsonObject
            {
                ["anyOf"] = new JsonArray(new JsonObject { ["type"] = "array", ["items"] = number.DeepClone(), ["minItems"] = 4, ["maxItems"] = 4 }, Closed("x", "y", "z", "w")),
            }),
            ["textures"] = Map(new JsonObject
            {
                ["anyOf"] = new JsonArray(
                    new JsonObject { ["type"] = "null" },
                    new JsonObject
                    {
                        ["type"] = "object",
                        ["properties"] = new JsonObject { ["path"] = new JsonObject { ["type"] = "string" }, ["scale"] = pair.DeepClone(), ["offset"] = pair.DeepClone() },
                        ["additionalProperties"] = false,
                    }),
            }),
        };
        schema["additionalProperties"] = false;
        return schema;
    }

    // The keys the mesh file reader takes, with its ranges.
    private static JsonObject Mesh()
    {
        // The minimum is exclusive, so a size or radius of 0 is refused as well as a negative one.
        var positive = new JsonObject { ["type"] = "number", ["exclusiveMinimum"] = 0 };
        var schema = AuthoredSchemas.Schema("Starlash mesh file: a primitive made by code");
        schema["type"] = "object";
        schema["required"] = new JsonArray("primitive");
        // The keys are not tied to the primitive: a cube that gives "rings" still passes, provided
        // the value is an integer from 2 to 1024.
        schema["properties"] = new JsonObject
        {
            ["$schema"] = new JsonObject { ["type"] = "string" },
            ["primitive"] = new JsonObject { ["enum"] = new JsonArray("cube", "sphere", "plane") },
            ["size"] = positive.DeepClone(),
            ["radius"] = positive.DeepClone(),
            ["segments"] = new JsonObject { ["type"] = "integer", ["minimum"] = 3, ["maximum"] = 1024 },
            ["rings"] = new JsonObject { ["type"] = "integer", ["minimum"] = 2, ["maximum"] = 1024 },
            ["subMeshPerFace"] = new JsonObject { ["type"] = "boolean" },
            ["edges"] = new JsonObject { ["type"] = "boolean" },
        };
        schema["additionalProperties"] = false;
        return schema;
    }

    /// <summary>
    /// An object with free key names whose values all follow one schema. The node passed in becomes
    /// part of the result, so callers hand over a new or cloned one.
    /// </summary>
    private static JsonObject Map(JsonNode values) => new() { ["type"] = "object", ["additionalProperties"] = values };

    /// <summary>
    /// Unknown keys are refused but none is required: for r, g, b and a, {"r": 1} passes and {"q":
    /// 1} does not.
    /// </summary>
    private static JsonObject Closed(params string[] keys)
    {
        var properties = new JsonObject();
        foreach (var k in keys)
            properties[k] = new JsonObject { ["type"] = "number" };
        return new JsonObject { ["type"] = "object", ["properties"] = properties, ["additionalProperties"] = false };
    }

    /// <summary>The numeric ranges the game's rules give for its tuning values (times, counts, shares).</summary>
    private static JsonObject? Ranges(Type owner, FieldInfo field)
    {
        // Matching is by the names of type and field as text, so renaming either in the game drops
        // its range without a compile error; the null default means no limit. A new node is made
        // on each call, as it can be attached only once.
        var key = (owner.Name, field.Name);
        return key switch
        {
            ("LevelTable", "clearWait" or "failWait" or "loopHpBonusSpeed") => Minimum(0),
            ("LevelTable", "hpMultiplier" or "bulletSelectionIntervalMultiplier") => ExclusiveMinimum(0),
            ("LevelTable", "levelMoveButtonShowLevel") => Minimum(0),
            ("HitStopSettings", "decay" or "delay" or "monochromeStrength" or "maxPower") => Minimum(0),
            ("HitStopSettings", "minSlowScale") => new JsonObject { ["minimum"] = 0, ["maximum"] = 1 },
            ("LightingData", "levelCount") => Minimum(0),
            ("BulletData", "unveiledLevelIndex" or "unlockedLevelIndex") => Minimum(0),
            ("SaveData", "levelIndex") => Minimum(0),
            _ => null,
        };
    }

    /// <summary>
    /// Inclusive, so 0 itself passes: a clearWait of 0 is valid.
    /// </summary>
    private static JsonObject Minimum(double v) => new() { ["minimum"] = v };

    /// <summary>
    /// Exclusive, so an hpMultiplier of 0 fails while 0.01 passes.
    /// </summary>
    private static JsonObject ExclusiveMinimum(double v) => new() { ["exclusiveMinimum"] = v };
}

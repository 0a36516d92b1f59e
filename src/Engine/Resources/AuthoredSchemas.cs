/*
 * Builds JSON Schema documents by reflection over the types that authored files fill. Record
 * follows the ValuePlan of a plain record, while Templates turns a set of component types into
 * rules that pick a field definition by type name. Both hand one mutable $defs object down the
 * recursion: types with named fields are registered there once and reached by $ref, and simple
 * values are written inline. A JsonNode can have only one parent, so the small helpers return
 * fresh nodes and a node needed twice is cloned.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// JSON Schemas (draft 2020-12) of the authored file kinds, made from the code that reads them: plain records as
/// the record serialiser reads them, and template and scene files as the template reader does — every component
/// type with its authored fields by their code names, references, colours, vectors. Definitions live under
/// <c>$defs</c>, one per record or component type; other schema files refer to them by relative <c>$ref</c>.
/// </summary>
public static class AuthoredSchemas
{
    public const string Dialect = "https://json-schema.org/draft/2020-12/schema";

    /// <summary>Extra constraints for one field (numeric ranges the game's rules give), merged into its schema; none for most.</summary>
    public delegate JsonObject? FieldConstraint(Type owner, FieldInfo field);

    /// <summary>A record read by <see cref="JsonUtility"/>: unknown keys are ignored by the game, so they are flagged here.</summary>
    public static JsonObject Record(Type record, string title, FieldConstraint? constraint = null)
    {
        // Starts empty, so the record's own definition is built first and in its top-level form;
        // the walk then adds the records its fields reach.
        var defs = new JsonObject();
        var root = Schema(title);
        root["$ref"] = "#/$defs/" + RecordDefinition(record, defs, constraint, topLevel: true);
        root["$defs"] = defs;
        return root;
    }

    /// <summary>
    /// The shared definitions of template and scene files for the given component types: <c>object</c>,
    /// <c>component</c>, <c>override</c>, <c>reference</c> and one definition per component type's fields. The schema
    /// itself accepts a template (one object, which may name its schema).
    /// </summary>
    public static JsonObject Templates(IEnumerable<Type> componentTypes, string title, FieldConstraint? constraint = null)
    {
        // Keeps concrete types with a parameterless constructor, public or not. Distinct must come
        // before the name count below, or a type passed twice would look ambiguous; the ordinal
        // sort keeps the output the same whatever order the caller supplies.
        var types = componentTypes
            .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition
                        && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null)
            .Distinct()
            .OrderBy(t => t.FullName, StringComparer.Ordinal)
            .ToList();
        // A short name is offered only when one type bears it. With A.Door and B.Door the count
        // for "Door" is 2, so files must write the full names; with A.Door alone both "Door" and
        // "A.Door" are accepted.
        var simpleCounts = types.GroupBy(t => t.Name).ToDictionary(g => g.Key, g => g.Count(), StringComparer.Ordinal);
        var defs = new JsonObject();
        var fieldRules = new JsonArray();
        var overrideRules = new JsonArray();
        var names = new JsonArray();
        foreach (var t in types)
        {
            var typeNames = new JsonArray();
            if (simpleCounts[t.Name] == 1)
                typeNames.Add(t.Name);
            typeNames.Add(t.FullName!.Replace('+', '.'));
            // Adds the string values rather than the nodes, which already belong to typeNames.
            foreach (var n in typeNames)
                names.Add(n!.GetValue<string>());
            // Registers the component's fields in defs and returns the key, which both rules below
            // share.
            var fields = ComponentDefinition(t, defs, constraint);
            fieldRules.Add(When("type", typeNames, fields));
            // The rule above has taken ownership of typeNames, so this one needs a clone; adding
            // the same array again would throw.
            overrideRules.Add(When("component", typeNames.DeepClone().AsArray(), fields));
        }
        defs["reference"] = new JsonObject
        {
            ["description"] = "null, {\"ref\": id in this file} (with \"path\" to a child of it) or {\"asset\": resource path}",
            ["anyOf"] = new JsonArray(
                new JsonObject { ["type"] = "null" },
                Closed(new JsonObject { ["ref"] = Str(), ["path"] = Str() }, "ref"),
                Closed(new JsonObject { ["asset"] = Str() }, "asset")),
        };
        // Here "fields" is only said to be an object; the allOf rule whose names match "type"
        // narrows it. It still has to be listed, because additionalProperties sees only the
        // properties declared beside it and would otherwise reject the key.
        defs["component"] = new JsonObject
        {
            ["type"] = "object",
            ["required"] = new JsonArray("type"),
            ["properties"] = new JsonObject
            {
                ["type"] = new JsonObject { ["enum"] = names.DeepClone() },
                ["id"] = Str(),
                ["enabled"] = Bool(),
                ["fields"] = new JsonObject { ["type"] = "object" },
            },
            ["additionalProperties"] = false,
            ["allOf"] = fieldRules,
        };
        // Nothing is required here. An override without "component" matches none of the rules, so
        // its "fields" are then checked only for being an object.
        defs["override"] = new JsonObject
        {
            ["type"] = "object",
            ["properties"] = new JsonObject
            {
                ["target"] = Str(),
                ["component"] = new JsonObject { ["enum"] = names.DeepClone() },
                ["index"] = new JsonObject { ["type"] = "integer", ["minimum"] = 0 },
                ["fields"] = new JsonObject { ["type"] = "object" },
                ["active"] = Bool(),
                ["children"] = new JsonObject { ["type"] = "array", ["items"] = Ref("object") },
            },
            ["additionalProperties"] = false,
            ["allOf"] = overrideRules,
        };
        // Nested objects and the file's root get separate definitions because only the root may
        // carry "$schema". The children of both refer to "object".
        defs["object"] = ObjectDefinition(defs, constraint, topLevel: false);
        defs["template"] = ObjectDefinition(defs, constraint, topLevel: true);
        var root = Schema(title);
        root["$ref"] = "#/$defs/template";
        // Must come last: Sorted moves the definitions out and leaves defs empty.
        root["$defs"] = Sorted(defs);
        return root;
    }

    /// <summary>An object of a template or scene; the top level of a file may also name its schema.</summary>
    private static JsonObject ObjectDefinition(JsonObject defs, FieldConstraint? constraint, bool topLevel)
    {
        var properties = new JsonObject();
        if (topLevel)
            properties["$schema"] = Str();
        properties["name"] = Str();
        properties["id"] = Str();
        properties["active"] = Bool();
        properties["tag"] = Str();
        properties["layer"] = new JsonObject { ["type"] = "integer", ["minimum"] = 0, ["maximum"] = 31 };
        // Vector and quaternion schemas are inline, so these calls add nothing to defs; separate
        // calls give separate nodes, as two properties cannot share one.
        properties["position"] = TemplateValue(typeof(Vector3), defs, constraint);
        properties["rotation"] = TemplateValue(typeof(Quaternion), defs, constraint);
        properties["euler"] = TemplateValue(typeof(Vector3), defs, constraint);
        properties["scale"] = TemplateValue(typeof(Vector3), defs, constraint);
        properties["template"] = new JsonObject { ["type"] = "string", ["description"] = "resource path of the template this object copies" };
        properties["overrides"] = new JsonObject { ["type"] = "array", ["items"] = Ref("override") };
        properties["components"] = new JsonObject { ["type"] = "array", ["items"] = Ref("component") };
        properties["children"] = new JsonObject { ["type"] = "array", ["items"] = Ref("object") };
        return new JsonObject { ["type"] = "object", ["properties"] = properties, ["additionalProperties"] = false };
    }

    /// <summary>A schema that starts a file of its own.</summary>
    public static JsonObject Schema(string title) => new() { ["$schema"] = Dialect, ["title"] = title };

    /// <summary>
    /// The "required" in the condition matters: "properties" alone also passes when the key is
    /// missing, and the "then" part would apply to objects that name no type. The names array
    /// becomes part of the result, so it must not have a parent yet.
    /// </summary>
    private static JsonObject When(string key, JsonArray names, string definition) => new()
    {
        ["if"] = new JsonObject { ["properties"] = new JsonObject { [key] = new JsonObject { ["enum"] = names } }, ["required"] = new JsonArray(key) },
        ["then"] = new JsonObject { ["properties"] = new JsonObject { ["fields"] = Ref(definition) } },
    };

    private static string ComponentDefinition(Type type, JsonObject defs, FieldConstraint? constraint) =>
        FieldsDefinition(type, "object", defs, constraint);

    /// <summary>The definition of a component's or record's authored fields as the template reader takes them, made once.</summary>
    private static string FieldsDefinition(Type type, JsonNode kind, JsonObject defs, FieldConstraint? constraint)
    {
        var name = DefinitionName(type);
        if (defs.ContainsKey(name))
            return name;
        var properties = new JsonObject();
        // Registered before its fields are walked, so a type that contains itself finds its name
        // taken and becomes a $ref instead of recursing forever. The properties object is filled
        // afterwards through the same reference.
        defs[name] = new JsonObject { ["type"] = kind, ["properties"] = properties, ["additionalProperties"] = false };
        foreach (var f in AuthoredFields.Of(type))
            properties[f.Name] = Constrained(TemplateValue(f.FieldType, defs, constraint), type, f, constraint);
        return name;
    }

    /// <summary>A field value as the template reader takes it.</summary>
    private static JsonObject TemplateValue(Type type, JsonObject defs, FieldConstraint? constraint)
    {
        // Tested first, so an engine object or any interface-typed field is written as a reference
        // and its own fields are not expanded.
        if (typeof(EngineObject).IsAssignableFrom(type) || type.IsInterface)
            return Ref("reference");
        if (type == typeof(Color))
        {
            // Three forms: "#ff8000" or "#ff800080" (but not "#fff"), an array of three or four
            // numbers, or an object in which no channel is required.
            return new JsonObject
            {
                ["anyOf"] = new JsonArray(
                    new JsonObject { ["type"] = "string", ["pattern"] = "^#[0-9A-Fa-f]{6}([0-9A-Fa-f]{2})?$" },
                    Numbers(3, 4),
                    Closed(new JsonObject { ["r"] = Num(), ["g"] = Num(), ["b"] = Num(), ["a"] = Num() })),
            };
        }
        if (VectorSize(type) is var n and > 0)
        {
            // A Vector3 is [1, 2, 3] or an object with x, y and z. A quaternion takes four
            // numbers, or an "euler" key holding three.
            var options = new JsonArray(Numbers(n, n), Vector(n));
            if (type == typeof(Quaternion))
                options.Add(Closed(new JsonObject { ["euler"] = new JsonObject { ["anyOf"] = new JsonArray(Numbers(3, 3), Vector(3)) } }, "euler"));
            return new JsonObject { ["anyOf"] = options };
        }
        // A Vector3? is not equal to Vector3, so it passes the checks above and is unwrapped here;
        // the recursion then gives null or either vector form.
        if (Nullable.GetUnderlyingType(type) is { } inner)
            return new JsonObject { ["anyOf"] = new JsonArray(new JsonObject { ["type"] = "null" }, TemplateValue(inner, defs, constraint)) };
        // Only one-dimensional arrays match; int[][] does so twice and gives an array of arrays.
        if (type.IsArray && type.GetArrayRank() == 1)
            return ArrayOf(TemplateValue(type.GetElementType()!, defs, constraint));
        if (AuthoredFields.ListElement(type) is { } element)
            return ArrayOf(TemplateValue(element, defs, constraint));
        var plan = ValuePlan.For(type);
        // A class may be null and a struct may not, hence the two kinds.
        if (plan.Kind == ValueKind.Record || (plan.Kind == ValueKind.Unsupported && AuthoredFields.IsPlainRecord(type)))
            return Ref(FieldsDefinition(type, type.IsValueType ? "object" : new JsonArray("object", "null"), defs, constraint));
        // The negation of an empty schema rejects any value, so the field is reported only in
        // files that set it.
        return Plain(plan) ?? new JsonObject { ["not"] = new JsonObject(), ["description"] = $"fields of type {type.Name} cannot be authored" };
    }

    /// <summary>A record as the record serialiser reads it (vectors as objects only).</summary>
    private static string RecordDefinition(Type type, JsonObject defs, FieldConstraint? constraint, bool topLevel = false)
    {
        var name = DefinitionName(type);
        if (defs.ContainsKey(name))
            return name;
        var properties = new JsonObject();
        var def = new JsonObject { ["type"] = topLevel ? "object" : new JsonArray("object", "null"), ["properties"] = properties, ["additionalProperties"] = false };
        // Registered before the fields are visited, which ends the recursion for records that
        // refer to themselves.
        defs[name] = def;
        if (topLevel)
            properties["$schema"] = Str();
        foreach (var f in ValuePlan.For(type).Fields)
            properties[f.Name] = Constrained(RecordValue(f.Value, defs, constraint), type, f.Field, constraint);
        return name;
    }

    private static JsonObject RecordValue(ValuePlan plan, JsonObject defs, FieldConstraint? constraint) => plan.Kind switch
    {
        ValueKind.Nullable => new JsonObject { ["anyOf"] = new JsonArray(new JsonObject { ["type"] = "null" }, RecordValue(plan.Element, defs, constraint)) },
        ValueKind.Array or ValueKind.List => ArrayOf(RecordValue(plan.Element, defs, constraint)),
        // A missing or null nested record reads as its defaults.
        ValueKind.Record => Ref(RecordDefinition(plan.Type, defs, constraint)),
        _ => Plain(plan) ?? new JsonObject { ["not"] = new JsonObject() },
    };

    /// <summary>
    /// Gives null for kinds that need recursion or have no simple form; the callers handle those.
    /// Enums accept a member name or any integer, without checking that the number is defined.
    /// </summary>
    private static JsonObject? Plain(ValuePlan plan) => plan.Kind switch
    {
        ValueKind.Bool => Bool(),
        ValueKind.SByte => Int(sbyte.MinValue, sbyte.MaxValue),
        ValueKind.Byte => Int(byte.MinValue, byte.MaxValue),
        ValueKind.Int16 => Int(short.MinValue, short.MaxValue),
        ValueKind.UInt16 => Int(ushort.MinValue, ushort.MaxValue),
        ValueKind.Int32 => Int(int.MinValue, int.MaxValue),
        ValueKind.UInt32 => Int(uint.MinValue, uint.MaxValue),
        ValueKind.Int64 => new JsonObject { ["type"] = "integer" },
        ValueKind.UInt64 => new JsonObject { ["type"] = "integer", ["minimum"] = 0 },
        ValueKind.Single or ValueKind.Double => Num(),
        ValueKind.String => new JsonObject { ["type"] = new JsonArray("string", "null") },
        ValueKind.Enum => new JsonObject
        {
            ["anyOf"] = new JsonArray(
                new JsonObject { ["enum"] = new JsonArray(Enum.GetNames(plan.Type).Select(n => (JsonNode)n).ToArray()) },
                new JsonObject { ["type"] = "integer" }),
        },
        ValueKind.Vector2 => Vector(2),
        ValueKind.Vector3 => Vector(3),
        ValueKind.Vector4 or ValueKind.Quaternion => Vector(4),
        _ => null,
    };

    private static JsonNode Constrained(JsonNode value, Type owner, FieldInfo field, FieldConstraint? constraint)
    {
        if (constraint?.Invoke(owner, field) is not { } extra)
            return value;
        // With allOf both schemas must hold, and neither overwrites the other's keys: an Int32
        // range joined with a minimum of 0 leaves 0 to 2147483647. The callback must return a new
        // object per call, since the node is adopted here.
        return new JsonObject { ["allOf"] = new JsonArray(value, extra) };
    }

    /// <summary>
    /// Zero means the type is not a vector.
    /// </summary>
    private static int VectorSize(Type t) =>
        t == typeof(Vector2) ? 2 : t == typeof(Vector3) ? 3 : t == typeof(Vector4) || t == typeof(Quaternion) ? 4 : 0;

    private static JsonObject Vector(int n)
    {
        var properties = new JsonObject();
        // Takes the first n letters, so 2 gives x and y. No axis is required, so {"y": 1} passes.
        foreach (var axis in "xyzw"[..n])
            properties[axis.ToString()] = Num();
        return Closed(properties);
    }

    private static JsonObject Numbers(int min, int max) =>
        new() { ["type"] = "array", ["items"] = Num(), ["minItems"] = min, ["maxItems"] = max };

    /// <summary>
    /// Null is accepted in place of the array; whether an element may be null depends on the item
    /// schema.
    /// </summary>
    private static JsonObject ArrayOf(JsonNode items) => new() { ["type"] = new JsonArray("array", "null"), ["items"] = items };

    private static JsonObject Closed(JsonObject properties, params string[] required)
    {
        // Rejects keys outside the given properties; "required" is left out when no names are
        // passed.
        var o = new JsonObject { ["type"] = "object", ["properties"] = properties, ["additionalProperties"] = false };
        if (required.Length > 0)
            o["required"] = new JsonArray(required.Select(r => (JsonNode)r).ToArray());
        return o;
    }

    /// <summary>
    /// The name must match a $defs key exactly; nothing here checks that it exists.
    /// </summary>
    private static JsonObject Ref(string definition) => new() { ["$ref"] = "#/$defs/" + definition };

    private static JsonObject Str() => new() { ["type"] = "string" };

    private static JsonObject Bool() => new() { ["type"] = "boolean" };

    private static JsonObject Num() => new() { ["type"] = "number" };

    /// <summary>
    /// The bounds are long so that the uint maximum, 4294967295, fits.
    /// </summary>
    private static JsonObject Int(long min, long max) => new() { ["type"] = "integer", ["minimum"] = min, ["maximum"] = max };

    /// <summary>
    /// The namespace keeps types with equal short names apart, and a nested Game.Door+State becomes
    /// Game.Door.State.
    /// </summary>
    private static string DefinitionName(Type t) => (t.FullName ?? t.Name).Replace('+', '.');

    private static JsonObject Sorted(JsonObject o)
    {
        var result = new JsonObject();
        // ToList fixes the order before entries are removed. Remove detaches a value from its old
        // parent, without which the assignment to result would throw.
        foreach (var (key, value) in o.OrderBy(p => p.Key, StringComparer.Ordinal).ToList())
        {
            o.Remove(key);
            result[key] = value;
        }
        return result;
    }
}

/*
 * Sets authored fields from JSON. ReadFields matches keys to fields, ReadValue picks a reader by
 * the field's type, and arrays, lists and records call back into these two for their contents.
 * ReadReference looks ids up in the table the first pass fills, so fields may be read only once
 * that pass is over; Read<T> enters at ReadValue directly, with no current value. The JSON path
 * travels down as "at", and a fault throws with it, which ends the whole load in Parse.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Engine;

// Field values: references and containers here, plain values through the record serialiser's plans.
internal sealed partial class TemplateReader
{
    /// <summary>
    /// Authored fields by name for each runtime type, kept across files so that reflection runs
    /// about once per type.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> authored = new();

    /// <summary>Sets the authored fields named in <paramref name="fields"/>; a name that is not one is an error.</summary>
    private void ReadFields(object target, JsonElement fields, string at)
    {
        var type = target.GetType();
        // Keyed by the target's actual type, so a record held in a field of a base type is matched
        // against its own fields.
        var byName = authored.GetOrAdd(type, static t =>
        {
            var d = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
            // If two fields share a name, the first one AuthoredFields.Of gives is kept; Add would
            // throw here.
            foreach (var f in AuthoredFields.Of(t))
                d.TryAdd(f.Name, f);
            return d;
        });
        foreach (var p in fields.EnumerateObject())
        {
            var here = at + "." + p.Name;
            if (!byName.TryGetValue(p.Name, out var f))
                throw new TemplateError(here, $"{type.Name} has no authored field '{p.Name}'");
            // The starting value serves the null rule below and is also handed on, so that a
            // nested record is filled in place and keys left out keep their defaults.
            var current = f.GetValue(target);
            // A container, record or text the object starts with is one its code counts on; null would break it.
            if (p.Value.ValueKind == JsonValueKind.Null && current != null && current is not EngineObject && !f.FieldType.IsValueType)
                throw new TemplateError(here, $"{type.Name}.{f.Name} cannot be null (leave the key out to keep its default)");
            var value = ReadValue(p.Value, f.FieldType, current, here);
            // Checked before the assignment, so a value that breaks the field's rule is not stored
            // in it.
            if (AuthoredRules.CheckValue(f, value) is { } problem)
                throw new TemplateError(here, problem);
            // Needed even for records filled in place: GetValue returns a boxed copy of a struct,
            // and only this call writes the changed copy back.
            f.SetValue(target, value);
        }
    }

    /// <summary>
    /// The order of the tests matters: special JSON forms, such as colour strings and number
    /// arrays, are caught before the general record and plan readers see the type. "current" is
    /// what the field holds now, or null when there is nothing to build on.
    /// </summary>
    private object? ReadValue(JsonElement e, Type type, object? current, string at)
    {
        // An interface field is taken as a reference to an engine object, so a JSON array given
        // for one is an error.
        if (typeof(EngineObject).IsAssignableFrom(type) || type.IsInterface)
            return ReadReference(e, type, at);
        if (type == typeof(Color) && e.ValueKind is JsonValueKind.String or JsonValueKind.Array)
            return ReadColor(e, at);
        if (e.ValueKind == JsonValueKind.Array && IsFloatTuple(type, out var count))
            return ReadTuple(e, type, count, at);
        if (type == typeof(Quaternion) && e.ValueKind == JsonValueKind.Object && e.TryGetProperty("euler", out var euler))
            return MathEx.FromEulerDegrees(Read<Vector3>(euler, at + ".euler"));
        // The inner type goes round again, so a Vector3? given [1, 2, 3] reaches ReadTuple as a
        // plain Vector3.
        if (Nullable.GetUnderlyingType(type) is { } inner)
            return e.ValueKind == JsonValueKind.Null ? null : ReadValue(e, inner, current, at);
        if (type.IsArray && type.GetArrayRank() == 1)
            return ReadArray(e, type.GetElementType()!, at);
        if (AuthoredFields.ListElement(type) is { } element)
            return ReadList(e, type, element, at);
        // Records are read here and not by the record reader, because their fields may hold
        // references, which need this file's ids, and have authored rules to check.
        var plan = ValuePlan.For(type);
        if (plan.Kind == ValueKind.Record || (plan.Kind == ValueKind.Unsupported && AuthoredFields.IsPlainRecord(type)))
            return ReadRecord(e, type, current, at);
        if (plan.Kind == ValueKind.Unsupported)
            throw new TemplateError(at, $"fields of type {type.Name} cannot be authored");
        // The record reader is shared by all values of the file, so its root path must be set
        // before each read for its errors to name the right place.
        values.PathRoot = at;
        return values.ReadValue(e, plan, current);
    }

    private object? ReadRecord(JsonElement e, Type type, object? current, string at)
    {
        // A struct cannot be null, so null for one falls through to RequireObject and is reported
        // there.
        if (e.ValueKind == JsonValueKind.Null && !type.IsValueType)
            return null;
        RequireObject(e, at);
        object record;
        try
        {
            // Kept as object on purpose: a struct stays in one box, which ReadFields changes in
            // place. Unboxing it first would lose those changes.
            record = current ?? Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (MissingMethodException)
        {
            throw new TemplateError(at, $"{type.Name} has no parameterless constructor");
        }
        ReadFields(record, e, at);
        // Runs after all keys are in, since these rules may compare several fields.
        if (AuthoredRules.CheckObject(record, at) is { } p)
            throw new TemplateError(p.Path, p.Problem);
        return record;
    }

    private Array? ReadArray(JsonElement e, Type element, string at)
    {
        if (e.ValueKind == JsonValueKind.Null)
            return null;
        RequireArray(e, at);
        // The file's array replaces the old one whole; its entries are not merged with the
        // defaults.
        var result = Array.CreateInstance(element, e.GetArrayLength());
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            result.SetValue(ReadEntry(item, element, $"{at}[{i}]"), i);
            i++;
        }
        return result;
    }

    private IList? ReadList(JsonElement e, Type type, Type element, string at)
    {
        if (e.ValueKind == JsonValueKind.Null)
            return null;
        RequireArray(e, at);
        // The length is passed as the capacity, so the list starts empty and Add fills it in file
        // order.
        var result = (IList)Activator.CreateInstance(type, e.GetArrayLength())!;
        var i = 0;
        foreach (var item in e.EnumerateArray())
            result.Add(ReadEntry(item, element, $"{at}[{i++}]"));
        return result;
    }

    /// <summary>
    /// An entry of an array or list: a null record or text is no entry at all, and an error; references may be
    /// null (an empty slot), as may nullable values.
    /// </summary>
    private object? ReadEntry(JsonElement item, Type element, string at)
    {
        if (item.ValueKind == JsonValueKind.Null && Nullable.GetUnderlyingType(element) == null &&
            !typeof(EngineObject).IsAssignableFrom(element) && !element.IsInterface)
            throw new TemplateError(at, "expected an entry, found null");
        // No current value is passed, so each record entry starts from a new instance.
        return ReadValue(item, element, null, at);
    }

    /// <summary>
    /// <c>null</c>; <c>{"ref": id}</c>, optionally with <c>"path"</c> to a child of the object with that id; or
    /// <c>{"asset": resource path}</c>. An object id given for a component field means that object's component of
    /// the field's type; a component id given for an object field means the component's object.
    /// </summary>
    private EngineObject? ReadReference(JsonElement e, Type type, string at)
    {
        if (e.ValueKind == JsonValueKind.Null)
            return null;
        if (e.ValueKind != JsonValueKind.Object)
            throw new TemplateError(at, $"expected a reference ({{\"ref\": id}}, {{\"asset\": path}} or null), found {Excerpt(e)}");
        string? id = null, childPath = null, asset = null;
        foreach (var p in e.EnumerateObject())
        {
            var here = at + "." + p.Name;
            switch (p.Name)
            {
                case "ref": id = ReadString(p.Value, here); break;
                case "path": childPath = ReadString(p.Value, here); break;
                case "asset": asset = ReadString(p.Value, here); break;
                default: throw new TemplateError(here, "unknown key of a reference (\"ref\", \"path\" or \"asset\")");
            }
        }
        // True when both are given or both are missing: {"path": "Gun"} alone leaves both null and
        // is refused.
        if ((id == null) == (asset == null))
            throw new TemplateError(at, "a reference gives either \"ref\" (an id in this file) or \"asset\" (a resource path)");
        if (asset != null)
            return ReadAssetReference(asset, type, at + ".asset");

        if (!ids.TryGetValue(id!, out var target))
            throw new TemplateError(at + ".ref", $"no object or component in this file has id '{id}'");
        if (childPath != null)
        {
            // Only objects and components are ever registered as ids, so whatever is not a
            // Component can be cast to GameObject.
            var from = target is Component c ? c.gameObject : (GameObject)target;
            target = from.transform.Find(childPath)?.gameObject
                     ?? throw new TemplateError(at + ".path", $"'{from.name}' has no child '{childPath}'");
        }
        // A direct match wins. After a "path" the target is the child object, so a component field
        // takes the child's component through the GetComponent branch below.
        if (type.IsInstanceOfType(target))
            return target;
        if (target is Component comp && type == typeof(GameObject))
            return comp.gameObject;
        if (target is GameObject go && (typeof(Component).IsAssignableFrom(type) || type.IsInterface))
        {
            return go.GetComponent(type)
                   ?? throw new TemplateError(at + ".ref", $"'{go.name}' (id '{id}') has no {type.Name}");
        }
        // Also reached when a component's id is given for a field of another component type; its
        // siblings on the same object are not searched.
        throw new TemplateError(at + ".ref", $"id '{id}' is a {target.GetType().Name}, not a {type.Name}");
    }

    private static EngineObject ReadAssetReference(string path, Type type, string at)
    {
        // An interface names no kind of resource, so the load asks for any EngineObject and the
        // instance test at the end does the narrowing.
        var requested = type.IsInterface ? typeof(EngineObject) : type;
        if (!Resources.IsResourcePath(path))
            throw new TemplateError(at, NotAResourcePath(path));
        var loaded = Resources.LoadQuiet(path, requested, out var found);
        // "Not found" and "found but failed to load" are told apart, because the second has its
        // own logged error to look up.
        if (!found)
            throw new TemplateError(at, $"no {requested.Name} resource \"{path}\"");
        if (loaded == null)
            throw new TemplateError(at, $"resource \"{path}\" could not be loaded as {requested.Name} (see its error)");
        if (!type.IsInstanceOfType(loaded))
            throw new TemplateError(at, $"resource \"{path}\" is a {loaded.GetType().Name}, not a {type.Name}");
        return loaded;
    }

    /// <summary>"#RRGGBB", "#RRGGBBAA" or [r, g, b] / [r, g, b, a] with channels 0..1.</summary>
    private Color ReadColor(JsonElement e, string at)
    {
        if (e.ValueKind == JsonValueKind.Array)
        {
            var n = e.GetArrayLength();
            if (n is < 3 or > 4)
                throw new TemplateError(at, "a colour array has 3 or 4 channels");
            // With three channels the fourth slot is not filled from the file, so alpha is set to
            // 1 on the next line.
            var v = (Vector4)ReadTuple(e, typeof(Vector4), n, at);
            return new Color(v.X, v.Y, v.Z, n == 4 ? v.W : 1f);
        }
        var s = e.GetString()!;
        if (s.Length is 7 or 9 && s[0] == '#' &&
            uint.TryParse(s.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var hex))
        {
            // Adds full alpha so that both lengths share one layout: "#FF8000" becomes FF8000FF,
            // which gives 1, about 0.502, 0 and 1.
            if (s.Length == 7)
                hex = hex << 8 | 0xFF;
            return new Color((hex >> 24) / 255f, (hex >> 16 & 0xFF) / 255f, (hex >> 8 & 0xFF) / 255f, (hex & 0xFF) / 255f);
        }
        throw new TemplateError(at, $"expected a colour (\"#RRGGBB\", \"#RRGGBBAA\", [r, g, b, a] or {{\"r\": …}}), found \"{s}\"");
    }

    private static bool IsFloatTuple(Type t, out int count)
    {
        count = t == typeof(Vector2) ? 2 : t == typeof(Vector3) ? 3 : t == typeof(Vector4) || t == typeof(Quaternion) ? 4 : 0;
        return count > 0;
    }

    /// <summary>Vectors and quaternions written as arrays: [x, y], [x, y, z], [x, y, z, w].</summary>
    private object ReadTuple(JsonElement e, Type type, int count, string at)
    {
        // Must come before the loop, as the buffer holds four numbers and a fifth would run past
        // its end.
        if (e.GetArrayLength() != count)
            throw new TemplateError(at, $"expected {count} numbers, found {e.GetArrayLength()}");
        Span<float> v = stackalloc float[4];
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            v[i] = Read<float>(item, $"{at}[{i}]");
            i++;
        }
        if (type == typeof(Vector2)) return new Vector2(v[0], v[1]);
        if (type == typeof(Vector3)) return new Vector3(v[0], v[1], v[2]);
        // Stored as written, not normalised; ReadObject normalises an object's own rotation
        // itself.
        if (type == typeof(Quaternion)) return new Quaternion(v[0], v[1], v[2], v[3]);
        return new Vector4(v[0], v[1], v[2], v[3]);
    }
}

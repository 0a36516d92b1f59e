using System.Collections;
using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Reads JSON values into records. Keys are matched to field names exactly; unknown keys are ignored and
/// missing keys leave the field as it is. Nested records are filled in place, so a missing key inside
/// them keeps their defaults too. A value of the wrong kind, a number that is not finite (or does not fit
/// its type) and a null entry of an array or list throw a <see cref="JsonException"/> whose message starts
/// with the JSON path of the value.
/// </summary>
internal sealed class RecordReader
{
    private static readonly JsonReaderOptions salvageOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private readonly List<string> path = new();

    /// <summary>What the JSON paths of errors start with: "$", or the place of the value in a larger document.</summary>
    internal string PathRoot = "$";

    /// <summary>
    /// When set, reading salvages: a field whose value cannot be read is recorded here (its JSON path and why)
    /// and keeps its value, and the other fields are still read.
    /// </summary>
    internal List<string>? Problems;

    /// <summary>Fields set so far, nested ones included.</summary>
    internal int FieldsRead;

    public void ReadRecordInto(JsonElement e, ValuePlan plan, object target)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw Mismatch(e, "an object");
        foreach (var property in e.EnumerateObject())
            ReadField(property.Name, property.Value, plan, target);
        FillAbsentRecords(plan, target);
        Check(target);
    }

    private void Check(object target)
    {
        if (AuthoredRules.CheckObject(target, PathText()) is { } p)
            throw new JsonException($"{p.Path}: {p.Problem}", p.Path, null, null);
    }

    /// <summary>
    /// Salvages a record from text that may be damaged anywhere: fields are read one by one as in
    /// <see cref="Problems"/> mode, and at a syntax error (a truncated file) the fields before it are kept.
    /// </summary>
    public void SalvageRecordInto(ReadOnlySpan<byte> utf8, ValuePlan plan, object target)
    {
        Problems ??= new List<string>();
        var reader = new Utf8JsonReader(utf8, salvageOptions);
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                Problems.Add(PathRoot + ": expected an object");
                return;
            }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var name = reader.GetString()!;
                if (!reader.Read())
                    break;
                using var value = JsonDocument.ParseValue(ref reader);
                ReadField(name, value.RootElement, plan, target);
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            Problems.Add($"{PathRoot}: unreadable from line {LineOf(utf8, (int)reader.BytesConsumed)} on; the fields before it are kept");
        }
        finally
        {
            FillAbsentRecords(plan, target);
        }
    }

    private static int LineOf(ReadOnlySpan<byte> utf8, int offset)
    {
        var line = 1;
        for (var i = 0; i < offset && i < utf8.Length; i++)
        {
            if (utf8[i] == (byte)'\n')
                line++;
        }
        return line;
    }

    private void ReadField(string name, JsonElement value, ValuePlan plan, object target)
    {
        if (!plan.TryGetField(name, out var f))
            return;
        var depth = path.Count;
        path.Add("." + name);
        try
        {
            var read = ReadValue(value, f.Value, f.Field.GetValue(target));
            if (AuthoredRules.CheckValue(f.Field, read) is { } problem)
                throw new JsonException($"{PathText()}: {problem}", PathText(), null, null);
            f.Field.SetValue(target, read);
            FieldsRead++;
        }
        // Invalid UTF-8 inside a string surfaces as InvalidOperationException when it is decoded.
        catch (Exception e) when (Problems != null && e is JsonException or InvalidOperationException)
        {
            Problems.Add(e is JsonException ? e.Message : $"{PathText()}: {e.Message}");
        }
        finally
        {
            // A failure deep inside leaves the path of the value that failed; back to this field's level.
            path.RemoveRange(depth, path.Count - depth);
        }
    }

    /// <summary>A nested record is never left absent: a missing or null one takes the record's defaults.</summary>
    private static void FillAbsentRecords(ValuePlan plan, object target)
    {
        foreach (var f in plan.Fields)
        {
            if (f.Value.Kind == ValueKind.Record && !f.Value.Type.IsValueType && f.Field.GetValue(target) == null)
                f.Field.SetValue(target, f.Value.CreateRecord());
        }
    }

    internal object? ReadValue(JsonElement e, ValuePlan plan, object? current)
    {
        if (e.ValueKind == JsonValueKind.Null)
        {
            if (plan.Type.IsValueType && plan.Kind != ValueKind.Nullable)
                throw Mismatch(e, TypeText(plan));
            return null;
        }
        return ReadPresent(e, plan, current);
    }

    /// <summary>An entry of an array or list: null is no entry at all, and an error.</summary>
    private object? ReadEntry(JsonElement e, ValuePlan element)
    {
        if (e.ValueKind == JsonValueKind.Null && element.Kind != ValueKind.Nullable)
            throw Mismatch(e, element.Kind == ValueKind.Record ? "an object" : TypeText(element));
        return ReadValue(e, element, null);
    }

    private object? ReadPresent(JsonElement e, ValuePlan plan, object? current)
    {
        switch (plan.Kind)
        {
            case ValueKind.Bool:
                return e.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw Mismatch(e, "true or false"),
                };
            case ValueKind.SByte: return IsNumber(e) && e.TryGetSByte(out var i8) ? i8 : throw Mismatch(e, "an sbyte");
            case ValueKind.Byte: return IsNumber(e) && e.TryGetByte(out var u8) ? u8 : throw Mismatch(e, "a byte");
            case ValueKind.Int16: return IsNumber(e) && e.TryGetInt16(out var i16) ? i16 : throw Mismatch(e, "a short");
            case ValueKind.UInt16: return IsNumber(e) && e.TryGetUInt16(out var u16) ? u16 : throw Mismatch(e, "a ushort");
            case ValueKind.Int32: return IsNumber(e) && e.TryGetInt32(out var i32) ? i32 : throw Mismatch(e, "an int");
            case ValueKind.UInt32: return IsNumber(e) && e.TryGetUInt32(out var u32) ? u32 : throw Mismatch(e, "a uint");
            case ValueKind.Int64: return IsNumber(e) && e.TryGetInt64(out var i64) ? i64 : throw Mismatch(e, "a long");
            case ValueKind.UInt64: return IsNumber(e) && e.TryGetUInt64(out var u64) ? u64 : throw Mismatch(e, "a ulong");
            case ValueKind.Single: return ReadSingle(e);
            case ValueKind.Double: return ReadDouble(e);
            case ValueKind.String:
                return e.ValueKind == JsonValueKind.String ? e.GetString() : throw Mismatch(e, "a string");
            case ValueKind.Enum: return ReadEnum(e, plan.Type);
            case ValueKind.Vector2:
                var v2 = current is Vector2 c2 ? c2 : default;
                ReadComponents(e, ref v2.X, ref v2.Y);
                return v2;
            case ValueKind.Vector3:
                var v3 = current is Vector3 c3 ? c3 : default;
                ReadComponents(e, ref v3.X, ref v3.Y, ref v3.Z);
                return v3;
            case ValueKind.Vector4:
                var v4 = current is Vector4 c4 ? c4 : default;
                ReadComponents(e, ref v4.X, ref v4.Y, ref v4.Z, ref v4.W);
                return v4;
            case ValueKind.Quaternion:
                var q = current is Quaternion cq ? cq : Quaternion.Identity;
                ReadComponents(e, ref q.X, ref q.Y, ref q.Z, ref q.W);
                return q;
            case ValueKind.Nullable: return ReadValue(e, plan.Element, current);
            case ValueKind.Array: return ReadArray(e, plan);
            case ValueKind.List: return ReadList(e, plan);
            case ValueKind.Record:
                var record = current ?? plan.CreateRecord();
                ReadRecordInto(e, plan, record);
                return record;
            default: throw new InvalidOperationException($"{plan.Type.FullName} is not serialisable.");
        }
    }

    private Array ReadArray(JsonElement e, ValuePlan plan)
    {
        if (e.ValueKind != JsonValueKind.Array)
            throw Mismatch(e, "an array");
        var element = plan.Element;
        var result = Array.CreateInstance(element.Type, e.GetArrayLength());
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            path.Add("[" + i + "]");
            result.SetValue(ReadEntry(item, element), i);
            path.RemoveAt(path.Count - 1);
            i++;
        }
        return result;
    }

    private IList ReadList(JsonElement e, ValuePlan plan)
    {
        if (e.ValueKind != JsonValueKind.Array)
            throw Mismatch(e, "an array");
        var element = plan.Element;
        var result = (IList)Activator.CreateInstance(plan.Type, e.GetArrayLength())!;
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            path.Add("[" + i + "]");
            result.Add(ReadEntry(item, element));
            path.RemoveAt(path.Count - 1);
            i++;
        }
        return result;
    }

    private object ReadEnum(JsonElement e, Type type)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            var name = e.GetString()!;
            // Names only: a number inside a string is not an enum name.
            if (name.Length > 0 && !char.IsAsciiDigit(name[0]) && name[0] != '-' &&
                Enum.TryParse(type, name, ignoreCase: false, out var named))
                return named!;
            throw Mismatch(e, "a name of " + type.Name);
        }
        if (!IsNumber(e))
            throw Mismatch(e, "a number or name of " + type.Name);
        var underlying = Type.GetTypeCode(Enum.GetUnderlyingType(type));
        if (underlying == TypeCode.UInt64)
            return e.TryGetUInt64(out var u) ? Enum.ToObject(type, u) : throw Mismatch(e, "a number of " + type.Name);
        if (!e.TryGetInt64(out var n) || !FitsIn(underlying, n))
            throw Mismatch(e, "a number of " + type.Name);
        return Enum.ToObject(type, n);
    }

    private static bool FitsIn(TypeCode code, long n) => code switch
    {
        TypeCode.SByte => n is >= sbyte.MinValue and <= sbyte.MaxValue,
        TypeCode.Byte => n is >= byte.MinValue and <= byte.MaxValue,
        TypeCode.Int16 => n is >= short.MinValue and <= short.MaxValue,
        TypeCode.UInt16 => n is >= ushort.MinValue and <= ushort.MaxValue,
        TypeCode.Int32 => n is >= int.MinValue and <= int.MaxValue,
        TypeCode.UInt32 => n is >= uint.MinValue and <= uint.MaxValue,
        _ => true,
    };

    // NaN and the infinities are not data: no field can use them, and they would reach the physics engine.
    private float ReadSingle(JsonElement e) =>
        IsNumber(e) && e.TryGetSingle(out var f) && float.IsFinite(f) ? f : throw Mismatch(e, "a float");

    private double ReadDouble(JsonElement e) =>
        IsNumber(e) && e.TryGetDouble(out var d) && double.IsFinite(d) ? d : throw Mismatch(e, "a double");

    private void ReadComponents(JsonElement e, ref float x, ref float y)
    {
        float z = 0, w = 0;
        ReadComponents(e, ref x, ref y, ref z, ref w, 2);
    }

    private void ReadComponents(JsonElement e, ref float x, ref float y, ref float z)
    {
        float w = 0;
        ReadComponents(e, ref x, ref y, ref z, ref w, 3);
    }

    private void ReadComponents(JsonElement e, ref float x, ref float y, ref float z, ref float w, int count = 4)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw Mismatch(e, "an object");
        foreach (var p in e.EnumerateObject())
        {
            var index = p.Name switch { "x" => 0, "y" => 1, "z" => 2, "w" => 3, _ => -1 };
            if (index < 0 || index >= count)
                continue;
            path.Add("." + p.Name);
            var v = ReadSingle(p.Value);
            path.RemoveAt(path.Count - 1);
            switch (index)
            {
                case 0: x = v; break;
                case 1: y = v; break;
                case 2: z = v; break;
                default: w = v; break;
            }
        }
    }

    private static bool IsNumber(JsonElement e) => e.ValueKind == JsonValueKind.Number;

    private static string TypeText(ValuePlan plan) => plan.Kind == ValueKind.String ? "a string" : "a value of " + plan.Type.Name;

    private JsonException Mismatch(JsonElement e, string expected)
    {
        var raw = e.GetRawText();
        if (raw.Length > 40)
            raw = raw[..40] + "…";
        return new JsonException($"{PathText()}: expected {expected}, found {raw}", PathText(), null, null);
    }

    private string PathText() => PathRoot + string.Concat(path);
}

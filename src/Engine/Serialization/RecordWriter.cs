/*
 * Turns a record into JSON by walking its plan: WriteRecord emits one object, WriteValue picks the
 * token form for each field by the plan's kind, and nested records go back into WriteRecord. The
 * two call each other, with a depth count passed down as the only guard against endless recursion.
 * No state is kept between calls; output goes straight to the caller's writer, so an exception
 * leaves partial JSON there. The forms chosen must stay in step with what RecordReader accepts.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>Writes records as JSON objects whose keys are the serialised field names, in declaration order.</summary>
internal static class RecordWriter
{
    /// <summary>Deeper nesting than this is taken for a reference cycle rather than data.</summary>
    public const int MaxDepth = 64;

    /// <summary>
    /// The record must be of the type the plan describes, since fields are fetched through the
    /// plan's reflection handles. The outermost call passes depth 0.
    /// </summary>
    public static void WriteRecord(Utf8JsonWriter w, ValuePlan plan, object record, int depth)
    {
        // Depth 64 still passes and 65 throws. A record held directly in a field is one deeper
        // than its owner, but one inside a list is two deeper, because the list adds a level: a
        // chain through lists runs 0, 2, 4 up to 64 and fails at 66.
        if (depth > MaxDepth)
            throw new JsonException($"Records nest deeper than {MaxDepth} levels in {plan.Type.FullName} (a reference cycle?).");
        w.WriteStartObject();
        foreach (var f in plan.Fields)
        {
            // Boxing turns an empty nullable into null and a filled one into its plain value, so
            // the test below also catches a NaN in a float?.
            var value = f.Field.GetValue(record);
            // NaN and the infinities are not data; left out, the field reads back as its default.
            if (IsNonFinite(value))
                continue;
            // The name goes out only after the value has passed the test, as a written name cannot
            // be taken back.
            w.WritePropertyName(f.Name);
            WriteValue(w, f.Value, value, depth + 1);
        }
        w.WriteEndObject();
    }

    private static void WriteValue(Utf8JsonWriter w, ValuePlan plan, object? value, int depth)
    {
        // Must come before the switch, whose unboxing casts would fail on null. A null nested
        // record reads back as a record of defaults, a null string or list as null.
        if (value == null)
        {
            w.WriteNullValue();
            return;
        }
        switch (plan.Kind)
        {
            case ValueKind.Bool: w.WriteBooleanValue((bool)value); break;
            case ValueKind.SByte: w.WriteNumberValue((sbyte)value); break;
            case ValueKind.Byte: w.WriteNumberValue((byte)value); break;
            case ValueKind.Int16: w.WriteNumberValue((short)value); break;
            case ValueKind.UInt16: w.WriteNumberValue((ushort)value); break;
            case ValueKind.Int32: w.WriteNumberValue((int)value); break;
            case ValueKind.UInt32: w.WriteNumberValue((uint)value); break;
            case ValueKind.Int64: w.WriteNumberValue((long)value); break;
            case ValueKind.UInt64: w.WriteNumberValue((ulong)value); break;
            case ValueKind.Single: WriteSingle(w, (float)value); break;
            case ValueKind.Double: WriteDouble(w, (double)value); break;
            case ValueKind.String: w.WriteStringValue((string)value); break;
            case ValueKind.Enum: WriteEnum(w, value); break;
            case ValueKind.Vector2:
                var v2 = (Vector2)value;
                WriteComponents(w, "x", v2.X, "y", v2.Y);
                break;
            case ValueKind.Vector3:
                var v3 = (Vector3)value;
                WriteComponents(w, "x", v3.X, "y", v3.Y, "z", v3.Z);
                break;
            case ValueKind.Vector4:
                var v4 = (Vector4)value;
                WriteComponents(w, "x", v4.X, "y", v4.Y, "z", v4.Z, "w", v4.W);
                break;
            case ValueKind.Quaternion:
                var q = (Quaternion)value;
                WriteComponents(w, "x", q.X, "y", q.Y, "z", q.Z, "w", q.W);
                break;
            // A boxed nullable is its underlying value.
            case ValueKind.Nullable: WriteValue(w, plan.Element, value, depth); break;
            case ValueKind.Array:
            case ValueKind.List:
                var element = plan.Element;
                w.WriteStartArray();
                // Arrays and List<T> both implement IList, so one loop serves both and keeps their
                // order.
                foreach (var item in (IList)value)
                    WriteValue(w, element, item, depth + 1);
                w.WriteEndArray();
                break;
            // Depth is passed unchanged because the caller has already counted this level.
            case ValueKind.Record: WriteRecord(w, plan, value, depth); break;
            default: throw new InvalidOperationException($"{plan.Type.FullName} is not serialisable.");
        }
    }

    private static void WriteEnum(Utf8JsonWriter w, object value)
    {
        // A ulong-based enum can hold values above long.MaxValue, such as 9223372036854775808, on
        // which Convert.ToInt64 would throw an OverflowException. Every other underlying type fits
        // in a long.
        if (Type.GetTypeCode(Enum.GetUnderlyingType(value.GetType())) == TypeCode.UInt64)
            w.WriteNumberValue(Convert.ToUInt64(value, CultureInfo.InvariantCulture));
        else
            w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
    }

    private static bool IsNonFinite(object? value) =>
        value is float f ? !float.IsFinite(f) : value is double d && !double.IsFinite(d);

    // JSON has no NaN or infinities; an array entry holding one is written as null, which no reader takes.
    private static void WriteSingle(Utf8JsonWriter w, float v)
    {
        // Utf8JsonWriter throws an ArgumentException when given a non-finite number.
        if (float.IsFinite(v))
            w.WriteNumberValue(v);
        else
            w.WriteNullValue();
    }

    private static void WriteDouble(Utf8JsonWriter w, double v)
    {
        if (double.IsFinite(v))
            w.WriteNumberValue(v);
        else
            w.WriteNullValue();
    }

    private static void WriteComponents(Utf8JsonWriter w, string n0, float v0, string n1, float v1)
    {
        w.WriteStartObject();
        WriteComponent(w, n0, v0);
        WriteComponent(w, n1, v1);
        w.WriteEndObject();
    }

    private static void WriteComponents(Utf8JsonWriter w, string n0, float v0, string n1, float v1, string n2, float v2)
    {
        w.WriteStartObject();
        WriteComponent(w, n0, v0);
        WriteComponent(w, n1, v1);
        WriteComponent(w, n2, v2);
        w.WriteEndObject();
    }

    private static void WriteComponents(Utf8JsonWriter w, string n0, float v0, string n1, float v1, string n2, float v2,
        string n3, float v3)
    {
        w.WriteStartObject();
        WriteComponent(w, n0, v0);
        WriteComponent(w, n1, v1);
        WriteComponent(w, n2, v2);
        WriteComponent(w, n3, v3);
        w.WriteEndObject();
    }

    private static void WriteComponent(Utf8JsonWriter w, string name, float v)
    {
        // Name and value are skipped together, so the object stays valid: (1, NaN, 3) becomes
        // {"x":1,"z":3}, and with no finite component {}.
        if (!float.IsFinite(v))
            return;
        w.WritePropertyName(name);
        w.WriteNumberValue(v);
    }
}

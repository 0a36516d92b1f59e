using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Engine;

/// <summary>How a value of one type is written to and read from JSON.</summary>
internal enum ValueKind
{
    Unsupported,
    Bool,
    SByte,
    Byte,
    Int16,
    UInt16,
    Int32,
    UInt32,
    Int64,
    UInt64,
    Single,
    Double,
    String,
    Enum,
    Vector2,
    Vector3,
    Vector4,
    Quaternion,
    Nullable,
    Array,
    List,
    Record,
}

/// <summary>One serialised field of a record: its key (the field's name) and how its value is handled.</summary>
internal sealed class FieldPlan(FieldInfo field, ValuePlan value)
{
    public readonly FieldInfo Field = field;
    public readonly string Name = field.Name;
    public readonly ValuePlan Value = value;
}

/// <summary>
/// The cached plan of one type: its kind, its element type (arrays, lists, nullables) and, for records, the
/// serialised fields in declaration order (base type first). Fields are resolved on first use so that
/// records may refer to their own type.
/// </summary>
internal sealed class ValuePlan
{
    private static readonly ConcurrentDictionary<Type, ValuePlan> cache = new();

    private readonly Lazy<FieldPlan[]> fields;
    private readonly Lazy<Dictionary<string, FieldPlan>> fieldsByName;

    public readonly Type Type;
    public readonly ValueKind Kind;

    /// <summary>Element type of an array or list, underlying type of a nullable; null otherwise.</summary>
    public readonly Type? ElementType;

    private ValuePlan(Type type)
    {
        Type = type;
        (Kind, ElementType) = Classify(type);
        fields = new Lazy<FieldPlan[]>(BuildFields, LazyThreadSafetyMode.ExecutionAndPublication);
        fieldsByName = new Lazy<Dictionary<string, FieldPlan>>(IndexFields, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public static ValuePlan For(Type type) => cache.GetOrAdd(type, static t => new ValuePlan(t));

    public ValuePlan Element => For(ElementType!);

    /// <summary>Serialised fields of a record, in declaration order.</summary>
    public FieldPlan[] Fields => fields.Value;

    public bool TryGetField(string name, out FieldPlan field) => fieldsByName.Value.TryGetValue(name, out field!);

    /// <summary>A new record with its construction defaults.</summary>
    public object CreateRecord() => Activator.CreateInstance(Type, nonPublic: true)!;

    private static (ValueKind, Type?) Classify(Type t)
    {
        if (t.IsEnum)
            return (ValueKind.Enum, null);
        if (t == typeof(bool)) return (ValueKind.Bool, null);
        if (t == typeof(sbyte)) return (ValueKind.SByte, null);
        if (t == typeof(byte)) return (ValueKind.Byte, null);
        if (t == typeof(short)) return (ValueKind.Int16, null);
        if (t == typeof(ushort)) return (ValueKind.UInt16, null);
        if (t == typeof(int)) return (ValueKind.Int32, null);
        if (t == typeof(uint)) return (ValueKind.UInt32, null);
        if (t == typeof(long)) return (ValueKind.Int64, null);
        if (t == typeof(ulong)) return (ValueKind.UInt64, null);
        if (t == typeof(float)) return (ValueKind.Single, null);
        if (t == typeof(double)) return (ValueKind.Double, null);
        if (t == typeof(string)) return (ValueKind.String, null);
        if (t == typeof(Vector2)) return (ValueKind.Vector2, null);
        if (t == typeof(Vector3)) return (ValueKind.Vector3, null);
        if (t == typeof(Vector4)) return (ValueKind.Vector4, null);
        if (t == typeof(Quaternion)) return (ValueKind.Quaternion, null);
        if (Nullable.GetUnderlyingType(t) is { } underlying)
            return Supported(underlying) ? (ValueKind.Nullable, underlying) : (ValueKind.Unsupported, null);
        if (t.IsArray)
        {
            var e = t.GetElementType()!;
            return t.GetArrayRank() == 1 && Supported(e) ? (ValueKind.Array, e) : (ValueKind.Unsupported, null);
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var e = t.GetGenericArguments()[0];
            return Supported(e) ? (ValueKind.List, e) : (ValueKind.Unsupported, null);
        }
        return IsRecordType(t) ? (ValueKind.Record, null) : (ValueKind.Unsupported, null);
    }

    private static bool Supported(Type t) => For(t).Kind != ValueKind.Unsupported;

    /// <summary>
    /// Plain records are our own classes and structs: not engine objects (those are references, not values),
    /// not framework types, not abstract; classes need a parameterless constructor.
    /// </summary>
    private static bool IsRecordType(Type t)
    {
        if (t.IsPrimitive || t.IsPointer || t.IsByRef || t.IsInterface || t.IsAbstract || t.IsGenericTypeDefinition)
            return false;
        if (typeof(EngineObject).IsAssignableFrom(t) || typeof(Delegate).IsAssignableFrom(t))
            return false;
        if (t.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal)))
            return false;
        return t.IsValueType || t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic,
            Type.EmptyTypes) != null;
    }

    private FieldPlan[] BuildFields()
    {
        if (Kind != ValueKind.Record)
            return [];
        var chain = new List<Type>();
        for (var t = Type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
            chain.Add(t);
        chain.Reverse();

        var result = new List<FieldPlan>();
        foreach (var t in chain)
        {
            var declared = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic |
                                       BindingFlags.DeclaredOnly);
            // Metadata order is declaration order; reflection does not promise to return it.
            Array.Sort(declared, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var f in declared)
            {
                if (!IsSerialised(f))
                    continue;
                var plan = For(f.FieldType);
                if (plan.Kind != ValueKind.Unsupported)
                    result.Add(new FieldPlan(f, plan));
            }
        }
        return result.ToArray();
    }

    private static bool IsSerialised(FieldInfo f)
    {
        if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), inherit: false))
            return false;
        return f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute), inherit: false);
    }

    private Dictionary<string, FieldPlan> IndexFields()
    {
        var byName = new Dictionary<string, FieldPlan>(StringComparer.Ordinal);
        foreach (var f in Fields)
        {
            if (!byName.TryAdd(f.Name, f))
                throw new InvalidOperationException(
                    $"{Type.FullName} serialises two fields named '{f.Name}' (a derived field hides a base field).");
        }
        return byName;
    }
}

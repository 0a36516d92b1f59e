using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Which fields of a component or plain record are authored (set by templates, copied by Instantiate):
/// public instance fields not marked [NonSerialized], and non-public ones marked [SerializeField].
/// Read-only fields, delegates and fields of the engine's own base classes are never authored.
/// </summary>
internal static class AuthoredFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> cache = new();

    /// <summary>The authored fields of a type and its bases, base fields first, in declaration order.</summary>
    public static FieldInfo[] Of(Type type) => cache.GetOrAdd(type, Collect);

    private static FieldInfo[] Collect(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t != null && !IsEngineBase(t); t = t.BaseType)
            chain.Add(t);
        var result = new List<FieldInfo>();
        for (var i = chain.Count - 1; i >= 0; i--)
        {
            var fields = chain[i].GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            Array.Sort(fields, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var f in fields)
            {
                if (IsAuthored(f))
                    result.Add(f);
            }
        }
        return result.ToArray();
    }

    private static bool IsAuthored(FieldInfo f)
    {
        if (f.IsInitOnly || f.IsLiteral || typeof(Delegate).IsAssignableFrom(f.FieldType))
            return false;
        // [NonSerialized] is this engine's marker for public run-time state, not a formatter setting.
#pragma warning disable SYSLIB0050
        var notSerialized = (f.Attributes & FieldAttributes.NotSerialized) != 0;
#pragma warning restore SYSLIB0050
        return f.IsPublic ? !notSerialized : f.IsDefined(typeof(SerializeFieldAttribute), false);
    }

    /// <summary>The engine's own bases keep their state themselves (name, enabled flag, pose).</summary>
    private static bool IsEngineBase(Type t) =>
        t == typeof(object) || t == typeof(ValueType) || t == typeof(EngineObject) || t == typeof(Component) || t == typeof(Transform);

    /// <summary>Value types without any reference inside: copied by plain assignment.</summary>
    public static bool IsPlainValue(Type t) => plainValues.GetOrAdd(t, ComputePlainValue);

    private static readonly ConcurrentDictionary<Type, bool> plainValues = new();

    private static bool ComputePlainValue(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(decimal))
            return true;
        if (!t.IsValueType || t.IsPointer)
            return false;
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (!IsPlainValue(f.FieldType))
                return false;
        }
        return true;
    }

    /// <summary>A class or struct of data that is neither an engine object nor a collection: copied field by field.</summary>
    public static bool IsPlainRecord(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t.IsPointer || t.IsArray || t.IsInterface || t.IsAbstract || t == typeof(string) || t == typeof(object))
            return false;
        if (typeof(EngineObject).IsAssignableFrom(t) || typeof(Delegate).IsAssignableFrom(t) || typeof(Type).IsAssignableFrom(t))
            return false;
        if (t.IsGenericType && !t.IsValueType)
            return false;
        if (typeof(System.Collections.IEnumerable).IsAssignableFrom(t))
            return false;
        // Library classes (Uri, StringBuilder, ...) are not records of authored data.
        return t.IsValueType || t.Namespace == null || !t.Namespace.StartsWith("System", StringComparison.Ordinal);
    }

    /// <summary>Element type of an authored list (List&lt;T&gt;), or none.</summary>
    public static Type? ListElement(Type t) =>
        t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null;
}

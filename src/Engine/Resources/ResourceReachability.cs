using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Finds the engine objects reachable from what is in use (loaded scenes, running sequences, pending operations),
/// following fields by reflection. Foreign library objects (physics, framework types other than the standard
/// collections) and delegates are not entered: they are leaves.
/// </summary>
internal static class ResourceReachability
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldsOf = new();
    private static readonly ConcurrentDictionary<Assembly, bool> ours = new();
    private static readonly Assembly engine = typeof(EngineObject).Assembly;

    // Reused from walk to walk (main thread only): a level's thousands of live objects otherwise grow a fresh set and
    // stack of several hundred kilobytes at every level load.
    private static readonly HashSet<object> seen = new(ReferenceEqualityComparer.Instance);
    private static readonly Stack<object> stack = new();

    /// <summary>The reachable objects, in a set the next walk reuses: empty it once read.</summary>
    public static HashSet<object> FromLiveRoots()
    {
        seen.Clear();
        stack.Clear();
        var scenes = SceneManager.loadedScenes;
        for (var i = 0; i < scenes.Count; i++)
            stack.Push(scenes[i]);
        var running = Scheduler.Running;
        for (var i = 0; i < running.Count; i++)
        {
            if (!running[i].isDone)
                stack.Push(running[i]);
        }
        var pending = AsyncOperation.Pending;
        for (var i = 0; i < pending.Count; i++)
            stack.Push(pending[i]);

        while (stack.Count > 0)
        {
            var o = stack.Pop();
            var type = o.GetType();
            // Boxed structs cannot form cycles and may repeat by value, so only references are recorded.
            if (!type.IsValueType && !seen.Add(o))
                continue;
            if (o is Array array)
            {
                if (MayHoldReferences(type.GetElementType()!))
                    PushItems(stack, array);
                continue;
            }
            if (IsStandardCollection(type))
            {
                if (HoldsOnlyValues(type))
                    continue;
                if (o is IDictionary dict)
                {
                    var e = dict.GetEnumerator();
                    while (e.MoveNext())
                    {
                        PushIfReference(stack, e.Key);
                        PushIfReference(stack, e.Value);
                    }
                }
                else if (o is IList list)
                    PushItems(stack, list);
                else if (o is IEnumerable items)
                {
                    foreach (var item in items)
                        PushIfReference(stack, item);
                }
                continue;
            }
            if (!IsOurs(type) || !MayLeadToEngineObject(type))
                continue;
            foreach (var f in FieldsOf(type))
                PushIfReference(stack, f.GetValue(o));
        }
        return seen;
    }

    // By index: an enumerator taken through the interface is one more object per list, thousands per walk.
    private static void PushItems(Stack<object> stack, IList list)
    {
        for (var i = 0; i < list.Count; i++)
            PushIfReference(stack, list[i]);
    }

    private static void PushIfReference(Stack<object> stack, object? value)
    {
        if (value == null || value is string || value is Delegate)
            return;
        var t = value.GetType();
        if (t.IsPrimitive || t.IsEnum || t.IsPointer)
            return;
        stack.Push(value);
    }

    private static bool IsStandardCollection(Type t) =>
        t.Namespace is { } ns && ns.StartsWith("System.Collections", StringComparison.Ordinal) && typeof(IEnumerable).IsAssignableFrom(t);

    /// <summary>Collections of plain values (a mesh's index list, a name-to-slot map) cannot lead anywhere.</summary>
    private static bool HoldsOnlyValues(Type t) => valueCollections.GetOrAdd(t, static c =>
    {
        if (!c.IsGenericType)
            return false;
        foreach (var a in c.GetGenericArguments())
        {
            if (MayHoldReferences(a))
                return false;
        }
        return true;
    });

    private static readonly ConcurrentDictionary<Type, bool> valueCollections = new();

    /// <summary>Our own code: the engine and every assembly built on it (game, executable, tests).</summary>
    private static bool IsOurs(Type t) => ours.GetOrAdd(t.Assembly, static a =>
    {
        if (a == engine)
            return true;
        foreach (var r in a.GetReferencedAssemblies())
        {
            if (r.Name == engine.GetName().Name)
                return true;
        }
        return false;
    });

    private static FieldInfo[] FieldsOf(Type type) => fieldsOf.GetOrAdd(type, static t =>
    {
        var result = new List<FieldInfo>();
        for (var c = t; c != null && c != typeof(object); c = c.BaseType)
        {
            foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (MayHoldReferences(f.FieldType))
                    result.Add(f);
            }
        }
        return result.ToArray();
    });

    /// <summary>
    /// Whether an object of this exact type can hold an engine object somewhere below its fields. Types that cannot
    /// (a cut model's graph of thousands of faces, edges and vertices) are not walked at all. Judged from the
    /// declared field types: a field whose type is open to subclasses (not sealed, an interface, object) may hold
    /// anything and counts as a way through.
    /// </summary>
    internal static bool MayLeadToEngineObject(Type t) => leadsToEngineObjects.GetOrAdd(t, static root =>
        FieldsLead(root, new HashSet<Type> { root }));

    private static readonly ConcurrentDictionary<Type, bool> leadsToEngineObjects = new();

    private static bool FieldsLead(Type t, HashSet<Type> visiting)
    {
        if (typeof(EngineObject).IsAssignableFrom(t))
            return true;
        foreach (var f in FieldsOf(t))
        {
            if (TypeLeads(f.FieldType, visiting))
                return true;
        }
        return false;
    }

    /// <summary>Whether a value declared as <paramref name="t"/> can lead to an engine object (types being judged count as not).</summary>
    private static bool TypeLeads(Type t, HashSet<Type> visiting)
    {
        if (!MayHoldReferences(t))
            return false;
        if (typeof(EngineObject).IsAssignableFrom(t))
            return true;
        if (t.IsArray)
            return TypeLeads(t.GetElementType()!, visiting);
        if (IsStandardCollection(t))
        {
            if (!t.IsGenericType)
                return true;
            foreach (var a in t.GetGenericArguments())
            {
                if (TypeLeads(a, visiting))
                    return true;
            }
            return false;
        }
        if (!t.IsValueType && !t.IsSealed)
            return true;
        if (!IsOurs(t))
            return false;
        // A type met again further down adds no new way: its own fields are being looked at already.
        if (!visiting.Add(t))
            return false;
        return FieldsLead(t, visiting);
    }

    private static bool MayHoldReferences(Type t) =>
        t != typeof(string) && !typeof(Delegate).IsAssignableFrom(t) && !t.IsPointer && !AuthoredFields.IsPlainValue(t);
}

using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Engine;

/// <summary>
/// State of one Instantiate: which template objects map to which copies. Reused between calls.
/// </summary>
internal sealed class CopyContext
{
    private readonly Dictionary<EngineObject, EngineObject> map = new();
    public readonly List<Component> sources = new();
    public readonly List<Component> copies = new();
    public int depth;

    public void Add(EngineObject source, EngineObject copy) => map[source] = copy;

    /// <summary>The copy of an object inside the copied tree, or the object itself when it lies outside.</summary>
    public T? Remap<T>(T? source) where T : EngineObject =>
        source != null && map.TryGetValue(source, out var copy) ? (T)copy : source;

    public void Clear()
    {
        map.Clear();
        sources.Clear();
        copies.Clear();
        depth = 0;
    }
}

/// <summary>
/// Compiled per-type copies of authored fields. Value types are assigned, engine object references remapped
/// (assets kept), arrays, lists and plain records deep-copied; unsupported kinds (interfaces, dictionaries,
/// object-typed fields) are left at the copy's constructor defaults.
/// </summary>
internal static class CopyPlans
{
    private static readonly ConcurrentDictionary<Type, Func<Component>> factories = new();
    private static readonly ConcurrentDictionary<Type, Action<Component, Component, CopyContext>?> componentPlans = new();

    /// <summary>Constructs a component of the given type through its parameterless constructor.</summary>
    public static Component Create(Type type) => factories.GetOrAdd(type, t =>
    {
        if (t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) == null)
            throw new InvalidOperationException($"{t.Name} has no parameterless constructor");
        return Expression.Lambda<Func<Component>>(Expression.New(t)).Compile();
    })();

    /// <summary>Copies the authored fields of <paramref name="source"/> into <paramref name="copy"/> (same type).</summary>
    public static void CopyComponent(Component source, Component copy, CopyContext ctx) =>
        componentPlans.GetOrAdd(source.GetType(), BuildComponentPlan)?.Invoke(source, copy, ctx);

    private static Action<Component, Component, CopyContext>? BuildComponentPlan(Type type)
    {
        var s = Expression.Parameter(typeof(Component), "s");
        var d = Expression.Parameter(typeof(Component), "d");
        var ctx = Expression.Parameter(typeof(CopyContext), "ctx");
        var src = Expression.Variable(type, "src");
        var dst = Expression.Variable(type, "dst");
        var body = new List<Expression>
        {
            Expression.Assign(src, Expression.Convert(s, type)),
            Expression.Assign(dst, Expression.Convert(d, type)),
        };
        var any = AddFieldCopies(body, src, dst, type, ctx);
        if (!any)
            return null;
        return Expression.Lambda<Action<Component, Component, CopyContext>>(
            Expression.Block(new[] { src, dst }, body), s, d, ctx).Compile();
    }

    private static bool AddFieldCopies(List<Expression> body, Expression src, Expression dst, Type type, ParameterExpression ctx)
    {
        var any = false;
        foreach (var f in AuthoredFields.Of(type))
        {
            var value = CopyValue(Expression.Field(src, f), f.FieldType, ctx);
            if (value == null)
                continue;
            body.Add(Expression.Assign(Expression.Field(dst, f), value));
            any = true;
        }
        return any;
    }

    /// <summary>An expression producing the copy of <paramref name="value"/>, or none for kinds that are not copied.</summary>
    internal static Expression? CopyValue(Expression value, Type type, ParameterExpression ctx)
    {
        if (type == typeof(string) || AuthoredFields.IsPlainValue(type) || typeof(Asset).IsAssignableFrom(type))
            return value;
        if (typeof(EngineObject).IsAssignableFrom(type))
            return Expression.Call(ctx, typeof(CopyContext).GetMethod(nameof(CopyContext.Remap))!.MakeGenericMethod(type), value);
        if (type.IsArray && type.GetArrayRank() == 1)
            return CallHelper(nameof(CopyHelpers.CopyArray), type.GetElementType()!, value, ctx);
        var element = AuthoredFields.ListElement(type);
        if (element != null)
            return CallHelper(nameof(CopyHelpers.CopyList), element, value, ctx);
        if (AuthoredFields.IsPlainRecord(type))
            return CallHelper(type.IsValueType ? nameof(CopyHelpers.CopyStruct) : nameof(CopyHelpers.CopyRecord), type, value, ctx);
        return null;
    }

    private static MethodCallExpression? CallHelper(string name, Type typeArg, Expression value, ParameterExpression ctx)
    {
        if (!IsCopyable(typeArg))
            return null;
        return Expression.Call(typeof(CopyHelpers).GetMethod(name)!.MakeGenericMethod(typeArg), value, ctx);
    }

    /// <summary>Whether values of a type (as array, list or record contents) can be copied at all.</summary>
    private static bool IsCopyable(Type t)
    {
        if (t == typeof(string) || AuthoredFields.IsPlainValue(t) || typeof(EngineObject).IsAssignableFrom(t))
            return true;
        if (t.IsArray)
            return t.GetArrayRank() == 1 && IsCopyable(t.GetElementType()!);
        var element = AuthoredFields.ListElement(t);
        if (element != null)
            return IsCopyable(element);
        return AuthoredFields.IsPlainRecord(t);
    }

    /// <summary>Copy of one value of type T (a record, list or array element); null plan for values copied as they are.</summary>
    internal static class ValueCopier<T>
    {
        public static readonly Func<T, CopyContext, T>? Copy = Build();

        private static Func<T, CopyContext, T>? Build()
        {
            var t = typeof(T);
            if (t == typeof(string) || AuthoredFields.IsPlainValue(t) || typeof(Asset).IsAssignableFrom(t))
                return null;
            var v = Expression.Parameter(t, "v");
            var ctx = Expression.Parameter(typeof(CopyContext), "ctx");
            Expression? body;
            if (AuthoredFields.IsPlainRecord(t) && !typeof(EngineObject).IsAssignableFrom(t))
                body = BuildRecordBody(t, v, ctx);
            else
                body = CopyValue(v, t, ctx);
            return body == null ? null : Expression.Lambda<Func<T, CopyContext, T>>(body, v, ctx).Compile();
        }

        /// <summary>A fresh record (constructor defaults) with the authored fields copied from <c>v</c>.</summary>
        private static BlockExpression BuildRecordBody(Type t, ParameterExpression v, ParameterExpression ctx)
        {
            var r = Expression.Variable(t, "r");
            Expression create = t.IsValueType || t.GetConstructor(Type.EmptyTypes) != null
                ? Expression.New(t)
                : Expression.Convert(Expression.Call(typeof(System.Runtime.CompilerServices.RuntimeHelpers)
                    .GetMethod(nameof(System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject))!, Expression.Constant(t)), t);
            var body = new List<Expression> { Expression.Assign(r, create) };
            AddFieldCopies(body, v, r, t, ctx);
            body.Add(r);
            return Expression.Block(t, new[] { r }, body);
        }
    }
}

/// <summary>Deep copies called from compiled plans.</summary>
internal static class CopyHelpers
{
    private const int MaxDepth = 64;

    public static T[]? CopyArray<T>(T[]? source, CopyContext ctx)
    {
        if (source == null)
            return null;
        var copy = CopyPlans.ValueCopier<T>.Copy;
        if (copy == null)
            return (T[])source.Clone();
        var result = new T[source.Length];
        for (var i = 0; i < source.Length; i++)
            result[i] = copy(source[i], ctx);
        return result;
    }

    public static List<T>? CopyList<T>(List<T>? source, CopyContext ctx)
    {
        if (source == null)
            return null;
        var copy = CopyPlans.ValueCopier<T>.Copy;
        if (copy == null)
            return new List<T>(source);
        var result = new List<T>(source.Count);
        for (var i = 0; i < source.Count; i++)
            result.Add(copy(source[i], ctx));
        return result;
    }

    public static T? CopyRecord<T>(T? source, CopyContext ctx) where T : class
    {
        if (source == null)
            return null;
        if (++ctx.depth > MaxDepth)
            throw new InvalidOperationException($"Records nested deeper than {MaxDepth} levels (a cycle?) in {typeof(T).Name}");
        var result = CopyPlans.ValueCopier<T>.Copy!(source, ctx);
        ctx.depth--;
        return result;
    }

    public static T CopyStruct<T>(T source, CopyContext ctx) where T : struct => CopyPlans.ValueCopier<T>.Copy!(source, ctx);
}

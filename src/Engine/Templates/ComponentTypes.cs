using System.Reflection;

namespace Engine;

/// <summary>
/// Component types by the names data files give them: the full name ("Starlash.Spinner") or the simple name
/// ("Spinner") when only one loaded type has it. Types come from the engine and every assembly built on it;
/// assemblies those reference are loaded on a miss, since the runtime loads them only when code first needs them.
/// </summary>
internal static class ComponentTypes
{
    private static readonly object gate = new();
    private static readonly Assembly engine = typeof(Component).Assembly;
    private static readonly HashSet<Assembly> scanned = new();
    private static readonly Dictionary<string, Type> byFullName = new(StringComparer.Ordinal);
    // A simple name shared by several types maps to null: such types need their full name.
    private static readonly Dictionary<string, Type?> bySimpleName = new(StringComparer.Ordinal);

    /// <summary>The component type of that name, or none with the reason in <paramref name="problem"/>.</summary>
    public static Type? Find(string name, out string problem)
    {
        lock (gate)
        {
            if (TryGet(name, out var t, out problem))
                return t;
            if (ScanLoaded() | LoadReferenced())
            {
                if (TryGet(name, out t, out problem))
                    return t;
            }
            return null;
        }
    }

    private static bool TryGet(string name, out Type? type, out string problem)
    {
        problem = "";
        if (byFullName.TryGetValue(name, out var full))
        {
            type = full;
            return true;
        }
        if (bySimpleName.TryGetValue(name, out type))
        {
            if (type != null)
                return true;
            problem = $"component type name '{name}' is ambiguous; give its full name";
            return false;
        }
        problem = $"unknown component type '{name}'";
        return false;
    }

    private static bool ScanLoaded()
    {
        var added = false;
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!scanned.Contains(a) && BuildsOnEngine(a))
            {
                Scan(a);
                added = true;
            }
        }
        return added;
    }

    /// <summary>Loads the not yet loaded assemblies that scanned ones reference and that build on the engine.</summary>
    private static bool LoadReferenced()
    {
        var added = false;
        var loaded = new HashSet<string>(StringComparer.Ordinal);
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
            loaded.Add(a.GetName().Name ?? "");
        foreach (var a in new List<Assembly>(scanned))
        {
            foreach (var r in a.GetReferencedAssemblies())
            {
                if (loaded.Contains(r.Name ?? ""))
                    continue;
                try
                {
                    var next = Assembly.Load(r);
                    loaded.Add(r.Name ?? "");
                    if (!scanned.Contains(next) && BuildsOnEngine(next))
                    {
                        Scan(next);
                        added = true;
                    }
                }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                    // An optional reference that is not deployed cannot hold our components.
                }
            }
        }
        return added;
    }

    private static bool BuildsOnEngine(Assembly a)
    {
        if (a == engine)
            return true;
        foreach (var r in a.GetReferencedAssemblies())
        {
            if (r.Name == engine.GetName().Name)
                return true;
        }
        return false;
    }

    private static void Scan(Assembly a)
    {
        scanned.Add(a);
        Type?[] types;
        try
        {
            types = a.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types;
        }
        foreach (var t in types)
        {
            if (t == null || t.IsAbstract || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t))
                continue;
            byFullName[t.FullName!.Replace('+', '.')] = t;
            bySimpleName[t.Name] = bySimpleName.TryGetValue(t.Name, out var other) && other != t ? null : t;
        }
    }
}

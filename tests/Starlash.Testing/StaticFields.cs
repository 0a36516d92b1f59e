using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Starlash.Testing;

/// <summary>
/// The static fields of an assembly as text to compare two moments by: plain values by value, collections by their
/// count, events and hooks by their number of listeners, other objects by their type. Reading a field starts its
/// type, so taking a snapshot also registers every reset of the assembly.
/// </summary>
public static class StaticFields
{
    /// <summary>"Type.field" → described value, for every static field but constants and the compiler's own.</summary>
    public static SortedDictionary<string, string> Snapshot(Assembly assembly)
    {
        var result = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var type in assembly.GetTypes())
        {
            if (type.ContainsGenericParameters || type.IsDefined(typeof(CompilerGeneratedAttribute), false))
                continue;
            var fields = type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            foreach (var field in fields)
            {
                if (field.IsLiteral)
                    continue;
                result[NameOf(type, field)] = Describe(field.GetValue(null), depth: 0);
            }
        }
        return result;
    }

    /// <summary>
    /// Fields whose value differs between the snapshots, each as "name: before → after", leaving out the
    /// <paramref name="kept"/> ones (which must exist, so the list cannot go stale).
    /// </summary>
    public static List<string> Changed(SortedDictionary<string, string> before, SortedDictionary<string, string> after,
        IEnumerable<string> kept)
    {
        var skip = new HashSet<string>(kept, StringComparer.Ordinal);
        var changed = new List<string>();
        foreach (var name in skip)
        {
            if (!after.ContainsKey(name))
                changed.Add($"{name}: listed as kept but there is no such static");
        }
        foreach (var (name, value) in after)
        {
            if (skip.Contains(name))
                continue;
            var was = before.GetValueOrDefault(name, "(absent)");
            if (was != value)
                changed.Add($"{name}: {was} → {value}");
        }
        return changed;
    }

    private static string NameOf(Type type, FieldInfo field)
    {
        var name = field.Name;
        // An auto-property's field is named "<prop>k__BackingField".
        if (name.StartsWith('<') && name.IndexOf('>', StringComparison.Ordinal) is var end and > 0)
            name = name[1..end];
        return (type.FullName ?? type.Name).Replace('+', '.') + "." + name;
    }

    private static string Describe(object? value, int depth) => value switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        Delegate d => $"{d.GetInvocationList().Length} listener(s)",
        Array a when a.Length <= 64 => "[" + string.Join(", ", a.Cast<object?>().Select(e => Describe(e, depth + 1))) + "]",
        Array a => $"array of {a.Length}",
        IFormattable f when value.GetType().IsPrimitive || value is Enum || value is decimal =>
            f.ToString(null, CultureInfo.InvariantCulture),
        bool or char => value.ToString()!,
        ICollection c => $"{c.Count} item(s)",
        _ when CountOf(value) is { } n => $"{n} item(s)",
        _ when value.GetType().IsValueType && depth < 2 => DescribeFields(value, depth),
        _ => value.GetType().Name,
    };

    private static int? CountOf(object value) =>
        value.GetType().GetProperty("Count", BindingFlags.Public | BindingFlags.Instance)?.GetValue(value) as int?;

    private static string DescribeFields(object value, int depth)
    {
        var fields = value.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        return "{" + string.Join(", ", fields.Select(f => f.Name + "=" + Describe(f.GetValue(value), depth + 1))) + "}";
    }
}

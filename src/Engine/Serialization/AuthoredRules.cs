using System.Collections.Concurrent;
using System.ComponentModel.DataAnnotations;
using System.Reflection;

namespace Engine;

/// <summary>
/// The per-field rules both readers apply: <see cref="RangeAttribute"/> on numbers (counts that size buffers,
/// divisions of generated meshes) and <see cref="RequiredAttribute"/> on references an object cannot work
/// without, plus the object's own <see cref="IAuthoredCheck"/>.
/// </summary>
internal static class AuthoredRules
{
    private sealed record Rules(RangeAttribute? Range, RequiredAttribute? Required);

    private static readonly ConcurrentDictionary<FieldInfo, Rules> cache = new();

    private static Rules Of(FieldInfo f) => cache.GetOrAdd(f, static f => new Rules(
        f.GetCustomAttribute<RangeAttribute>(), f.GetCustomAttribute<RequiredAttribute>()));

    /// <summary>What is wrong with a value read for the field, or none.</summary>
    public static string? CheckValue(FieldInfo f, object? value)
    {
        var range = Of(f).Range;
        if (range == null || value == null || range.IsValid(value))
            return null;
        return $"{value} is outside {range.Minimum}..{range.Maximum}";
    }

    /// <summary>The first required field of <paramref name="target"/> left without a value, or none.</summary>
    public static string? MissingRequired(object target)
    {
        foreach (var f in AuthoredFields.Of(target.GetType()))
        {
            if (Of(f).Required != null && IsMissing(f.GetValue(target)))
                return f.Name;
        }
        return null;
    }

    // Destroyed engine objects count as missing, as they do for every other check of this engine.
    private static bool IsMissing(object? value) => value == null || value is EngineObject { IsDestroyed: true };

    /// <summary>The object's own problem, as a full JSON path below <paramref name="at"/> and a message.</summary>
    public static (string Path, string Problem)? CheckObject(object target, string at)
    {
        if (target is not IAuthoredCheck check || check.CheckAuthored() is not { } p)
            return null;
        return (p.Path.Length == 0 ? at : p.Path[0] == '[' ? at + p.Path : at + "." + p.Path, p.Problem);
    }
}

using System.Globalization;

namespace Vornak.HyperCasual;

/// <summary>Read-only view over the stored group strings, one per test index ("prefix_value").</summary>
public sealed class AbTestValueList
{
    private readonly IReadOnlyList<string>? values;

    public AbTestValueList(IReadOnlyList<string>? values) => this.values = values;

    /// <summary>The stored string at the index, or none.</summary>
    public string? GetTestGroupRawValue(int index) =>
        values == null || index < 0 || index >= values.Count ? null : values[index];

    /// <summary>The text after prefix + "_" when the stored string starts with exactly that.</summary>
    public bool TryGetTestGroupStringValue(out string? value, int index, string prefix)
    {
        var raw = GetTestGroupRawValue(index);
        var head = prefix + "_";
        if (raw != null && raw.StartsWith(head, StringComparison.Ordinal))
        {
            value = raw[head.Length..];
            return true;
        }
        value = null;
        return false;
    }

    public bool HasTestGroupValue(AbTestEntry entry) => TryGetTestGroupStringValue(out _, entry.index, entry.prefix);

    public string? GetTestGroupStringValue(int index, string prefix, string? defaultValue) =>
        TryGetTestGroupStringValue(out var v, index, prefix) ? v : defaultValue;

    /// <summary>The drawn value, or the entry's first value.</summary>
    public string? GetTestGroupStringValue(AbTestEntry entry) =>
        GetTestGroupStringValue(entry.index, entry.prefix, entry.values.Length > 0 ? entry.values[0] : null);

    public bool GetTestGroupBoolValue(AbTestEntry entry) => ToBool(GetTestGroupStringValue(entry)) ?? false;

    public int GetTestGroupIntValue(AbTestEntry entry) => ToInt(GetTestGroupStringValue(entry)) ?? 0;

    public int? GetTestGroupIntNullableValue(AbTestEntry entry) => ToInt(GetTestGroupStringValue(entry));

    /// <summary>"on" / "off" in any case; none for anything else, empty text or "null".</summary>
    public static bool? ToBool(string? value)
    {
        if (string.IsNullOrEmpty(value) || value == "null")
            return null;
        return value.ToLowerInvariant() switch
        {
            "on" => true,
            "off" => false,
            _ => null,
        };
    }

    /// <summary>A decimal 32-bit integer; none for anything else, empty text or "null".</summary>
    public static int? ToInt(string? value)
    {
        if (string.IsNullOrEmpty(value) || value == "null")
            return null;
        return int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : null;
    }
}

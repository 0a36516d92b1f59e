using System.Globalization;
using System.Text;
using Engine;

namespace Vornak.HyperCasual;

/// <summary>
/// A game's AB tests. The subclass names its tests by the members of an enumeration (member value = test
/// index), registers them in <see cref="OnCreateEntries"/> and reads the drawn groups in <see cref="FetchAssigned"/>.
/// </summary>
public abstract class AbTestsBase
{
    /// <summary>Registered tests by prefix, in registration order.</summary>
    protected readonly List<AbTestEntry> entries = new();

    /// <summary>Registers the tests and returns the active ones by index (absent slots for unused indices).</summary>
    public AbTestEntry?[] CreateEntries()
    {
        entries.Clear();
        OnCreateEntries();
        return ExtractActiveEntries();
    }

    /// <summary>Reads the drawn groups into the subclass's values.</summary>
    public virtual void FetchAssigned(AbTestValueList values) { }

    protected abstract void OnCreateEntries();

    /// <summary>Registers one test; an unknown or repeated prefix is logged and dropped.</summary>
    protected void Set<TEnum>(string prefix, string[] values, RequiredFeature requiredFeature = RequiredFeature.None)
        where TEnum : struct, Enum
    {
        try
        {
            if (Array.IndexOf(Enum.GetNames<TEnum>(), prefix) < 0)
                throw new ArgumentException($"AB test '{prefix}' is not a member of {typeof(TEnum).Name}");
            var member = Enum.Parse<TEnum>(prefix);
            if (Find(prefix) != null)
                throw new ArgumentException($"AB test '{prefix}' is registered twice");
            entries.Add(new AbTestEntry(Convert.ToInt32(member, CultureInfo.InvariantCulture), prefix, values, requiredFeature));
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>The registered test's first value, or none.</summary>
    public string? GetDefaultValue(string prefix)
    {
        var e = Find(prefix);
        return e == null || e.values.Length == 0 ? null : e.values[0];
    }

    protected AbTestEntry? Find(string prefix)
    {
        for (var i = 0; i < entries.Count; i++)
        {
            if (entries[i].prefix == prefix)
                return entries[i];
        }
        return null;
    }

    private AbTestEntry?[] ExtractActiveEntries()
    {
        var m = -1;
        for (var i = 0; i < entries.Count; i++)
            m = Math.Max(m, entries[i].index);
        if (m >= 100)
        {
            Log.Exception(new InvalidOperationException("AB Test index over 100. BUG!"));
            m = -1;
        }
        var slots = new AbTestEntry?[m + 1];
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.index < 0 || e.index > m)
                continue;
            var held = slots[e.index];
            if (held == null || held.values.Length < 2)
                slots[e.index] = e;
            else if (e.values.Length >= 2)
                Log.Exception(new InvalidOperationException(string.Format(CultureInfo.InvariantCulture,
                    "AB Test Index Duplication: {0}: {1} and {2} values:{3}",
                    e.index, held.prefix, e.prefix, e.values.Length)));
        }
        var text = new StringBuilder("[Active AB Tests]");
        for (var i = 0; i < slots.Length; i++)
            text.AppendFormat(CultureInfo.InvariantCulture, "\n{0}\t{1}", i, slots[i]?.prefix ?? "");
        Log.Info(text.ToString());
        return slots;
    }
}

namespace Vornak.HyperCasual;

/// <summary>Hardware a test needs; without it the device gets the group "null".</summary>
public enum RequiredFeature
{
    None = 0,
    Vibrator = 1,
}

/// <summary>One AB test: its fixed position in the stored list, its name and its groups.</summary>
public sealed class AbTestEntry
{
    public readonly int index;
    public readonly string prefix;
    public readonly string[] values;
    public readonly RequiredFeature requiredFeature;

    public AbTestEntry(int index, string prefix, string[] values, RequiredFeature requiredFeature = RequiredFeature.None)
    {
        this.index = index;
        this.prefix = prefix;
        this.values = values ?? Array.Empty<string>();
        this.requiredFeature = requiredFeature;
    }

    private static readonly string[] OnOff = { "on", "off" };

    /// <summary>A test with the groups "on" and "off".</summary>
    public static AbTestEntry CreateBool(int index, string prefix, RequiredFeature requiredFeature = RequiredFeature.None) =>
        new(index, prefix, OnOff, requiredFeature);
}

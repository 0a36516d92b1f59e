namespace Engine;

/// <summary>
/// A shader by name. The engine keeps no program: the back end maps the name to its own program
/// (unknown names fall back to its lit shader). One instance per name.
/// </summary>
public sealed class Shader
{
    /// <summary>Name of the back end's lit, textured shader; the default of new materials.</summary>
    public const string DefaultName = "Lit";

    private static readonly Dictionary<string, Shader> byName = new();

    private Shader(string name) => this.name = name;

    public string name { get; }

    /// <summary>The shader of that name (created on first use; names are case-sensitive).</summary>
    public static Shader Find(string name)
    {
        lock (byName)
        {
            if (!byName.TryGetValue(name, out var s))
                byName[name] = s = new Shader(name);
            return s;
        }
    }

    public override string ToString() => name;
}

/// <summary>Conventional render queue values; materials drawn in ascending order, transparent ones back to front.</summary>
public static class RenderQueue
{
    public const int Background = 1000;
    public const int Geometry = 2000;
    public const int AlphaTest = 2450;
    /// <summary>Materials at or above this queue are drawn blended, after the opaque ones.</summary>
    public const int Transparent = 3000;
    public const int Overlay = 4000;
}

using Engine;

public partial class LevelTable
{
    /// <summary>Number of level names.</summary>
    public int Count => levelNames?.Length ?? 0;

    /// <summary>Passes through the table that saved progress may count; far beyond any player, far below overflow.</summary>
    public const int MaxLoopCount = 100_000;

    /// <summary>
    /// Saved progress brought into the range the table can play: never negative (−1 would wrap to the last
    /// level), and at most <see cref="MaxLoopCount"/> passes, so that clearing levels never overflows it.
    /// </summary>
    public int ClampLevelIndex(int index)
    {
        var max = (int)Math.Min(int.MaxValue - 1L, Math.Max(1, Count) * (long)MaxLoopCount - 1);
        return Math.Clamp(index, 0, max);
    }

    /// <summary>Maps any index, negative ones too, into 0 … Count − 1; an empty table returns the index unchanged.</summary>
    public int NormalizeLevelIndex(int index)
    {
        var n = Count;
        return n == 0 ? index : ((index % n) + n) % n;
    }

    public string GetLevelName(int index) => Count == 0 ? "" : levelNames![NormalizeLevelIndex(index)];

    /// <summary>How many times the whole table has been played through before this index.</summary>
    public int GetLoopCount(int levelIndex) => Count == 0 ? 0 : levelIndex / Count;

    /// <summary>The level's path below "Levels/".</summary>
    public string GetLevelPath(int index) => WithSlash(rootPath) + GetLevelName(index);

    public string? GetLightingSceneName(int levelIndex) => colorSettings.GetLightingSceneName(levelIndex);

    /// <summary>The level template for an index, or none (logged) when the path holds none.</summary>
    public Level? LoadLevelTemplate(int index)
    {
        var path = "Levels/" + GetLevelPath(index);
        var template = Resources.Load<Level>(path);
        if (template == null)
            Log.Exception(new FileNotFoundException("レベルがないよ!! " + path + NamedBy()));
        heldTemplate = template;
        return template;
    }

    /// <summary>
    /// Starts reading the level template for an index in the background, to be built at the next poll of operations;
    /// a later <see cref="LoadLevelTemplate"/> then finds it ready. Nothing happens for a missing file (its load
    /// reports it).
    /// </summary>
    public void PrefetchLevelTemplate(int index)
    {
        if (Count > 0)
            Prefetch = Resources.LoadAsync<Level>("Levels/" + GetLevelPath(index));
    }

    /// <summary>The last prefetch started (profiling tools tell by it which frame built the next level).</summary>
    internal ResourceRequest? Prefetch { get; private set; }

    // The template last loaded stays referenced, so the release of unused assets between levels keeps it: playing a
    // level again (after a failure, most often) copies it without reading and parsing its file once more.
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0052", Justification = "Held, not read: the reference is what keeps it")]
    private Level? heldTemplate;

    /// <summary>A copy of the template under the parent, keeping the template's local placement; none without a template.</summary>
    public static Level? Instantiate(Level? template, Transform parent) =>
        template == null ? null : GameObject.Instantiate(template, parent);

    public Level? Instantiate(int index, Transform parent) => Instantiate(LoadLevelTemplate(index), parent);

    /// <summary>" (named by LevelTables/41)" for a table read from a resource, so the message names the file at fault.</summary>
    private string NamedBy() => source.Length > 0 ? " (named by " + source + ")" : "";

    private static string WithSlash(string? path) =>
        string.IsNullOrEmpty(path) || path.EndsWith('/') ? path ?? "" : path + "/";
}

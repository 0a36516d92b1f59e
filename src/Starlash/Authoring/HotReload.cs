using Engine;

namespace Starlash.Authoring;

/// <summary>
/// <c>--watch</c>: a saved level table, template, material or lighting scene under the assets folder is read off
/// the main thread, checked with the game's own reader and, when sound, taken into the game: cached data is
/// forgotten and the current level restarts with the new files, the progress kept. A file that does not load
/// changes nothing that runs; its problem (file, line, message) is logged and shown on screen until it loads.
/// </summary>
internal sealed class HotReload : IDisposable
{
    private readonly AssetWatcher watcher;
    private readonly ReloadErrorBanner banner;
    private readonly SortedDictionary<string, string> problems = new(StringComparer.Ordinal);
    private string? restartProblem;
    private bool restartDue;
    private bool changed;

    public HotReload(string assetsFolder, Scene scene)
    {
        watcher = new AssetWatcher(assetsFolder);
        banner = new ReloadErrorBanner(scene);
    }

    /// <summary>The banner's text now (empty while every watched file loads).</summary>
    public string Shown => banner.Shown;

    /// <summary>Once per frame on the main thread; never waits for a file.</summary>
    public void Poll()
    {
        watcher.Poll(Take);
        if (restartDue)
        {
            restartDue = false;
            Restart();
        }
        if (changed)
        {
            changed = false;
            var lines = problems.Values.ToList();
            if (restartProblem != null)
                lines.Add(restartProblem);
            banner.Show(lines);
        }
        banner.FollowScreen();
    }

    private void Take(string relative, byte[]? bytes, string? readError)
    {
        var kind = bytes == null ? AuthoredKinds.Of(relative) : AuthoredKinds.Of(relative, bytes);
        if (kind == AuthoredKind.None)
            return;
        var shown = "assets/" + relative;
        string? problem = null;
        if (bytes == null)
            problem = readError != null ? $"{shown}: cannot read it: {readError}" : $"{shown}: deleted";
        else
        {
            var found = AuthoredCheck.Problems(relative, bytes, kind, shown);
            if (found.Count > 0)
                problem = found[0].ToString();
        }
        if (problem != null)
        {
            problems[relative] = problem;
            changed = true;
            Log.Error("Hot reload: " + problem + " (the running data is kept)");
            return;
        }
        if (problems.Remove(relative))
        {
            changed = true;
            Log.Info("Hot reload: " + shown + " loads again");
        }
        if (AuthoredKinds.RestartsLevel(kind))
        {
            Log.Info("Hot reload: " + shown + " changed");
            restartDue = true;
        }
    }

    /// <summary>Forgets the cached data (except what a broken file last loaded as) and restarts the level with the files as they are.</summary>
    private void Restart()
    {
        var main = Main.Instance;
        if (main == null)
            return;
        var broken = problems.Keys.Select(KeyOf).ToHashSet(StringComparer.Ordinal);
        Resources.ForgetCached((path, type) =>
            (type == typeof(GameObject) || type == typeof(Material) || type == typeof(TextAsset)) && !broken.Contains(path));
        var errors = new List<string>();
        LogHandler collect = (m, _, t) =>
        {
            if (t is LogType.Error or LogType.Exception)
                errors.Add(m);
        };
        Log.MessageReceived += collect;
        bool restarted;
        try
        {
            restarted = main.ReloadAuthoredData();
        }
        finally
        {
            Log.MessageReceived -= collect;
        }
        var problem = restarted ? null
            : "the level cannot restart with the files as they are" + (errors.Count > 0 ? ": " + errors[0] : "") + " (it keeps running)";
        if (problem != restartProblem)
        {
            restartProblem = problem;
            changed = true;
        }
    }

    // The resource path of a file: "Enemies/Humanoid.json" and "Enemies/Materials/Robot.mat.json" are loaded as
    // "Enemies/Humanoid" and "Enemies/Materials/Robot".
    private static string KeyOf(string relative) =>
        relative.EndsWith(".mat.json", StringComparison.OrdinalIgnoreCase) ? relative[..^".mat.json".Length]
        : relative.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? relative[..^".json".Length]
        : relative;

    public void Dispose() => watcher.Dispose();
}

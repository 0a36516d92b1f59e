namespace Starlash.Replay;

/// <summary>The first line of a recording: what the run was and how it started.</summary>
internal sealed class ReplayHeader
{
    /// <summary>Version of the file layout this build writes and reads.</summary>
    public const int CurrentFormat = 1;

    public int format = CurrentFormat;
    public string build = "";
    public int seed;

    /// <summary>"game", "demo" or "scene" (then <see cref="scene"/> names it).</summary>
    public string mode = "game";

    public string? scene;
    public bool debugMenu;
    public bool fps;

    /// <summary>The wall-clock time the run started at (UTC); a replay's clock starts there.</summary>
    public DateTime clock;

    public ScreenFacts screen;

    /// <summary>The saved-data store as the run found it (the file's text), or none for a fresh start.</summary>
    public string? prefs;
}

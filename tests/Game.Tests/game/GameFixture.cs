using Engine;

/// <summary>
/// Fresh engine state for one test: a temporary data folder for the key-value store, a test platform and a
/// record of every log entry. Disposing removes the folder and resets the engine.
/// </summary>
public class GameFixture : IDisposable
{
    public readonly List<(string Message, string Stack, LogType Type)> Logged = new();
    public readonly string DataFolder = Path.Combine(Path.GetTempPath(), "starlash-game-" + Guid.NewGuid().ToString("N"));
    public readonly TestPlatform Platform = new();

    public GameFixture()
    {
        EngineState.Reset();
        Log.ConsoleOutput = false;
        Directory.CreateDirectory(DataFolder);
        Platform.PersistentDataPath = DataFolder;
        Engine.Platform.Use(Platform);
        PlayerPrefs.Initialize(DataFolder);
        Log.MessageReceived += (m, s, t) => Logged.Add((m, s, t));
    }

    /// <summary>Forgets the open store, as a restart of the process does; the file on disk stays.</summary>
    public void Restart()
    {
        EngineState.Reset();
        Engine.Platform.Use(Platform);
        PlayerPrefs.Initialize(DataFolder);
        Log.MessageReceived += (m, s, t) => Logged.Add((m, s, t));
    }

    /// <summary>Runs frames of 1/60 s until <paramref name="done"/> holds; fails when it does not within the limit.</summary>
    public static void PlayUntil(Func<bool> done, int maxFrames = 2000)
    {
        for (var i = 0; i < maxFrames && !done(); i++)
            PlayerLoop.RunFrame(1.0 / 60);
        Assert.True(done(), "the game did not get there in time");
    }

    public static void PlayFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
            PlayerLoop.RunFrame(1.0 / 60);
    }

    /// <summary>The graphic's rectangle in screen pixels (x, y from the bottom-left; width, height).</summary>
    public static Rect ScreenRect(Graphic g)
    {
        var c = new System.Numerics.Vector3[4];
        g.rectTransform!.GetWorldCorners(c);
        var x0 = MathF.Min(c[0].X, c[2].X);
        var y0 = MathF.Min(c[0].Y, c[2].Y);
        return new Rect(x0, y0, MathF.Max(c[0].X, c[2].X) - x0, MathF.Max(c[0].Y, c[2].Y) - y0);
    }

    public static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    public bool HasLog(LogType type, string text) => Logged.Exists(e => e.Type == type && e.Message.Contains(text, StringComparison.Ordinal));

    public virtual void Dispose()
    {
        EngineState.Reset();
        Log.ConsoleOutput = true;
        try
        {
            Directory.Delete(DataFolder, true);
        }
        catch (IOException)
        {
        }
    }
}

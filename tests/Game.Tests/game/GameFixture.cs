using Engine;

/// <summary>
/// A game test's world: a fresh engine, a temporary data folder holding the key-value store, a test platform and the
/// log captured. Disposing removes the folder and resets the engine.
/// </summary>
public class GameFixture : IDisposable
{
    private readonly FreshEngine engine = new();
    private readonly TempFolder data = new("game");
    private readonly LogCapture log = new();
    public readonly TestPlatform Platform = new();

    public GameFixture() => Start();

    public List<LogEntry> Logged => log.Entries;

    public string DataFolder => data.Path;

    /// <summary>Forgets the open store, as a restart of the process does; the file on disk stays.</summary>
    public void Restart()
    {
        engine.Restart();
        Start();
    }

    private void Start()
    {
        Platform.PersistentDataPath = DataFolder;
        Engine.Platform.Use(Platform);
        PlayerPrefs.Initialize(DataFolder);
        log.Listen();
    }

    /// <summary>A window of that size (and safe area) from here on.</summary>
    public void UseScreen(int width, int height, Rect? safeArea = null)
    {
        Platform.ScreenWidth = width;
        Platform.ScreenHeight = height;
        Platform.SafeAreaOverride = safeArea;
        Engine.Platform.Use(Platform);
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

    public bool HasLog(LogType type, string text) => log.Has(type, text);

    public virtual void Dispose()
    {
        log.Dispose();
        engine.Dispose();
        data.Dispose();
    }
}

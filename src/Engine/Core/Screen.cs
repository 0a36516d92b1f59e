namespace Engine;

/// <summary>
/// The output surface as the game sees it, in pixels. The platform layer (window or headless) keeps
/// these values current; cameras and UI layout read them.
/// </summary>
public static class Screen
{
    /// <summary>Dots per inch used when the platform cannot tell.</summary>
    public const float DefaultDpi = 96f;

    static Screen() => EngineState.Register(Reset);

    public static int width { get; internal set; } = 540;

    public static int height { get; internal set; } = 960;

    /// <summary>Pixel density; <see cref="DefaultDpi"/> when unknown.</summary>
    public static float dpi { get; internal set; } = DefaultDpi;

    /// <summary>Refresh rate in Hz (60 when the platform reports none).</summary>
    public static int refreshRate { get; internal set; } = 60;

    /// <summary>Part of the screen not covered by notches or system bars (the whole screen on a desktop).</summary>
    public static Rect safeArea
    {
        get => safeAreaValue ?? new Rect(0, 0, width, height);
        internal set => safeAreaValue = value;
    }

    public static bool fullScreen { get; internal set; }

    private static Rect? safeAreaValue;

    /// <summary>Width of the render resolution asked for by <see cref="SetResolution"/>; 0 = the surface width.</summary>
    public static int resolutionWidth { get; private set; }

    /// <summary>Height of the render resolution asked for by <see cref="SetResolution"/>; 0 = the surface height.</summary>
    public static int resolutionHeight { get; private set; }

    /// <summary>
    /// Asks for the frame to be rendered at this resolution and shown scaled to the surface, as a phone
    /// renders below its panel's resolution. The surface itself (and <see cref="width"/>, <see cref="height"/>,
    /// the input and UI coordinates) keeps its size; a desktop window also keeps its mode, so
    /// <paramref name="fullscreen"/> is only a wish of the caller.
    /// </summary>
    public static void SetResolution(int width, int height, bool fullscreen)
    {
        resolutionWidth = Math.Max(1, width);
        resolutionHeight = Math.Max(1, height);
    }

    /// <summary>Render resolution over the surface size (by the longer side), 1 when none was asked for.</summary>
    public static float resolutionScale =>
        resolutionWidth <= 0 ? 1f : (float)Math.Max(resolutionWidth, resolutionHeight) / Math.Max(width, height);

    /// <summary>Sets the surface size (the platform layer calls this on start and resize).</summary>
    public static void SetSize(int w, int h)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
    }

    private static void Reset()
    {
        width = 540;
        height = 960;
        dpi = DefaultDpi;
        refreshRate = 60;
        safeAreaValue = null;
        fullScreen = false;
        resolutionWidth = resolutionHeight = 0;
    }
}

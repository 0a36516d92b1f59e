namespace Engine;

/// <summary>
/// The output surface as the game sees it, in pixels. The platform layer (window or headless) keeps
/// these values current; cameras and UI layout read them.
/// </summary>
public static class Screen
{
    /// <summary>Dots per inch used when the platform cannot tell.</summary>
    public const float DefaultDpi = 96f;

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

    /// <summary>Sets the surface size (the platform layer calls this on start and resize).</summary>
    public static void SetSize(int w, int h)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
    }

    internal static void Reset()
    {
        width = 540;
        height = 960;
        dpi = DefaultDpi;
        refreshRate = 60;
        safeAreaValue = null;
        fullScreen = false;
    }
}

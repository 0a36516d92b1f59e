namespace Engine;

/// <summary>
/// The platform in use. Starting with the machine's own (no window); the executable or a test installs another with
/// <see cref="Use"/>, which also brings <see cref="Screen"/> up to date.
/// </summary>
public static class Platform
{
    private static readonly IPlatform machine = new MachinePlatform();

    public static IPlatform current { get; private set; } = machine;

    static Platform() => EngineState.Register(Reset);

    /// <summary>Installs a platform and copies its screen facts into <see cref="Screen"/>.</summary>
    public static void Use(IPlatform platform)
    {
        current = platform;
        ScreenChanged();
    }

    /// <summary>Copies the platform's screen facts into <see cref="Screen"/>; a window calls this after a resize.</summary>
    public static void ScreenChanged()
    {
        var p = current;
        Screen.SetSize(p.ScreenWidth, p.ScreenHeight);
        Screen.dpi = p.ScreenDpi > 0f && float.IsFinite(p.ScreenDpi) ? p.ScreenDpi : Screen.DefaultDpi;
        Screen.refreshRate = p.RefreshRate > 0 ? p.RefreshRate : 60;
        Screen.safeArea = p.SafeArea;
    }

    /// <summary>Back to the machine's own platform.</summary>
    private static void Reset()
    {
        current = machine;
    }
}

using Engine;

namespace Starlash.Replay;

/// <summary>The screen facts the game reads (its size, density and refresh rate), as a recording keeps them.</summary>
internal readonly record struct ScreenFacts(int width, int height, float dpi, int refreshRate)
{
    public static ScreenFacts Current => new(Screen.width, Screen.height, Screen.dpi, Screen.refreshRate);

    /// <summary>Makes the platform report these facts and the screen follow.</summary>
    public void ApplyTo(MachinePlatform platform)
    {
        platform.ScreenWidth = width;
        platform.ScreenHeight = height;
        platform.ScreenDpi = dpi;
        platform.RefreshRate = refreshRate;
        Platform.ScreenChanged();
    }
}

using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// The one raylib window and its GL context. Everything GL-related must run on the thread that
/// called <see cref="Open"/>.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    /// <summary>Refresh rate reported when the monitor gives none (virtual displays report 0).</summary>
    public const int FallbackRefreshRate = 60;

    public bool IsOpen { get; private set; }

    public bool ShouldClose => !IsOpen || RL.WindowShouldClose();

    /// <summary>Seconds the last frame took, as raylib measured it.</summary>
    public float FrameTime => RL.GetFrameTime();

    public int PixelWidth => RL.GetRenderWidth();

    public int PixelHeight => RL.GetRenderHeight();

    /// <param name="displayFound">Called once the display is known to be there, just before the window and its GL
    /// context are made (the longest part of opening).</param>
    public void Open(WindowOptions options, Action? displayFound = null)
    {
        if (IsOpen)
            throw new InvalidOperationException("The window is already open");
        using var probe = X11Display.Connect(out var problem) ?? throw new NoDisplayException(problem!);
        // Before anything runs beside the opening: raylib's CPU-side work there logs through the same level.
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        displayFound?.Invoke();
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (options.msaa)
            flags |= ConfigFlags.Msaa4xHint;
        if (options.hidden)
            flags |= ConfigFlags.HiddenWindow;
        RL.SetConfigFlags(flags);
        RL.InitWindow(options.width, options.height, options.title);
        if (!RL.IsWindowReady())
            throw new InvalidOperationException("Could not open a window (is a display available?)");
        IsOpen = true;
        if (options.fitMonitor)
            FitMonitor();
        if (options.fullscreen)
            GoFullscreen();
        RL.SetExitKey(KeyboardKey.Null);
        defaultTargetFps = options.targetFps;
        FollowTargetFrameRate();
        Gl.Load();
    }

    private int defaultTargetFps;
    private int appliedTargetFps = int.MinValue;

    /// <summary>Paces frames at <see cref="Application.targetFrameRate"/> when the game sets one, else at the window's option.</summary>
    public void FollowTargetFrameRate()
    {
        var wanted = Application.targetFrameRate > 0 ? Application.targetFrameRate : defaultTargetFps;
        if (wanted == appliedTargetFps)
            return;
        RL.SetTargetFPS(wanted);
        appliedTargetFps = wanted;
    }

    private int windowedWidth;
    private int windowedHeight;

    public bool IsFullscreen => IsOpen && RL.IsWindowFullscreen();

    /// <summary>The window has the input focus.</summary>
    public bool IsFocused => IsOpen && RL.IsWindowFocused();

    /// <summary>Size of the window when not full screen, in window units: the size to open it at next time.</summary>
    public (int Width, int Height) WindowedSize =>
        IsFullscreen ? (windowedWidth, windowedHeight) : (RL.GetScreenWidth(), RL.GetScreenHeight());

    /// <summary>Full screen on the window's monitor, or back to the windowed size it had before.</summary>
    public void ToggleFullscreen()
    {
        if (!IsOpen)
            return;
        if (!RL.IsWindowFullscreen())
        {
            GoFullscreen();
            return;
        }
        RL.ToggleFullscreen();
        RL.SetWindowSize(windowedWidth, windowedHeight);
    }

    /// <summary>Shrinks the window to fit its monitor when it was asked for more than the monitor shows.</summary>
    private static void FitMonitor()
    {
        var monitor = RL.GetCurrentMonitor();
        int mw = RL.GetMonitorWidth(monitor), mh = RL.GetMonitorHeight(monitor);
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        if (mw <= 0 || mh <= 0 || (w <= mw && h <= mh))
            return;
        var scale = Math.Min((float)mw / w, (float)mh / h);
        RL.SetWindowSize(Math.Max(1, (int)(w * scale)), Math.Max(1, (int)(h * scale)));
    }

    private void GoFullscreen()
    {
        windowedWidth = RL.GetScreenWidth();
        windowedHeight = RL.GetScreenHeight();
        var monitor = RL.GetCurrentMonitor();
        RL.SetWindowSize(RL.GetMonitorWidth(monitor), RL.GetMonitorHeight(monitor));
        RL.ToggleFullscreen();
    }

    public void Dispose()
    {
        if (!IsOpen)
            return;
        IsOpen = false;
        RL.CloseWindow();
    }
}

/// <summary>There is no display to open the window on.</summary>
public sealed class NoDisplayException(string message) : InvalidOperationException(message);

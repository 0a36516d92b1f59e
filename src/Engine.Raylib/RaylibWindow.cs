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

    public void Open(WindowOptions options)
    {
        if (IsOpen)
            throw new InvalidOperationException("The window is already open");
        if (X11Display.Problem() is { } problem)
            throw new NoDisplayException(problem);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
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

    private static void GoFullscreen()
    {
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

namespace Engine.Raylib;

/// <summary>
/// Runs the engine's player loop in a raylib window: raylib's frame time drives each frame, the loop's
/// input hook reads the window's input, its render hook draws the scene and the UI. Optionally stops
/// after a number of frames and saves the last one as a PNG.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private readonly RaylibWindow window = new();
    private readonly FrameRenderer renderer = new();
    private readonly AudioPlayer audio = new();
    private string? screenshotPath;
    private bool captureThisFrame;
    private string? screenshotProblem;
    private bool screenshotSaved;

    /// <summary>Extra input read each frame after the window's own (scripted pointers).</summary>
    public Action? extraInput;

    /// <summary>
    /// Tell the game when the window loses or gains the focus (it pauses); off for scripted runs, which nobody
    /// plays and which must show what their script says even when another window takes the focus.
    /// </summary>
    public bool reportFocus = true;

    /// <summary>
    /// When set, the time of each frame (by its index from 0) instead of the window's clock, and the window's own
    /// keys and pointers are not read: <see cref="extraInput"/> is the only input (a replay).
    /// </summary>
    public Func<int, double>? frameTimes;

    /// <summary>Frames run so far.</summary>
    public int FramesRun { get; private set; }

    public FrameRenderer Renderer => renderer;

    public AudioPlayer Audio => audio;

    /// <summary>
    /// Opens the window and installs it as the platform and as the loop's input and render hooks. While raylib makes
    /// the window and its GL context, the longest part of a start, the UI font is rasterised, the audio device opened
    /// and <paramref name="alongside"/> run, each on a worker thread. <paramref name="alongside"/> is the caller's own
    /// start-up: it must call nothing of raylib's, and it sees the platform the caller installed, since the window
    /// becomes the platform only after it. It has finished when Open returns, and what it throws, Open throws.
    /// </summary>
    public void Open(WindowOptions options, IPlatform machine, Action? alongside = null)
    {
        Task<UiFont.Raster?>? font = null;
        Task? sound = null;
        Task? beside = null;
        try
        {
            window.Open(options, () =>
            {
                var fontPath = renderer.fontPath;
                font = Task.Run(() => UiFont.Rasterise(fontPath));
                // The audio device is raylib's but not the GL's: it may open on any thread.
                if (options.audio)
                    sound = Task.Run(audio.Open);
                if (alongside != null)
                    beside = Task.Run(alongside);
            });
            renderer.Load(options.msaa, Join(font));
            Join(sound);
        }
        catch
        {
            // Nothing goes on beside a caller that handles the failure.
            JoinQuietly(font);
            JoinQuietly(sound);
            JoinQuietly(beside);
            throw;
        }
        Join(beside);
        Platform.Use(new WindowPlatform(machine));
        BackendAccess.ReportFullScreen(options.fullscreen);
        PlayerLoop.pollInput = PollInput;
        PlayerLoop.render = Render;
        Application.isPlaying = true;
    }

    // Start-up joins: the first frame needs what the workers made, so waiting here is the point.
#pragma warning disable RS0030
    private static T? Join<T>(Task<T>? task) => task == null ? default : task.GetAwaiter().GetResult();

    private static void Join(Task? task) => task?.GetAwaiter().GetResult();

    private static void JoinQuietly(Task? task)
    {
        try
        {
            task?.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
#pragma warning restore RS0030

    /// <summary>
    /// Runs frames until the window closes, the game quits, or <paramref name="frames"/> (when not negative)
    /// have run. With <paramref name="screenshot"/>, the last frame is saved there. Returns the exit code.
    /// </summary>
    public int Run(int frames = -1, string? screenshot = null)
    {
        screenshotPath = screenshot;
        screenshotProblem = null;
        screenshotSaved = false;
        while (!Application.isQuitRequested && (frames < 0 || FramesRun < frames))
        {
            // Without a frame budget the last frame is the one drawn after a close request.
            var closing = window.ShouldClose;
            window.FollowTargetFrameRate();
            captureThisFrame = screenshotPath != null && (closing || (frames >= 0 && FramesRun == frames - 1));
            PlayerLoop.RunFrame(frameTimes != null ? frameTimes(FramesRun) : FramesRun == 0 ? 0 : RealFrameTime());
            FramesRun++;
            if (closing)
                break;
        }
        Application.isPlaying = false;
        Application.NotifyQuitting();
        if (screenshotPath != null && !screenshotSaved)
        {
            // A quit before the last frame also leaves no picture: that is a failure of the run, not a success.
            Log.Error($"Could not save the screenshot to {screenshotPath}: " +
                      (screenshotProblem ?? "the run ended before the frame to capture was drawn"));
            return Application.exitCode != 0 ? Application.exitCode : 1;
        }
        return Application.exitCode;
    }

    /// <summary>The last frame's time on the window's clock; at most one fixed step after a frame whose time is not played.</summary>
    private double RealFrameTime()
    {
        double t = window.FrameTime;
        return PlayerLoop.frameTimeDiscarded ? Math.Min(t, Time.fixedDeltaTime) : t;
    }

    /// <summary>The window itself: its size to remember, its mode.</summary>
    public RaylibWindow Window => window;

    /// <summary>
    /// Keys, pointers and scripted input; then the window's own keys (F11 toggles full screen), its size (the
    /// screen facts follow every change, also one made by the program) and its focus.
    /// </summary>
    private void PollInput()
    {
        if (frameTimes == null)
        {
            KeyboardInput.Poll();
            PointerInput.Poll();
        }
        extraInput?.Invoke();
        if (Keyboard.GetKeyDown(Key.F11))
            window.ToggleFullscreen();
        BackendAccess.ReportFullScreen(window.IsFullscreen);
        if (RL.IsWindowResized() || Platform.current.ScreenWidth != Screen.width || Platform.current.ScreenHeight != Screen.height)
            Platform.ScreenChanged();
        if (frameTimes == null && reportFocus)
            Application.SetFocused(window.IsFocused);
    }

    private void Render()
    {
        audio.Update();
        RL.BeginDrawing();
        try
        {
            renderer.Draw();
            if (captureThisFrame)
            {
                screenshotSaved = Screenshot.Save(screenshotPath!, out var problem);
                screenshotProblem = screenshotSaved ? null : problem;
            }
        }
        finally
        {
            RL.EndDrawing();
        }
    }

    public void Dispose()
    {
        if (PlayerLoop.render == Render)
            PlayerLoop.render = null;
        if (PlayerLoop.pollInput == PollInput)
            PlayerLoop.pollInput = null;
        audio.Close();
        renderer.Unload();
        window.Dispose();
    }
}

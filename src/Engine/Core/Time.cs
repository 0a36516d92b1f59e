namespace Engine;

/// <summary>
/// Frame and fixed-tick time, written by the player loop. During a fixed tick <see cref="deltaTime"/>
/// reads as <see cref="fixedDeltaTime"/> and <see cref="time"/> as <see cref="fixedTime"/>, as game code
/// written for a conventional engine expects. Running totals are kept in double precision so long
/// sessions do not lose resolution; the float views are rounded from them.
/// </summary>
public static class Time
{
    private static float frameDelta;
    private static float fixedDelta = 0.02f;
    private static float timeScaleValue = 1f;
    private static float maximumDelta = 1f / 3f;

    static Time() => EngineState.Register(Reset);

    /// <summary>Scaled time of this frame (or the fixed step inside a fixed tick), capped via <see cref="maximumDeltaTime"/>.</summary>
    public static float deltaTime => inFixedTimeStep ? fixedDelta : frameDelta;

    /// <summary>Unscaled, capped time of this frame.</summary>
    public static float unscaledDeltaTime { get; internal set; }

    /// <summary><see cref="unscaledDeltaTime"/> in double precision: handed back to the loop, it runs the same frame again (replays).</summary>
    public static double unscaledDeltaTimeAsDouble { get; private set; }

    /// <summary>Multiplies frame time and fixed-tick frequency; 0 pauses both. Negative or NaN values are refused.</summary>
    public static float timeScale
    {
        get => timeScaleValue;
        set => timeScaleValue = value >= 0f && float.IsFinite(value)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), "time scale must be zero or positive");
    }

    /// <summary>Shortest fixed tick; a frame of 1/60 s then runs at most about 170 ticks.</summary>
    public const float MinimumFixedDeltaTime = 1e-4f;

    /// <summary>
    /// Length of one fixed tick in scaled seconds; settable at any time (also inside a tick), governs the
    /// following ticks. Game code computes it from a slow-motion factor that can come close to zero, so
    /// shorter values are raised to <see cref="MinimumFixedDeltaTime"/> instead of being refused; NaN and
    /// infinity leave the step as it is.
    /// </summary>
    public static float fixedDeltaTime
    {
        get => fixedDelta;
        set
        {
            if (float.IsFinite(value))
                fixedDelta = MathF.Max(value, MinimumFixedDeltaTime);
        }
    }

    /// <summary>Upper bound of one frame's unscaled delta, so a stall does not run hundreds of ticks.</summary>
    public static float maximumDeltaTime
    {
        get => maximumDelta;
        set => maximumDelta = value > 0f && !float.IsNaN(value)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), "maximum delta must be positive");
    }

    /// <summary>Scaled time since start at the beginning of this frame (the fixed tick's time inside a fixed tick).</summary>
    public static float time => (float)timeAsDouble;

    /// <summary><see cref="time"/> in double precision.</summary>
    public static double timeAsDouble => inFixedTimeStep ? fixedTimeAsDouble : frameTime;

    /// <summary>Unscaled time since start at the beginning of this frame.</summary>
    public static float unscaledTime => (float)unscaledTimeAsDouble;

    /// <summary><see cref="unscaledTime"/> in double precision.</summary>
    public static double unscaledTimeAsDouble { get; internal set; }

    /// <summary>Scaled time at the current or last fixed tick.</summary>
    public static float fixedTime => (float)fixedTimeAsDouble;

    /// <summary><see cref="fixedTime"/> in double precision.</summary>
    public static double fixedTimeAsDouble { get; internal set; }

    /// <summary>Frames begun since start (the first frame is 1).</summary>
    public static int frameCount { get; internal set; }

    /// <summary>True while fixed-tick callbacks run.</summary>
    public static bool inFixedTimeStep { get; internal set; }

    /// <summary>Wall-clock seconds since the process started, from the platform's clock (not affected by scale, caps or headless stepping).</summary>
    public static float realtimeSinceStartup => (float)Platform.current.RealtimeSinceStartup;

    /// <summary>Same as <see cref="realtimeSinceStartup"/> in double precision.</summary>
    public static double realtimeSinceStartupAsDouble => Platform.current.RealtimeSinceStartup;

    /// <summary>Scaled time of the frame, whatever step is running (the scheduler measures waits against it).</summary>
    internal static double frameTime { get; set; }

    internal static void SetFrameDelta(float scaled, double unscaled)
    {
        frameDelta = scaled;
        unscaledDeltaTime = (float)unscaled;
        unscaledDeltaTimeAsDouble = unscaled;
    }

    /// <summary>Back to start values.</summary>
    private static void Reset()
    {
        frameDelta = 0;
        unscaledDeltaTime = 0;
        unscaledDeltaTimeAsDouble = 0;
        timeScaleValue = 1f;
        fixedDelta = 0.02f;
        maximumDelta = 1f / 3f;
        frameTime = unscaledTimeAsDouble = fixedTimeAsDouble = 0;
        frameCount = 0;
        inFixedTimeStep = false;
    }
}

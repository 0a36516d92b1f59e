using System.Diagnostics;

namespace Engine;

/// <summary>
/// Frame and fixed-tick time, written by the player loop. During a fixed tick <see cref="deltaTime"/>
/// reads as <see cref="fixedDeltaTime"/>, as game code written for a conventional engine expects.
/// </summary>
public static class Time
{
    private static readonly Stopwatch clock = Stopwatch.StartNew();
    private static float frameDelta;
    private static float fixedDelta = 0.02f;

    /// <summary>Scaled time of this frame (or the fixed step inside a fixed tick), capped via <see cref="maximumDeltaTime"/>.</summary>
    public static float deltaTime => inFixedTimeStep ? fixedDelta : frameDelta;

    /// <summary>Unscaled, capped time of this frame.</summary>
    public static float unscaledDeltaTime { get; internal set; }

    /// <summary>Multiplies frame time and fixed-tick frequency; 0 pauses both.</summary>
    public static float timeScale { get; set; } = 1f;

    /// <summary>Length of one fixed tick in scaled seconds; settable at any time, governs the following ticks.</summary>
    public static float fixedDeltaTime
    {
        get => fixedDelta;
        set => fixedDelta = value > 1e-5f ? value : throw new ArgumentOutOfRangeException(nameof(value), "fixed step must be positive");
    }

    /// <summary>Upper bound of one frame's unscaled delta, so a stall does not run hundreds of ticks.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Scaled time since start at the beginning of this frame.</summary>
    public static float time { get; internal set; }

    /// <summary>Unscaled time since start at the beginning of this frame.</summary>
    public static float unscaledTime { get; internal set; }

    /// <summary>Scaled time at the current or last fixed tick.</summary>
    public static float fixedTime { get; internal set; }

    /// <summary>Frames begun since start (the first frame is 1).</summary>
    public static int frameCount { get; internal set; }

    /// <summary>True while fixed-tick callbacks run.</summary>
    public static bool inFixedTimeStep { get; internal set; }

    /// <summary>Wall-clock seconds since the process started (not affected by scale, caps or headless stepping).</summary>
    public static float realtimeSinceStartup => (float)clock.Elapsed.TotalSeconds;

    /// <summary>Same as <see cref="realtimeSinceStartup"/> in double precision.</summary>
    public static double realtimeSinceStartupAsDouble => clock.Elapsed.TotalSeconds;

    internal static void SetFrameDelta(float scaled, float unscaled)
    {
        frameDelta = scaled;
        unscaledDeltaTime = unscaled;
    }

    /// <summary>Back to start values; for tests.</summary>
    public static void Reset()
    {
        frameDelta = 0;
        unscaledDeltaTime = 0;
        timeScale = 1f;
        fixedDelta = 0.02f;
        maximumDeltaTime = 1f / 3f;
        time = unscaledTime = fixedTime = 0;
        frameCount = 0;
        inFixedTimeStep = false;
    }
}

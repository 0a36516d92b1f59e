using System.Diagnostics;

namespace Engine;

/// <summary>
/// One rendered frame of the engine, always in this order: advance time and audio play positions → poll input
/// (keys pressed in the previous frame are forgotten first) →
/// pointer events to UI handlers → pending starts →
/// the fixed ticks that are due (each: pending starts, then the fixed-tick callbacks) → pending starts →
/// updates → async operations → resumable sequences that are ready → late updates → UI layout → render → end of
/// frame (deferred destruction, log entries from other threads).
/// </summary>
/// <remarks>
/// The host measures the frame time and hands it in: a window passes the real elapsed time, a headless
/// run a fixed simulated step, so tests and scripted runs are deterministic. The engine does not step any
/// physics world in the fixed ticks; the game's root object does that from its fixed-tick callback.
/// A callback or hook that throws is logged and the frame goes on.
/// </remarks>
public static class PlayerLoop
{
    // A frame time equal to the fixed step up to float rounding must give exactly one tick.
    private const double TickTolerance = 1e-6;

    private static double accumulator;

    static PlayerLoop() => EngineState.Register(Reset);

    /// <summary>Reads input devices; set by the window back end (or a script driving a headless run).</summary>
    public static Action? pollInput { get; set; }

    /// <summary>Draws the frame; set by the window back end. Headless runs have none.</summary>
    public static Action? render { get; set; }

    /// <summary>Told each fixed tick's start and end (high-resolution timestamps); for profiling tools.</summary>
    internal static Action<long, long>? tickObserver;

    /// <summary>
    /// The frame being run asked (<see cref="DiscardFrameTime"/>) that the time it takes not be played: a host on a
    /// real clock then hands the next frame at most one fixed step. Hosts on a simulated clock have nothing to drop.
    /// </summary>
    public static bool frameTimeDiscarded { get; private set; }

    /// <summary>
    /// The time this frame takes is not played (a level load: the frame after it would otherwise catch the load's
    /// time up in one burst of fixed ticks, and the new level would jump ahead as it first shows).
    /// </summary>
    public static void DiscardFrameTime() => frameTimeDiscarded = true;

    /// <summary>
    /// Told what allocated on the main thread, for profiling tools: a stage's name or the component whose callback
    /// it was, and the bytes. Only allocations are reported; the observer's own do not count.
    /// </summary>
    internal static Action<object, long>? allocationObserver;

    private static long allocationMark;

    /// <summary>Runs one frame that took <paramref name="unscaledDeltaTime"/> seconds of the host's clock.</summary>
    public static void RunFrame(double unscaledDeltaTime)
    {
        frameTimeDiscarded = false;
        Observe(null);
        AdvanceTime(unscaledDeltaTime);
        AudioSource.AdvanceAll(Time.unscaledDeltaTime);
        Keyboard.NextFrame();
        Observe("time");
        RunHook(pollInput);
        Observe("input");
        EventSystem.Process();
        Observe("pointer events");
        LiveComponents.RunPendingStarts();
        Observe("starts");
        RunFixedTicks();
        LiveComponents.RunPendingStarts();
        Observe("starts");
        RunUpdates();
        AsyncOperation.PollAll();
        Observe("async operations");
        Scheduler.ResumeReady();
        Observe("sequences");
        RunLateUpdates();
        Canvas.UpdateAllLayouts();
        Observe("layout");
        RunHook(render);
        Observe("render");
        DestroyQueue.Flush();
        Log.DeliverPending();
        RepeatedExceptions.EndFrame();
        Observe("end of frame");
    }

    /// <summary>Reports what was allocated since the last mark to <see cref="allocationObserver"/>, if any, as <paramref name="what"/>'s.</summary>
    private static void Observe(object? what)
    {
        if (allocationObserver == null)
            return;
        var bytes = GC.GetAllocatedBytesForCurrentThread() - allocationMark;
        if (what != null && bytes > 0)
            allocationObserver(what, bytes);
        allocationMark = GC.GetAllocatedBytesForCurrentThread();
    }

    private static void AdvanceTime(double raw)
    {
        // A clock that stalls or jumps backwards gives an empty frame, never negative time.
        var unscaled = raw > 0 ? Math.Min(raw, Time.maximumDeltaTime) : 0.0;
        var scaled = unscaled * Time.timeScale;
        Time.frameCount++;
        Time.unscaledTimeAsDouble += unscaled;
        Time.frameTime += scaled;
        Time.SetFrameDelta((float)scaled, unscaled);
        accumulator += scaled;
    }

    private static void RunFixedTicks()
    {
        while (true)
        {
            // Read every tick: a fixed-tick callback may change the step for the ticks that follow.
            double step = Time.fixedDeltaTime;
            if (accumulator < step * (1 - TickTolerance))
                break;
            accumulator -= step;
#pragma warning disable RS0030 // profiling: the timestamps go to the observer, never into the loop's state
            var started = tickObserver != null ? Stopwatch.GetTimestamp() : 0;
#pragma warning restore RS0030
            Time.fixedTimeAsDouble += step;
            LiveComponents.RunPendingStarts();
            Observe("starts");
            Time.inFixedTimeStep = true;
            var list = LiveComponents.FixedUpdate;
            var n = list.Count;
            for (var i = 0; i < n; i++)
            {
                var f = list[i];
                if (f == null || !((Component)f).Started)
                    continue;
                try
                {
                    f.FixedUpdate();
                }
                catch (Exception e)
                {
                    RepeatedExceptions.Report(e);
                }
                Observe(f);
            }
            Time.inFixedTimeStep = false;
            list.Compact();
#pragma warning disable RS0030 // profiling, as above
            tickObserver?.Invoke(started, Stopwatch.GetTimestamp());
#pragma warning restore RS0030
        }
    }

    private static void RunUpdates()
    {
        var list = LiveComponents.Update;
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var u = list[i];
            if (u == null || !((Component)u).Started)
                continue;
            try
            {
                u.Update();
            }
            catch (Exception e)
            {
                RepeatedExceptions.Report(e);
            }
            Observe(u);
        }
        list.Compact();
    }

    private static void RunLateUpdates()
    {
        var list = LiveComponents.LateUpdate;
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var l = list[i];
            if (l == null || !((Component)l).Started)
                continue;
            try
            {
                l.LateUpdate();
            }
            catch (Exception e)
            {
                RepeatedExceptions.Report(e);
            }
            Observe(l);
        }
        list.Compact();
    }

    private static void RunHook(Action? hook)
    {
        if (hook == null)
            return;
        try
        {
            hook();
        }
        catch (Exception e)
        {
            RepeatedExceptions.Report(e);
        }
    }

    /// <summary>Drops the hooks and the fixed-tick remainder.</summary>
    private static void Reset()
    {
        accumulator = 0;
        pollInput = null;
        render = null;
        tickObserver = null;
        frameTimeDiscarded = false;
        allocationObserver = null;
    }
}

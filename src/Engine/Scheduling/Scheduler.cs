using System.Collections;

namespace Engine;

/// <summary>
/// Runs resumable sequences. The first step runs inside <see cref="Start"/>; later steps run in the player
/// loop's resumption pass, after the frame's updates. A sequence that suspended in a frame resumes no
/// earlier than the next frame, except that the end of a sequence resumes the sequences waiting on it
/// at once. Sequences run in the order they were started. A sequence whose owner is destroyed (or
/// queued for destruction) or whose object is deactivated ends and never resumes.
/// </summary>
internal static class Scheduler
{
    // Float seconds of a wait meet double frame time: 0.1 s over 0.02 s frames must end in frame five.
    private const double Tolerance = 1e-6;

    private static readonly List<Coroutine> running = new();

    static Scheduler() => EngineState.Register(Reset);

    public static int Count => running.Count;

    /// <summary>Sequences started and not yet compacted away (what they hold counts as in use for resource release).</summary>
    public static IReadOnlyList<Coroutine> Running => running;

    public static Coroutine Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!CanRun(owner))
        {
            Log.Error($"Coroutine couldn't be started because the game object '{owner.gameObject?.name}' is inactive or destroyed");
            return new Coroutine(owner);
        }
        var c = new Coroutine(owner, routine);
        running.Add(c);
        owner.runningSequences++;
        Step(c);
        return c;
    }

    public static void Stop(Coroutine c)
    {
        if (!c.isDone)
            End(c);
    }

    public static void StopAll(Component owner)
    {
        if (owner.runningSequences == 0)
            return;
        for (var i = 0; i < running.Count; i++)
        {
            var c = running[i];
            if (c.owner == owner && !c.isDone)
                End(c);
        }
    }

    /// <summary>Called when a component stops receiving callbacks: its sequences end if its object went inactive or away.</summary>
    public static void OwnerWentDown(Component owner)
    {
        if (owner.runningSequences > 0 && !CanRun(owner))
            StopAll(owner);
    }

    /// <summary>The resumption pass of one frame.</summary>
    public static void ResumeReady()
    {
        // Sequences started during the pass have already run their first step.
        var n = running.Count;
        for (var i = 0; i < n; i++)
        {
            var c = running[i];
            if (c.isDone)
                continue;
            if (!CanRun(c.owner))
            {
                End(c);
                continue;
            }
            if (IsReady(c))
                Resume(c);
        }
        Compact();
    }

    /// <summary>Steps a sequence and, when that ends it, the sequences waiting on it.</summary>
    private static void Resume(Coroutine c)
    {
        Step(c);
        if (c.isDone)
            ResumeWaitersOf(c);
    }

    private static void ResumeWaitersOf(Coroutine ended)
    {
        for (var i = 0; i < running.Count; i++)
        {
            var w = running[i];
            if (!w.isDone && w.wait == WaitKind.Sequence && w.waitingOn == ended && CanRun(w.owner))
                Resume(w);
        }
    }

    private static bool IsReady(Coroutine c)
    {
        if (c.suspendedFrame >= Time.frameCount)
            return false;
        switch (c.wait)
        {
            case WaitKind.Sequence:
                return ((Coroutine)c.waitingOn!).isDone;
            case WaitKind.ScaledSeconds:
                return Time.frameTime >= c.until - Tolerance;
            case WaitKind.UnscaledSeconds:
                return Time.unscaledTimeAsDouble >= c.until - Tolerance;
            case WaitKind.Operation:
                return ((AsyncOperation)c.waitingOn!).isDone;
            case WaitKind.Until:
            case WaitKind.While:
                bool value;
                try
                {
                    value = ((Func<bool>)c.waitingOn!)();
                }
                catch (Exception e)
                {
                    RepeatedExceptions.Report(e);
                    End(c);
                    return false;
                }
                return value == (c.wait == WaitKind.Until);
            default:
                return true;
        }
    }

    /// <summary>Runs the sequence to its next suspension (nested sequences run inline) or its end.</summary>
    private static void Step(Coroutine c)
    {
        while (true)
        {
            var e = c.current!;
            bool moved;
            try
            {
                moved = e.MoveNext();
            }
            catch (Exception ex)
            {
                RepeatedExceptions.Report(ex);
                End(c);
                return;
            }
            if (c.isDone)
                return; // stopped from inside its own step
            if (!moved)
            {
                if (c.callers is { Count: > 0 })
                {
                    c.current = c.callers.Pop();
                    continue;
                }
                End(c);
                return;
            }
            var y = e.Current;
            c.waitingOn = null;
            switch (y)
            {
                case null:
                    c.wait = WaitKind.NextFrame;
                    break;
                case WaitForSeconds s:
                    c.wait = WaitKind.ScaledSeconds;
                    c.until = Time.frameTime + s.seconds;
                    break;
                case WaitForSecondsRealtime s:
                    c.wait = WaitKind.UnscaledSeconds;
                    c.until = Time.unscaledTimeAsDouble + s.seconds;
                    break;
                case Coroutine other:
                    c.wait = WaitKind.Sequence;
                    c.waitingOn = other;
                    break;
                case WaitUntil u:
                    c.wait = WaitKind.Until;
                    c.waitingOn = u.condition;
                    break;
                case WaitWhile w:
                    c.wait = WaitKind.While;
                    c.waitingOn = w.condition;
                    break;
                case AsyncOperation op:
                    c.wait = WaitKind.Operation;
                    c.waitingOn = op;
                    break;
                case IEnumerator nested:
                    (c.callers ??= new Stack<IEnumerator>()).Push(e);
                    c.current = nested;
                    continue;
                default:
                    // Anything else waits one frame, as a conventional engine treats unknown yields.
                    c.wait = WaitKind.NextFrame;
                    break;
            }
            c.suspendedFrame = Time.frameCount;
            return;
        }
    }

    private static void End(Coroutine c)
    {
        c.isDone = true;
        c.current = null;
        c.callers = null;
        c.waitingOn = null;
        c.owner.runningSequences--;
    }

    /// <summary>Owner not queued for destruction, its object and every ancestor active and alive, in a loaded scene.</summary>
    private static bool CanRun(Component owner)
    {
        var go = owner.gameObject;
        if (owner.IsDestroyRequested || go == null || go.scene == null || !go.scene.isLoaded)
            return false;
        for (var t = go.transform; t != null; t = t.parent)
        {
            var o = t.gameObject;
            if (!o.activeSelf || o.IsDestroyRequested)
                return false;
        }
        return true;
    }

    private static void Compact()
    {
        var w = 0;
        for (var r = 0; r < running.Count; r++)
        {
            var c = running[r];
            if (!c.isDone)
                running[w++] = c;
        }
        running.RemoveRange(w, running.Count - w);
    }

    private static void Reset()
    {
        for (var i = 0; i < running.Count; i++)
        {
            if (!running[i].isDone)
                End(running[i]);
        }
        running.Clear();
    }
}

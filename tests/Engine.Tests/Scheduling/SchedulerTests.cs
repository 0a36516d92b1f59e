/*
 * Checks when coroutines start, resume and stop, by running frames of fixed length and comparing a
 * trace of "label@frame" entries. StartCoroutine runs a body at once up to its first yield; later
 * steps run during frames, after the updates and before the late updates. Wait and Count are the
 * shared bodies: one marks the end of a single wait, the other marks each frame it lives through.
 * Work done before the first RunFrames call is marked as frame 0, so the expected numbers depend
 * on where a sequence is started.
 */
using System.Collections;
using Engine;

namespace Engine.Tests.Scheduling;

public sealed class SchedulerTests : IDisposable
{
    /// <summary>
    /// At 0.02 s a frame, a wait of 0.1 s lasts five frames.
    /// </summary>
    private const double Dt = 0.02;

    private readonly FreshEngine engine = new();
    private readonly LogCapture log = new();
    private readonly List<string> trace = new();
    private readonly List<LogEntry> logged;
    private readonly Scene scene;
    private readonly Host host;

    public SchedulerTests()
    {
        logged = log.Entries;
        scene = SceneManager.CreateScene("Test");
        host = NewHost("host");
    }

    public void Dispose() => engine.Dispose();

    private sealed class Host : Component { }

    /// <summary>
    /// Lets a test run code in the update or late update phase, to place it before or after the
    /// coroutine steps of a frame.
    /// </summary>
    private sealed class UpdateHook : Component, IUpdate, ILateUpdate
    {
        public Action? update, late;
        public void Update() => update?.Invoke();
        public void LateUpdate() => late?.Invoke();
    }

    private Host NewHost(string name) => new GameObject(name, scene).AddComponent<Host>();

    /// <summary>
    /// Records the frame with the label, so one comparison of the trace checks both order and
    /// timing.
    /// </summary>
    private void Mark(string label) => trace.Add($"{label}@{Time.frameCount}");

    [Fact]
    public void FirstStepRunsAtOnceAndTheNextAfterTheNextFramesUpdates()
    {
        var hook = new GameObject("hook", scene).AddComponent<UpdateHook>();
        hook.update = () =>
        {
            Mark("update");
            if (Time.frameCount == 1)
                host.StartCoroutine(Steps());
        };
        hook.late = () => Mark("late");
        RunFrames(3, Dt);
        // In frame 1 the first step comes inside the update that starts it; in frame 2 the second
        // step falls between update and late update. Frame 3 has no step, as the body has ended.
        Assert.Equal(new[] { "update@1", "step1@1", "late@1", "update@2", "step2@2", "late@2", "update@3", "late@3" }, trace);

        IEnumerator Steps()
        {
            Mark("step1");
            yield return null;
            Mark("step2");
        }
    }

    [Theory]
    // seconds, time scale, frame in which the wait ends (frames of 0.02 s); -1: not within 20 frames
    [InlineData(0.1f, 1f, 5)]
    [InlineData(0.1f, 0.5f, 10)]
    [InlineData(0.1f, 2f, 3)]
    [InlineData(0f, 1f, 1)]
    [InlineData(0.1f, 0f, -1)]
    public void WaitForSecondsCountsScaledTime(float seconds, float scale, int expectedFrame)
    {
        // Each frame adds 0.02 × scale: at 0.5 the wait needs 10 frames, at 2 the sums are 0.04,
        // 0.08 and 0.12, so it ends in the third. At 0 nothing adds up and the wait does not end.
        Time.timeScale = scale;
        var c = host.StartCoroutine(Wait(new WaitForSeconds(seconds)));
        RunFrames(20, Dt);
        Assert.Equal(expectedFrame < 0 ? Array.Empty<string>() : new[] { $"done@{expectedFrame}" }, trace);
        Assert.Equal(expectedFrame >= 0, c.isDone);
    }

    [Theory]
    [InlineData(0f, 5)]
    [InlineData(4f, 5)]
    public void WaitForSecondsRealtimeIgnoresTheTimeScale(float scale, int expectedFrame)
    {
        Time.timeScale = scale;
        host.StartCoroutine(Wait(new WaitForSecondsRealtime(0.1f)));
        RunFrames(8, Dt);
        // Frame 5 is right for both scales, since five unscaled steps of 0.02 make 0.1; scaled
        // time would stand still at 0 and end after two frames at 4.
        Assert.Equal(new[] { $"done@{expectedFrame}" }, trace);
    }

    /// <summary>
    /// Yields one instruction and marks the frame in which the sequence goes on; without a "done"
    /// entry the wait has not ended.
    /// </summary>
    private IEnumerator Wait(object instruction)
    {
        yield return instruction;
        Mark("done");
    }

    [Fact]
    public void WaitingOnAnotherSequenceResumesInTheFrameItEnds()
    {
        host.StartCoroutine(Outer());
        RunFrames(4, Dt);
        // Inner starts in frame 0 and its two yields carry it to frame 2; Outer must go on in that
        // same frame, after it.
        Assert.Equal(new[] { "inner@2", "outer@2" }, trace);

        IEnumerator Outer()
        {
            yield return host.StartCoroutine(Inner());
            Mark("outer");
        }

        IEnumerator Inner()
        {
            yield return null;
            yield return null;
            Mark("inner");
        }
    }

    [Fact]
    public void WaitingOnASequenceThatIsStoppedResumesInTheNextPass()
    {
        var other = NewHost("other");
        var endless = other.StartCoroutine(Forever());
        host.StartCoroutine(Wait(endless));
        RunFrames(2, Dt);
        // Stops the awaited sequence between frames 2 and 3. The waiter must not hang on something
        // that will never end, so it resumes in frame 3.
        other.StopCoroutine(endless);
        RunFrames(1, Dt);
        Assert.Equal(new[] { "done@3" }, trace);
    }

    private static IEnumerator Forever()
    {
        while (true)
            yield return null;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WaitUntilAndWaitWhileResumeInTheFrameTheConditionTurns(bool until)
    {
        var flag = false;
        var hook = new GameObject("hook", scene).AddComponent<UpdateHook>();
        // Updates run before the conditions are tested, so a flag that turns in the update of
        // frame 3 ends the wait in frame 3.
        hook.update = () => flag = Time.frameCount >= 3;
        object wait = until ? new WaitUntil(() => flag) : new WaitWhile(() => !flag);
        host.StartCoroutine(Wait(wait));
        RunFrames(5, Dt);
        Assert.Equal(new[] { "done@3" }, trace);
    }

    /// <summary>
    /// Completes at the first poll in or after the given frame; with 0 it completes at any poll.
    /// </summary>
    private sealed class FinishesAt : AsyncOperation
    {
        private readonly int frame;
        public FinishesAt(int frame) => this.frame = frame;
        protected override bool Poll() => Time.frameCount >= frame;
    }

    [Theory]
    [InlineData(4, 4)]
    [InlineData(0, 1)] // finished before the wait began: the next frame
    public void WaitingOnAnAsyncOperationResumesInTheFrameItCompletes(int completes, int expectedFrame)
    {
        var op = new FinishesAt(completes);
        // Completes the operation before the wait begins. Even then the sequence does not go
        // straight on in frame 0, but waits until frame 1.
        if (completes == 0)
            AsyncOperation.PollAll();
        host.StartCoroutine(Wait(op));
        RunFrames(6, Dt);
        Assert.Equal(new[] { $"done@{expectedFrame}" }, trace);
    }

    [Fact]
    public void AThrowingCompletionCallbackIsLoggedAndTheOthersAndTheWaitersStillRun()
    {
        var op = new FinishesAt(2);
        // Registered first so that its exception would block the second callback and the waiting
        // sequence if it were not caught for each callback.
        op.completedCallback += _ => throw new InvalidOperationException("callback broke");
        op.completedCallback += _ => trace.Add("second callback");
        host.StartCoroutine(Wait(op));
        RunFrames(3, Dt);
        Assert.Equal(new[] { "second callback", "done@2" }, trace);
        Assert.Contains(logged, l => l is { Message: "InvalidOperationException: callback broke", Type: LogType.Exception });
    }

    [Fact]
    public void ANestedEnumeratorRunsAsASubSequenceAndItsCallerContinuesAtOnce()
    {
        host.StartCoroutine(Outer());
        RunFrames(3, Dt);
        // Only the yields that return null cost a frame. Innermost uses one and ends in frame 2,
        // and Inner and Outer both go on in that frame.
        Assert.Equal(new[] { "outer@0", "inner1@0", "inner2@1", "inner3@2", "outer-after@2" }, trace);

        IEnumerator Outer()
        {
            Mark("outer");
            // Yields the enumerator itself, without StartCoroutine; its first step still runs at
            // once, in frame 0.
            yield return Inner();
            Mark("outer-after");
        }

        IEnumerator Inner()
        {
            Mark("inner1");
            yield return null;
            Mark("inner2");
            yield return Innermost();
            Mark("inner3");
        }

        IEnumerator Innermost()
        {
            yield return null;
        }
    }

    [Fact]
    public void StopCoroutineStopsOnlyThatSequence()
    {
        var a = host.StartCoroutine(Count("a"));
        host.StartCoroutine(Count("b"));
        RunFrames(1, Dt);
        // Frame 1 has already marked both, so only "b" may appear in frame 2.
        host.StopCoroutine(a);
        RunFrames(1, Dt);
        Assert.Equal(new[] { "a@1", "b@1", "b@2" }, trace);
        Assert.True(a.isDone);
    }

    [Fact]
    public void StopAllCoroutinesLeavesOtherOwnersAlone()
    {
        var other = NewHost("other");
        host.StartCoroutine(Count("a"));
        host.StartCoroutine(Count("b"));
        other.StartCoroutine(Count("c"));
        // Stops "a" and "b" before they reach their first mark; "c" belongs to another component
        // and goes on.
        host.StopAllCoroutines();
        RunFrames(1, Dt);
        Assert.Equal(new[] { "c@1" }, trace);
    }

    [Fact]
    public void StopCoroutineOfAnotherOwnerIsIgnored()
    {
        var other = NewHost("other");
        var c = other.StartCoroutine(Count("c"));
        // The sequence was started by other, so this call through host must leave it running.
        host.StopCoroutine(c);
        RunFrames(1, Dt);
        Assert.Equal(new[] { "c@1" }, trace);
    }

    [Fact]
    public void ASequenceCanStopItself()
    {
        Coroutine? self = null;
        self = host.StartCoroutine(StopsItself());
        RunFrames(3, Dt);
        Assert.Equal(new[] { "before@1" }, trace);
        Assert.True(self.isDone);

        IEnumerator StopsItself()
        {
            // The first part runs inside StartCoroutine, before self is assigned. This yield
            // delays the stop until self holds the coroutine.
            yield return null;
            Mark("before");
            host.StopCoroutine(self);
            // Stopping does not cut the running step short; the body goes on to this yield and is
            // then not resumed, so "after" is missing from the trace.
            yield return null;
            Mark("after");
        }
    }

    /// <summary>
    /// Yields before it marks, so nothing is recorded at the start, and the first entry belongs to
    /// the next frame.
    /// </summary>
    private IEnumerator Count(string label)
    {
        while (true)
        {
            yield return null;
            Mark(label);
        }
    }

    public enum Removal { DestroyOwner, DestroyObject, DestroyParent, DeactivateObject, DeactivateParent, UnloadScene }

    [Theory]
    [InlineData(Removal.DestroyOwner)]
    [InlineData(Removal.DestroyObject)]
    [InlineData(Removal.DestroyParent)]
    [InlineData(Removal.DeactivateObject)]
    [InlineData(Removal.DeactivateParent)]
    [InlineData(Removal.UnloadScene)]
    public void SequencesStopWhenTheirOwnerGoesAway(Removal removal)
    {
        var parent = new GameObject("parent", scene);
        var child = new GameObject("child");
        // Puts the owner one level down, so removing or deactivating the parent has to reach the
        // sequence through the hierarchy.
        child.transform.SetParent(parent.transform);
        var owner = child.AddComponent<Host>();
        var c = owner.StartCoroutine(Count("x"));
        RunFrames(1, Dt);
        switch (removal)
        {
            case Removal.DestroyOwner: EngineObject.Destroy(owner); break;
            case Removal.DestroyObject: EngineObject.Destroy(child); break;
            case Removal.DestroyParent: EngineObject.Destroy(parent); break;
            case Removal.DeactivateObject: child.SetActive(false); break;
            case Removal.DeactivateParent: parent.SetActive(false); break;
            case Removal.UnloadScene: SceneManager.UnloadScene(scene); break;
        }
        // Two more frames would add "x@2" and "x@3" if the sequence had outlived its owner.
        RunFrames(2, Dt);
        Assert.True(c.isDone);
        Assert.Equal(new[] { "x@1" }, trace);
    }

    [Fact]
    public void ReactivatingTheObjectDoesNotRevivedItsSequences()
    {
        var c = host.StartCoroutine(Count("x"));
        // Deactivation ends the sequence for good, so the activation that follows, with no frame
        // between, finds nothing to resume.
        host.gameObject.SetActive(false);
        host.gameObject.SetActive(true);
        RunFrames(2, Dt);
        Assert.True(c.isDone);
        Assert.Empty(trace);
    }

    [Fact]
    public void DisablingTheComponentAloneKeepsItsSequencesRunning()
    {
        host.StartCoroutine(Count("x"));
        // Only the component is disabled; its object stays active, and that is what keeps a
        // sequence alive.
        host.enabled = false;
        RunFrames(2, Dt);
        Assert.Equal(new[] { "x@1", "x@2" }, trace);
    }

    [Fact]
    public void StartingOnAnInactiveObjectIsRefusedWithAnError()
    {
        host.gameObject.SetActive(false);
        var ran = false;
        var c = host.StartCoroutine(Body());
        RunFrames(2, Dt);
        // The body would normally run its first step inside StartCoroutine, so this shows that the
        // refusal comes before any of it. The caller still gets a coroutine, already done, rather
        // than null.
        Assert.False(ran);
        Assert.True(c.isDone);
        Assert.Contains(logged, l => l.Type == LogType.Error && l.Message.Contains("host"));

        IEnumerator Body()
        {
            ran = true;
            yield break;
        }
    }

    [Fact]
    public void AnExceptionEndsOnlyThatSequenceAndIsLogged()
    {
        var failing = host.StartCoroutine(Fails());
        host.StartCoroutine(Count("ok"));
        RunFrames(3, Dt);
        Assert.True(failing.isDone);
        Assert.Equal(new[] { "ok@1", "ok@2", "ok@3" }, trace);
        // The exception passes through two nested bodies but must be logged once.
        Assert.Single(logged, l => l is { Type: LogType.Exception, Message: "InvalidOperationException: inner failed" });

        IEnumerator Fails()
        {
            yield return null;
            yield return Inner(); // a failing sub-sequence ends its caller too
            Mark("unreachable");
        }

        IEnumerator Inner()
        {
            throw new InvalidOperationException("inner failed");
#pragma warning disable CS0162
            // Cannot be reached, but a yield makes the method an iterator: the exception comes
            // when the scheduler takes the first step, not when Inner() is called.
            yield break;
#pragma warning restore CS0162
        }
    }

    [Fact]
    public void AConditionThatThrowsEndsTheSequence()
    {
        // The exception comes from the condition, not the body; the sequence must end there
        // without reaching its mark, and be logged once rather than in each frame.
        var c = host.StartCoroutine(Wait(new WaitUntil(() => throw new FormatException("bad condition"))));
        RunFrames(2, Dt);
        Assert.True(c.isDone);
        Assert.Empty(trace);
        Assert.Single(logged, l => l.Message == "FormatException: bad condition");
    }

    [Fact]
    public void ResumingFrameAndTimedWaitsAllocatesNothing()
    {
        // One instance serves all 25 timed sequences, so none of them creates a wait object of its
        // own.
        var wait = new WaitForSeconds(0.05f);
        for (var i = 0; i < 50; i++)
        {
            NewHost("h" + i).StartCoroutine(i % 2 == 0 ? EveryFrame() : Timed(wait));
        }
        // First-time costs such as compiling methods and growing lists fall into these frames and
        // stay out of the measurement.
        RunFrames(20, Dt); // warm up
        // Counts the bytes allocated by this thread only, so it measures the frames as long as
        // they run on the thread that calls RunFrames.
        var before = GC.GetAllocatedBytesForCurrentThread();
        RunFrames(200, Dt);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);

        // Both bodies yield null or the object passed in, so they allocate nothing after they
        // start, and any byte counted would come from running the frames.
        static IEnumerator EveryFrame()
        {
            while (true)
                yield return null;
        }

        static IEnumerator Timed(WaitForSeconds w)
        {
            while (true)
                yield return w;
        }
    }
}

/*
 * Drives PlayerLoop.RunFrame with chosen frame times and checks the order of stages, the number of
 * fixed ticks, the clock values in Time, deferred destruction and the logging of callbacks that
 * throw. Small private components write to the shared trace list or to counters of their own, and
 * the asserts read those after the frames. Time, PlayerLoop and Log hold static state, so each
 * test instance creates a FreshEngine first and disposes it at the end. LogCapture supplies the
 * log entries.
 */
using Engine;

namespace Engine.Tests.Loop;

public sealed class PlayerLoopTests : IDisposable
{
    private readonly FreshEngine engine = new();
    private readonly LogCapture log = new();
    private readonly List<string> trace = new();
    private readonly List<LogEntry> logged;
    private readonly Scene scene;

    public PlayerLoopTests()
    {
        // Taken once, before a frame has run, and read at the end of the tests, so it has to be
        // the list that LogCapture keeps filling.
        logged = log.Entries;
        scene = SceneManager.CreateScene("Test");
    }

    public void Dispose() => engine.Dispose();

    private sealed class Ticker : Component, IFixedUpdate
    {
        /// <summary>
        /// Must be set after AddComponent and before the next frame; until then it is null and the
        /// callback would throw.
        /// </summary>
        public List<string> trace = null!;
        public void FixedUpdate() => trace.Add($"fixed dt={Time.deltaTime:0.###} in={Time.inFixedTimeStep}");
    }

    private sealed class Everything : Component, IStart, IUpdate, IFixedUpdate, ILateUpdate
    {
        public List<string> trace = null!;
        public void Start() => trace.Add("start");
        public void FixedUpdate() => trace.Add("fixed");
        public void Update() => trace.Add("update");
        public void LateUpdate() => trace.Add("late");
    }

    private sealed class Thrower : Component, IUpdate
    {
        public void Update() => throw new InvalidOperationException("boom");
    }

    private sealed class Counter : Component, IUpdate, ILateUpdate
    {
        public int updates, lates;
        public void Update() => updates++;
        public void LateUpdate() => lates++;
    }

    /// <summary>
    /// Puts the component on a new object of its own in the test scene, so destroying or breaking
    /// one leaves the others alone.
    /// </summary>
    private T Add<T>(string name = "o") where T : Component, new() => new GameObject(name, scene).AddComponent<T>();

    private int CountTicks(Action frame)
    {
        // Clearing first makes the count that of this one frame; it equals the ticks only while a
        // Ticker alone writes to trace.
        trace.Clear();
        frame();
        return trace.Count;
    }

    /// <summary>
    /// Time left over is carried to the next frame. With 0.01 s frames and a 0.025 s step the sum
    /// is 0.01, 0.02, 0.03 (tick, 0.005 left), 0.015, 0.025 (tick), which gives 0, 0, 1, 0, 1. The
    /// scale applies before the sum: 0.02 s at scale 0.5 adds 0.01 s, so a 0.02 s step ticks every
    /// second frame.
    /// </summary>
    [Theory]
    // frame time, fixed step, time scale, ticks of frames 1..n
    [InlineData(1 / 60f, 1 / 60f, 1f, new[] { 1, 1, 1, 1 })]
    [InlineData(0.02f, 0.01f, 1f, new[] { 2, 2, 2 })]
    [InlineData(0.01f, 0.025f, 1f, new[] { 0, 0, 1, 0, 1 })]
    [InlineData(0.02f, 0.02f, 0.5f, new[] { 0, 1, 0, 1 })]
    [InlineData(0.02f, 0.02f, 0f, new[] { 0, 0, 0 })]
    [InlineData(0.02f, 0.01f, 2f, new[] { 4, 4 })]
    public void RunsTheFixedTicksThatAreDue(float dt, float step, float scale, int[] expected)
    {
        Time.fixedDeltaTime = step;
        Time.timeScale = scale;
        Add<Ticker>().trace = trace;
        var ticks = new int[expected.Length];
        for (var i = 0; i < expected.Length; i++)
            ticks[i] = CountTicks(() => PlayerLoop.RunFrame(dt));
        Assert.Equal(expected, ticks);
    }

    [Fact]
    public void FrameTimeIsCappedBeforeScalingAndTicksFollowTheCap()
    {
        // 5 s is cut to 0.1 s and then halved to 0.05 s. Scaling first would give 2.5 s, cut to
        // 0.1 s, and five ticks instead of two.
        Time.maximumDeltaTime = 0.1f;
        Time.fixedDeltaTime = 0.02f;
        Time.timeScale = 0.5f;
        Add<Ticker>().trace = trace;
        var ticks = CountTicks(() => PlayerLoop.RunFrame(5.0));
        Assert.Equal(0.1f, Time.unscaledDeltaTime, 5);
        Assert.Equal(0.05f, Time.deltaTime, 5);
        Assert.Equal(2, ticks); // 0.05 s of scaled time: two ticks, 0.01 s carried over
        Assert.Equal(0.05, Time.timeAsDouble, 6);
        Assert.Equal(0.1, Time.unscaledTimeAsDouble, 6);
    }

    [Fact]
    public void NegativeOrMissingFrameTimeGivesAnEmptyFrame()
    {
        // One good frame gives the clock a value that the two bad ones must leave alone; they
        // still count as frames.
        PlayerLoop.RunFrame(0.5 / 60);
        PlayerLoop.RunFrame(-3);
        PlayerLoop.RunFrame(double.NaN);
        Assert.Equal(3, Time.frameCount);
        Assert.Equal(0.5 / 60, Time.unscaledTimeAsDouble, 9);
        Assert.Equal(0f, Time.deltaTime);
    }

    [Fact]
    public void FixedStepChangedInsideATickGovernsTheFollowingTicks()
    {
        Time.fixedDeltaTime = 0.01f;
        // Added before the changer, so the first tick is traced while the old step still holds.
        var ticker = Add<Ticker>();
        ticker.trace = trace;
        var changer = Add<StepChanger>();
        PlayerLoop.RunFrame(0.05);
        // First tick at 0.01 switches the step to 0.02: 0.04 s left give two more ticks.
        Assert.Equal(new[] { "fixed dt=0.01 in=True", "fixed dt=0.02 in=True", "fixed dt=0.02 in=True" }, trace);
        // 0.01 + 0.02 + 0.02 = 0.05 s of fixed time; after the last tick, deltaTime must read as
        // the frame's 0.05 again and not as the step.
        Assert.Equal(0.05, Time.fixedTimeAsDouble, 6);
        Assert.False(Time.inFixedTimeStep);
        Assert.Equal(0.05f, Time.deltaTime, 5);
    }

    private sealed class StepChanger : Component, IFixedUpdate
    {
        public void FixedUpdate() => Time.fixedDeltaTime = 0.02f;
    }

    [Fact]
    public void InsideAFixedTickTimeReadsAsTheTicksTime()
    {
        Time.fixedDeltaTime = 0.02f;
        var probe = Add<TimeProbe>();
        PlayerLoop.RunFrame(0.05);
        // Ticks fall at 0.02 and 0.04 with 0.01 s left over, then the clock moves on to the
        // frame's 0.05. Rounding hides the error of summed steps.
        Assert.Equal(new[] { 0.02, 0.04 }, probe.tickTimes.Select(t => Math.Round(t, 6)));
        Assert.Equal(0.05f, Time.time, 5);
    }

    private sealed class TimeProbe : Component, IFixedUpdate
    {
        public readonly List<double> tickTimes = new();
        public void FixedUpdate() => tickTimes.Add(Time.timeAsDouble);
    }

    [Fact]
    public void OneFrameRunsEveryStageInOrder()
    {
        Time.fixedDeltaTime = 0.02f;
        var e = Add<Everything>();
        e.trace = trace;
        // The expected "sequence" in the very first frame needs the coroutine to have reached its
        // first yield before that frame resumes it.
        e.StartCoroutine(Sequence());
        PlayerLoop.pollInput = () => trace.Add("input");
        PlayerLoop.render = () => trace.Add("render");
        trace.Clear();
        // 0.045 s holds two steps of 0.02 s, so "fixed" appears twice between start and update.
        PlayerLoop.RunFrame(0.045);
        Assert.Equal(new[] { "input", "start", "fixed", "fixed", "update", "sequence", "late", "render" }, trace);

        IEnumerator<object?> Sequence()
        {
            // The endless loop is harmless because each pass yields; one resume per frame adds one
            // entry.
            while (true)
            {
                yield return null;
                trace.Add("sequence");
            }
        }
    }

    [Fact]
    public void ComponentsAddedDuringUpdateStartNextFrameBeforeAnyOtherCallback()
    {
        var spawner = Add<Spawner>();
        // Runs inside the spawner's Update, so the new component appears when this frame's late
        // updates are still to come.
        spawner.make = () =>
        {
            var e = new GameObject("late", scene).AddComponent<Everything>();
            e.trace = trace;
        };
        PlayerLoop.RunFrame(0.02);
        Assert.Empty(trace); // neither its late update nor anything else before its start
        // A step equal to the frame time makes one tick due in the second frame, which shows that
        // start comes before the fixed tick as well.
        Time.fixedDeltaTime = 0.02f;
        PlayerLoop.RunFrame(0.02);
        Assert.Equal(new[] { "start", "fixed", "update", "late" }, trace);
    }

    private sealed class Spawner : Component, IUpdate
    {
        public Action? make;

        public void Update()
        {
            make?.Invoke();
            // Cleared after the call, so later frames do not spawn or destroy again.
            make = null;
        }
    }

    [Fact]
    public void DestroyTakesEffectAtTheEndOfTheFrame()
    {
        var counter = Add<Counter>("victim");
        var killer = Add<Spawner>();
        killer.make = () => EngineObject.Destroy(counter.gameObject);
        var seenByRender = false;
        // Looks at the scene during render, after the Destroy call in Update but before the end of
        // the frame, when the object must still be there.
        PlayerLoop.render = () => seenByRender = scene.rootObjects.Contains(counter.gameObject);
        PlayerLoop.RunFrame(0.02);
        Assert.True(seenByRender);
        Assert.True(counter.gameObject.IsDestroyed);
        Assert.DoesNotContain(counter.gameObject, scene.rootObjects);
        // Read back instead of assumed: what matters is that the count stops growing after the
        // destruction.
        var updates = counter.updates;
        PlayerLoop.RunFrame(0.02);
        Assert.Equal(updates, counter.updates);
    }

    [Fact]
    public void ACallbackThatThrowsIsLoggedAndTheFrameGoesOn()
    {
        Add<Thrower>();
        // Added after the thrower, so its counts show that the frame went on past the exception.
        var after = Add<Counter>();
        PlayerLoop.render = () => throw new InvalidOperationException("render failed");
        PlayerLoop.RunFrame(0.02);
        PlayerLoop.RunFrame(0.02);
        Assert.Equal(2, after.updates);
        Assert.Equal(2, after.lates);
        // Each fault once: the second frame's repeats are counted, not logged again.
        Assert.Equal(1, logged.Count(l => l is { Type: LogType.Exception, Message: "InvalidOperationException: boom" }));
        Assert.Equal(1, logged.Count(l => l.Message == "InvalidOperationException: render failed"));
    }

    /// <summary>
    /// Throws in frames up to and including lastFrame and is quiet afterwards. The two callbacks
    /// throw different exception types, so that they count as two separate faults.
    /// </summary>
    private sealed class ThrowUntil : Component, IUpdate, IFixedUpdate
    {
        public int lastFrame;
        public void Update()
        {
            if (Time.frameCount <= lastFrame)
                throw new InvalidOperationException("broken every frame");
        }

        public void FixedUpdate()
        {
            if (Time.frameCount <= lastFrame)
                throw new ArgumentException("broken every tick");
        }
    }

    [Fact]
    public void An_exception_that_repeats_every_frame_is_logged_once_with_its_count()
    {
        var broken = Add<ThrowUntil>();
        broken.lastFrame = 1500;
        // 1500 failing frames, then enough quiet ones for the closing count to be written.
        for (var f = 0; f < 1500 + RepeatedExceptions.QuietFrames; f++)
            PlayerLoop.RunFrame(0.02);

        // Fixed ticks run before updates.
        // Only this test's faults: another test's late worker entries may arrive meanwhile.
        var mine = logged.Where(l => l.Message.Contains("broken every", StringComparison.Ordinal)).ToList();
        Assert.Equal(["ArgumentException: broken every tick", "InvalidOperationException: broken every frame"],
            mine.Where(l => l.Type == LogType.Exception).Select(l => l.Message));
        var counts = mine.Where(l => l.Type == LogType.Warning && l.Message.Contains("broken every frame")).Select(l => l.Message).ToArray();
        // The first failure is logged in full and not counted as a repeat: 100 repeats are reached
        // in frame 101, and 1500 failures make 1,499 repeats. The reports come at 100, at 1,000
        // and at the end.
        Assert.Equal(3, counts.Length);
        Assert.StartsWith("The exception above repeated 100 times so far (frames 1..101)", counts[0]);
        Assert.StartsWith("The exception above repeated 1,000 times so far", counts[1]);
        Assert.StartsWith("The exception above repeated 1,499 times in all (frames 1..1500): InvalidOperationException", counts[2]);
        Assert.DoesNotContain(mine, l => l.Type == LogType.Error);

        // Once quiet, the same fault coming back is news again.
        broken.lastFrame = Time.frameCount + 1;
        // lastFrame now names this very frame, so it fails once more and the total of logged
        // exceptions becomes two.
        PlayerLoop.RunFrame(0.02);
        Assert.Equal(2, logged.Count(l => l is { Type: LogType.Exception, Message: "InvalidOperationException: broken every frame" }));
    }

    [Fact]
    public void LogEntriesFromOtherThreadsAreDeliveredAtTheEndOfTheFrame()
    {
        var worker = new Thread(() => Log.Warning("from a worker"));
        worker.Start();
        // After the join the entry has surely been written, so its absence below means it is being
        // held for the loop and is not merely late.
        worker.Join();
        Assert.DoesNotContain(logged, l => l.Message == "from a worker");
        PlayerLoop.RunFrame(0.02);
        Assert.Contains(logged, l => l is { Message: "from a worker", Type: LogType.Warning });
    }

    [Fact]
    public void CountsFramesAndAccumulatesTime()
    {
        // 30 frames of 0.01 s make 0.3 s unscaled and 0.6 s at double speed.
        Time.timeScale = 2f;
        for (var i = 0; i < 30; i++)
            PlayerLoop.RunFrame(0.01);
        Assert.Equal(30, Time.frameCount);
        Assert.Equal(0.3, Time.unscaledTimeAsDouble, 6);
        Assert.Equal(0.6, Time.timeAsDouble, 6);
        Assert.Equal(0.02f, Time.deltaTime, 6);
        Assert.Equal(0.01f, Time.unscaledDeltaTime, 6);
    }

    /// <summary>
    /// NaN has its own row because it compares false with everything and would slip past a plain
    /// test for less than zero.
    /// </summary>
    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void RefusesNonsenseTimeSettings(float value)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.timeScale = value);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.maximumDeltaTime = value);
    }

    [Theory]
    // set, step afterwards (0.02 before)
    [InlineData(1e-7f, Time.MinimumFixedDeltaTime)]
    [InlineData(0f, Time.MinimumFixedDeltaTime)]
    [InlineData(-1f, Time.MinimumFixedDeltaTime)]
    [InlineData(float.NaN, 0.02f)]
    [InlineData(float.PositiveInfinity, 0.02f)]
    [InlineData(0.005f, 0.005f)]
    public void AFixedStepTooShortIsRaisedToTheMinimumAndNonNumbersAreIgnored(float set, float expected)
    {
        // A known step to start from: an ignored value leaves 0.02 in place, while a finite one
        // that is too small ends at the minimum.
        Time.fixedDeltaTime = 0.02f;
        Time.fixedDeltaTime = set;
        Assert.Equal(expected, Time.fixedDeltaTime);
    }

    [Fact]
    public void ATickThatShortensTheStepToAlmostNothingRunsTheRestOfTheFrameAtTheMinimumStep()
    {
        Time.fixedDeltaTime = 0.01f;
        Add<StepShrinker>();
        var ticker = Add<Ticker>();
        ticker.trace = trace;
        // The range fits a minimum step of 0.0001 s: 0.02 / 0.0001 = 200 ticks and the first one
        // make 201, with one either way for rounding.
        var ticks = CountTicks(() => PlayerLoop.RunFrame(0.03));
        // One tick of 0.01 s, then 0.02 s in ticks of the minimum step; nothing thrown at the game.
        Assert.InRange(ticks, 200, 202);
        Assert.DoesNotContain(logged, l => l.Type == LogType.Exception);
    }

    /// <summary>
    /// The step asked for is about 1.6e-15 s; taken as it is, the remaining 0.02 s would need some
    /// 13 trillion ticks and the frame would not end in practice.
    /// </summary>
    private sealed class StepShrinker : Component, IFixedUpdate
    {
        // A slow-motion factor of exp(-30) over 60 Hz, as the hit-stop tick computes it.
        public void FixedUpdate() => Time.fixedDeltaTime = MathF.Exp(-30f) / 60f;
    }
}

using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Raylib;

namespace Starlash.Bench;

/// <summary>
/// A measured play session in this process: the game scene on a chosen level, a throw up the screen every
/// interval (aimed left, centre, right in turn), each frame and fixed tick timed and each frame's allocation on
/// the main thread counted. Headless frames advance a fixed 1/60 s; a window run takes the window's real frames
/// (run it under Xvfb on a machine without a display).
/// </summary>
internal sealed class PlaySession
{
    public int level = 11;
    public int frames = 3600;
    public int throwEvery = 60;
    public bool window;
    public int width = 540;
    public int height = 960;
    public int seed = 1;
    /// <summary>Frame at whose end the quality settings turn on 2x anti-aliasing, as the tuner may at a level change; 0 never.</summary>
    public int msaaAt;
    /// <summary>Whether to record what allocated in each frame (stages and components) for the report.</summary>
    public bool traceAllocations;

    private static readonly float[] AimX = [0.37f, 0.5f, 0.63f];
    private const int DragFrames = 10;
    private const int PointerId = 1000;

    private readonly List<TickSample> ticks = new(64 * 1024);
    private FrameSample[] samples = [];
    private int frame;
    private long frameStart;
    private long bytesAtStart;
    private int cutsAtTick;
    private int cutsAtFrame;
    private int spawnedAtFrame;
    private Level? seenLevel;
    private ResourceRequest? seenPrefetch;

    /// <summary>One fixed tick: its duration, whether it cut, and the frame it ran in.</summary>
    public readonly record struct TickSample(double ms, bool cut, int frame);

    /// <summary>One frame: its duration, main-thread allocation, cuts made, object trees instantiated and whether a level was loaded in it.</summary>
    public struct FrameSample
    {
        public double ms;
        public long bytes;
        public int cuts;
        public int spawned;
        public bool levelLoaded;
        /// <summary>The next level's template, read ahead during the clear wait, was built in this frame.</summary>
        public bool nextLevelBuilt;
        public bool gc;
        /// <summary>Window runs: the part of the frame before its drawing (input to late updates) and the drawing with its present and pacing wait.</summary>
        public double updateMs, renderMs;
        /// <summary>Bytes the physics library's own steps allocated in the frame (part of its owner's fixed tick).</summary>
        public long physicsLibraryBytes;
    }

    /// <summary>What allocated in a frame: a stage's name or a component, and the bytes.</summary>
    public readonly record struct AllocationEntry(int frame, object what, long bytes);

    // Filled without allocating while the session runs: a trace must not add to what it measures.
    private readonly AllocationEntry[] allocations = new AllocationEntry[256 * 1024];
    private int allocationCount;
    private long libraryBytesAtStart;

    public ReadOnlySpan<AllocationEntry> Allocations => allocations.AsSpan(0, allocationCount);

    public IReadOnlyList<TickSample> Ticks => ticks;

    /// <summary>Steps of the game's physics world and full walks of it over the session.</summary>
    public int physicsSteps, worldWalks;

    public FrameSample[] Frames => samples;

    /// <summary>Runs the session; returns false when the game could not start.</summary>
    public bool Run(TextWriter log)
    {
        samples = new FrameSample[frames];
        var data = Path.Combine(Path.GetTempPath(), "starlash-play-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            Log.ConsoleOutput = false;
            Log.SetMainThread();
            WriteSave(data, level);
            // The game's random draws from a fixed seed: runs of two builds side by side play the same game.
            Vornak.SharedRandom.InitState(seed);
            var machine = new MachinePlatform { PersistentDataPath = data };
            if (window)
                return RunWindow(machine, log);
            Platform.Use(machine);
            Start(data);
            PlayerLoop.pollInput = Poll;
            Application.isPlaying = true;
            PlayerLoop.tickObserver = OnTick;
            ObserveAllocations();
            BeginFrame();
            for (var i = 0; i < frames; i++)
            {
                PlayerLoop.RunFrame(1.0 / 60);
                EndFrame();
                BeginFrame();
            }
            CountWalks();
            return true;
        }
        finally
        {
            PlayerLoop.tickObserver = null;
            PlayerLoop.allocationObserver = null;
            PlayerLoop.pollInput = null;
            Application.isPlaying = false;
            Directory.Delete(data, true);
        }
    }

    private bool RunWindow(MachinePlatform machine, TextWriter log)
    {
        using var host = new WindowHost();
        try
        {
            host.Open(new WindowOptions { width = width, height = height, audio = false }, machine);
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            log.WriteLine("play: no window: " + e.Message);
            return false;
        }
        Start(machine.PersistentDataPath);
        // Frames are measured from one input poll to the next: everything the frame did, drawing and pacing included.
        var first = true;
        host.extraInput = () =>
        {
            if (!first)
            {
                EndFrame();
            }
            first = false;
            BeginFrame();
            Poll();
        };
        PlayerLoop.tickObserver = OnTick;
        var render = PlayerLoop.render;
        PlayerLoop.render = () =>
        {
            renderStart = Stopwatch.GetTimestamp();
            render?.Invoke();
            renderEnd = Stopwatch.GetTimestamp();
        };
        ObserveAllocations();
        host.Run(frames + 1);
        CountWalks();
        return true;
    }

    private void ObserveAllocations()
    {
        if (!traceAllocations)
            return;
        PlayerLoop.allocationObserver = (what, bytes) =>
        {
            if (allocationCount < allocations.Length)
                allocations[allocationCount++] = new AllocationEntry(frame, what, bytes);
        };
    }

    private static long PhysicsLibraryBytes() => SceneManager.GetSceneByName(GameScene.SceneName)?.physicsSceneIfAny?.libraryBytes ?? 0;

    private void CountWalks()
    {
        physicsSteps = Main.Instance?.PhysicsSteps ?? 0;
        worldWalks = SceneManager.GetSceneByName(GameScene.SceneName)?.physicsScene.fullRefreshes ?? 0;
    }

    private static void Start(string data)
    {
        PlayerPrefs.Initialize(data);
        Resources.rootPath = RepositoryAssets.Find();
        GameScene.Build();
    }

    /// <summary>A saved record that starts on <paramref name="levelIndex"/> of table 41 with the default bullet.</summary>
    internal static void WriteSave(string folder, int levelIndex)
    {
        var progress = new SaveData { levelIndex = levelIndex, usingBulletName = "Shuriken", unlockedBulletNames = ["Shuriken"] };
        var record = new Vornak.HyperCasual.SystemService.SaveData
        {
            testGroupAssigned = true,
            testGroupValues = ["LevelTable_41", "AdInterval_30", "LevelIndexView_20", "Vibration_null"],
            urpDpi = 96,
            firstOpenTime = "01/01/2026 00:00:00",
            userData = JsonUtility.ToJson(progress),
        };
        var store = new KeyValueStore(Path.Combine(folder, PlayerPrefs.FileName));
        store.SetString(Vornak.HyperCasual.SystemService.SaveDataKey, JsonUtility.ToJson(record));
        store.Save();
    }


    /// <summary>A drag from the bottom middle up the screen, one per interval, starting one interval in.</summary>
    private void Poll()
    {
        if (throwEvery <= 0)
            return;
        var f = frame + 1;
        var k = f / throwEvery;
        var into = f - k * throwEvery;
        if (k == 0 || into > DragFrames)
            return;
        var w = Screen.width;
        var h = Screen.height;
        var from = new Vector2(w * 0.5f, h * 0.16f);
        var to = new Vector2(w * AimX[k % AimX.Length], h * 0.68f);
        EventSystem.SubmitPointer(PointerId, Vector2.Lerp(from, to, into / (float)DragFrames), into < DragFrames);
    }

    private void OnTick(long started, long ended)
    {
        var cuts = EnemyPart.cutsMade;
        ticks.Add(new TickSample(Stopwatch.GetElapsedTime(started, ended).TotalMilliseconds, cuts != cutsAtTick, frame));
        cutsAtTick = cuts;
    }

    private int gcCount;
    private long renderStart, renderEnd;

    private void BeginFrame()
    {
        cutsAtTick = cutsAtFrame = EnemyPart.cutsMade;
        spawnedAtFrame = Instantiator.instantiated;
        gcCount = GC.CollectionCount(0);
        libraryBytesAtStart = PhysicsLibraryBytes();
        bytesAtStart = GC.GetAllocatedBytesForCurrentThread();
        frameStart = Stopwatch.GetTimestamp();
        renderStart = renderEnd = 0;
    }

    private void EndFrame()
    {
        var ended = Stopwatch.GetTimestamp();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - bytesAtStart;
        if (frame >= samples.Length)
            return;
        ref var s = ref samples[frame];
        s.ms = Stopwatch.GetElapsedTime(frameStart, ended).TotalMilliseconds;
        s.bytes = bytes;
        s.cuts = EnemyPart.cutsMade - cutsAtFrame;
        s.spawned = Instantiator.instantiated - spawnedAtFrame;
        var level = Main.Instance?.CurrentLevel;
        s.levelLoaded = level != seenLevel;
        seenLevel = level;
        var prefetch = Main.Instance?.LevelTable.Prefetch;
        s.nextLevelBuilt = prefetch is { isDone: true } && prefetch != seenPrefetch;
        if (s.nextLevelBuilt)
            seenPrefetch = prefetch;
        s.gc = GC.CollectionCount(0) != gcCount;
        if (renderEnd != 0)
        {
            s.updateMs = Stopwatch.GetElapsedTime(frameStart, renderStart).TotalMilliseconds;
            s.renderMs = Stopwatch.GetElapsedTime(renderStart, renderEnd).TotalMilliseconds;
        }
        s.physicsLibraryBytes = PhysicsLibraryBytes() - libraryBytesAtStart;
        frame++;
        if (frame == msaaAt)
            GraphicsSettings.currentRenderPipeline.msaaSampleCount = 2;
    }
}

using System.Collections;
using System.Numerics;
using Engine;

namespace Engine.Tests.State;

public sealed class FreshStartTests : IDisposable
{
    private readonly FreshEngine engine = new();
    private readonly TempFolder folder = new("fresh");

    public void Dispose()
    {
        engine.Dispose();
        folder.Dispose();
    }

    // Statics a fresh start leaves alone, each for its reason.
    private static readonly string[] Kept =
    [
        // The registry itself, which grows as holders are first touched.
        "Engine.EngineState.resets",
        // Caches of what a type, a name or a set of points always gives: a hit and a miss give the same result.
        "Engine.AuthoredFields.cache", "Engine.AuthoredFields.plainValues", "Engine.AuthoredRules.cache",
        "Engine.ComponentTypes.byFullName", "Engine.ComponentTypes.bySimpleName", "Engine.ComponentTypes.scanned",
        "Engine.CopyPlans.componentPlans", "Engine.CopyPlans.factories", "Engine.HullCache.hulls",
        "Engine.ResourceReachability.fieldsOf", "Engine.ResourceReachability.leadsToEngineObjects",
        "Engine.ResourceReachability.ours", "Engine.ResourceReachability.valueCollections",
        "Engine.Shader.byName", "Engine.TemplateReader.authored", "Engine.ValuePlan.cache",
        // One lock per file path, for the life of the process.
        "Engine.AtomicFile.pathLocks",
        // Counters that only grow: caches compare against them, and an id is never handed out twice.
        "Engine.LiveComponents.version", "Engine.Transform.hierarchyVersion", "Engine.PhysicsScene.nextColliderId",
        "Engine.Instantiator.instantiated",
        // Scratch reused by every call, refilled before it is read.
        "Engine.Canvas.sorted", "Engine.Instantiator.spare", "Engine.PhysicsScene.moveScratch", "Engine.Resources.matches",
    ];

    private sealed class Busy : Component, IUpdate
    {
        public static int updates;
        public static float timeScaleSeenOnDestroy;

        public void Update() => updates++;

        protected internal override void OnDestroy() => timeScaleSeenOnDestroy = Time.timeScale;
    }

    private sealed class Faulty : Component, IUpdate
    {
        public void Update() => throw new InvalidOperationException("every frame");
    }

    private sealed class Counted : Asset
    {
    }

    private static IEnumerator Forever()
    {
        while (true)
        {
            Busy.updates += 1000;
            yield return null;
        }
    }

    [Fact]
    public void EveryStaticADirtyEngineTouchedIsBackAtItsStart()
    {
        EngineState.Reset();
        var fresh = StaticFields.Snapshot(typeof(EngineState).Assembly);
        Log.ConsoleOutput = false;
        Dirty();

        EngineState.Reset();

        var changed = StaticFields.Changed(fresh, StaticFields.Snapshot(typeof(EngineState).Assembly), Kept);
        Assert.True(changed.Count == 0, "not back at the start:\n" + string.Join("\n", changed));
    }

    [Fact]
    public void AfterAResetNothingOfTheOldRunIsCalledOrDelivered()
    {
        var heard = new List<string>();
        Log.MessageReceived += (m, _, _) => heard.Add(m);
        Dirty();
        Busy.updates = 0;

        EngineState.Reset();
        // Objects go first: their destroy callbacks still saw the run's values.
        Assert.Equal(0.5f, Busy.timeScaleSeenOnDestroy);
        Log.ConsoleOutput = false;
        Log.Info("after");
        RunFrames(3);

        Assert.Equal(0, Busy.updates);
        Assert.Contains("before", heard);
        Assert.DoesNotContain("after", heard);
        Assert.DoesNotContain("from a worker", heard);
        Assert.Empty(SceneManager.loadedScenes);
        Assert.IsType<MachinePlatform>(Engine.Platform.current);
        Assert.False(Engine.Physics.GetIgnoreLayerCollision(3, 4));
        Assert.Equal(1f, Time.timeScale);
    }

    /// <summary>Touches every kind of engine state a game run leaves behind.</summary>
    private void Dirty()
    {
        // Platform, screen and application.
        Engine.Platform.Use(new TestPlatform { ScreenWidth = 300, ScreenHeight = 200, PersistentDataPath = folder.Path });
        Application.targetFrameRate = 30;
        Application.isPlaying = true;
        Application.focusChanged += _ => { };
        Application.quitting += () => { };
        Application.lowMemory += () => { };
        Application.SetFocused(false);
        Application.Quit(3);

        // Scenes and their objects: rendering, UI, audio, physics, callbacks, sequences, a deferred destruction.
        SceneManager.sceneLoaded += _ => { };
        SceneManager.sceneUnloaded += _ => { };
        var scene = SceneManager.CreateScene("dirty");
        var second = SceneManager.CreateScene("second");
        SceneManager.SetActiveScene(second);
        var keeper = new GameObject("Keeper", scene);
        EngineObject.DontDestroyOnLoad(keeper);
        var busy = new GameObject("Busy", scene).AddComponent<Busy>();
        busy.StartCoroutine(Forever());
        new GameObject("Faulty", scene).AddComponent<Faulty>();
        new GameObject("Camera", scene).AddComponent<Camera>();
        new GameObject("Light", scene).AddComponent<Light>();
        var shape = new GameObject("Shape", scene);
        shape.AddComponent<MeshFilter>().sharedMesh = Primitives.Cube();
        shape.AddComponent<MeshRenderer>();
        new GameObject("Volume", scene).AddComponent<Volume>();
        new GameObject("Probe", scene).AddComponent<ReflectionProbe>();
        new GameObject("Lighting", scene).AddComponent<SceneLighting>();
        var canvas = new GameObject("Canvas", scene).AddComponent<Canvas>();
        canvas.gameObject.AddComponent<GraphicRaycaster>();
        var image = new GameObject("Image").AddComponent<Image>();
        image.transform.SetParent(canvas.transform, false);
        var source = new GameObject("Source", scene).AddComponent<AudioSource>();
        source.clip = AudioClip.Create("tone", 44100, 1, 44100);
        source.Play();
        var body = new GameObject("Body", scene);
        body.AddComponent<SphereCollider>();
        body.AddComponent<Rigidbody>();
        var hull = new GameObject("Hull", scene);
        var collider = hull.AddComponent<MeshCollider>();
        collider.sharedMesh = Primitives.Cube();
        collider.convex = true;
        hull.AddComponent<Rigidbody>();
        EngineObject.Destroy(new GameObject("Doomed", scene));
        GraphicsSettings.renderPipelineAsset = new RenderPipelineAsset();

        // Time, physics, audio and input settings.
        Time.timeScale = 0.5f;
        Time.fixedDeltaTime = 0.01f;
        Time.maximumDeltaTime = 0.1f;
        Engine.Physics.IgnoreLayerCollision(3, 4);
        Engine.Physics.queriesHitTriggers = false;
        AudioListener.pause = true;
        AudioSettings.RestartOutput();
        PlayerLoop.pollInput = () => Keyboard.Submit(Key.Escape, true);
        PlayerLoop.render = () => { };
        PlayerLoop.tickObserver = (_, _) => { };

        // Resources: a root folder, a cached file, a refused one, a load under way, a loader of the run's own.
        File.WriteAllText(Path.Combine(folder.Path, "Note.txt"), "text");
        File.WriteAllText(Path.Combine(folder.Path, "Bad.json"), "{ not json");
        File.WriteAllText(Path.Combine(folder.Path, "n.num"), "1");
        File.WriteAllText(Path.Combine(folder.Path, "Thing.json"),
            """{ "name": "Thing", "components": [ { "type": "SphereCollider", "fields": { "radius": 2 } }, { "type": "Rigidbody", "fields": { "mass": 3 } } ] }""");
        Engine.Resources.rootPath = folder.Path;
        ResourceLoaders.Register(typeof(Counted), _ => new Counted(), ".num");
        Assert.NotNull(Engine.Resources.Load<TextAsset>("Note"));
        Assert.NotNull(Engine.Resources.Load<Counted>("n"));
        Engine.Resources.Load<GameObject>("Bad");
        GameObject.Instantiate(Engine.Resources.Load<GameObject>("Thing")!);
        Engine.Resources.LoadAsync<TextAsset>("Note");

        // The store, with unsaved changes, and the log: a subscriber, a console threshold, an entry waiting for the main thread.
        PlayerPrefs.Initialize(folder.File("store"));
        PlayerPrefs.SetString("k", "v");
        Log.MessageReceived += (_, _, _) => { };
        Log.ConsoleMinimum = LogType.Error;
        Log.Info("before");

        RunFrames(5);
        EventSystem.SubmitPointer(0, new Vector2(10, 10), true);
        EventSystem.Process();
        Screen.SetSize(640, 480);
        var worker = new Thread(() => Log.Info("from a worker"));
        worker.Start();
        worker.Join();
    }
}

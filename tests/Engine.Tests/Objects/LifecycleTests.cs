/*
 * Checks in what order an engine object's components receive their callbacks, and when destruction
 * takes effect. Each test builds objects in a scene made by the constructor, drives them with
 * RunUpdates, DestroyQueue.Flush or PlayerLoop.RunFrame, and compares the static Recorder.Journal
 * with the expected sequence. The small nested components provoke one situation each: disabling
 * another during a pass, adding one from Start, or throwing from a callback. The journal outlives
 * a test, so it is cleared before each one and again wherever the setup would add entries of its
 * own.
 */
using Engine;

namespace Engine.Tests.Objects;

public sealed class LifecycleTests : IDisposable
{
    private readonly FreshEngine engine = new();

    public void Dispose() => engine.Dispose();

    private readonly Scene scene;

    /// <summary>
    /// The engine field initializer runs before this body, so the scene is created inside the fresh
    /// engine.
    /// </summary>
    public LifecycleTests()
    {
        scene = SceneManager.CreateScene("test");
        Recorder.Journal.Clear();
    }

    /// <summary>
    /// Imitates the update part of a frame. Starts run first, so a component gets Start before its
    /// first Update. The walk goes by index and tolerates null entries, because an Update may
    /// remove components from the list; Compact runs only after the walk, so indices do not shift
    /// under it.
    /// </summary>
    private static void RunUpdates()
    {
        LiveComponents.RunPendingStarts();
        var list = LiveComponents.Update;
        for (var i = 0; i < list.Count; i++)
            list[i]?.Update();
        list.Compact();
    }

    [Fact]
    public void Awake_and_OnEnable_run_on_adding_to_a_live_object_and_Start_before_the_first_update()
    {
        var go = new GameObject("go", scene);
        var r = go.AddComponent<Recorder>();
        r.label = "r";
        // The names are empty because both callbacks run inside AddComponent, before the label is
        // assigned.
        Assert.Equal(new[] { ".Awake", ".OnEnable" }, Recorder.Journal);
        Recorder.Journal.Clear();
        RunUpdates();
        RunUpdates();
        Assert.Equal(new[] { "r.Start", "r.Update", "r.Update" }, Recorder.Journal);
    }

    [Fact]
    public void Every_component_of_an_object_awakes_before_any_is_enabled()
    {
        // Without a scene the object is not live, so adding components runs no callback and both
        // labels are set in time for the journal.
        var go = new GameObject("detached");
        go.AddComponent<Recorder>().label = "a";
        go.AddComponent<Recorder>().label = "b";
        Assert.Empty(Recorder.Journal);
        scene.MoveRootHere(go);
        Assert.Equal(new[] { "a.Awake", "b.Awake", "a.OnEnable", "b.OnEnable" }, Recorder.Journal);
    }

    [Fact]
    public void Inactive_objects_do_not_awake_until_activated_and_disable_does_not_repeat_awake()
    {
        var go = new GameObject("go", scene);
        go.SetActive(false);
        go.AddComponent<Recorder>().label = "r";
        Assert.Empty(Recorder.Journal);
        go.SetActive(true);
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.OnDisable", "r.OnEnable" }, Recorder.Journal);
    }

    [Fact]
    public void A_disabled_component_is_not_updated_and_keeps_its_pending_start()
    {
        var go = new GameObject("go", scene);
        var r = go.AddComponent<Recorder>();
        r.label = "r";
        // Disabled before its first update, so Start is still owed. The OnDisable entry this
        // causes is cleared below, and Start appears only after the component is enabled again.
        r.enabled = false;
        Recorder.Journal.Clear();
        RunUpdates();
        Assert.Empty(Recorder.Journal);
        r.enabled = true;
        RunUpdates();
        Assert.Equal(new[] { "r.OnEnable", "r.Start", "r.Update" }, Recorder.Journal);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame()
    {
        var go = new GameObject("go", scene);
        var child = new GameObject("child");
        child.transform.SetParent(go.transform, false);
        child.AddComponent<Recorder>().label = "c";
        Recorder.Journal.Clear();

        EngineObject.Destroy(go);
        // The second request must add nothing: the journal below holds one OnDisable and one
        // OnDestroy. Until the flush the object is neither alive nor destroyed, and it stays among
        // the scene's roots.
        EngineObject.Destroy(go);
        Assert.False(go.IsAlive);
        Assert.False(go.IsDestroyed);
        Assert.Single(scene.rootObjects);
        Assert.Empty(Recorder.Journal);

        DestroyQueue.Flush();
        Assert.True(go.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Empty(scene.rootObjects);
        Assert.Equal(new[] { "c.OnDisable", "c.OnDestroy" }, Recorder.Journal);
    }

    [Fact]
    public void Destroying_a_component_removes_only_it()
    {
        var go = new GameObject("go", scene);
        var m = go.AddComponent<Marker>();
        EngineObject.Destroy(m);
        // Until the flush a component marked for destruction can still be found on its object.
        Assert.Same(m, go.GetComponent<Marker>());
        DestroyQueue.Flush();
        Assert.Null(go.GetComponent<Marker>());
        Assert.False(go.IsDestroyed);
        Assert.Single(go.Components);
    }

    /// <summary>
    /// Disables its victim on every update and counts its own calls, so a skipped or repeated
    /// update shows up in the count.
    /// </summary>
    private sealed class Killer : Component, IUpdate
    {
        public Component? victim;
        public int calls;

        public void Update()
        {
            calls++;
            if (victim != null)
                victim.enabled = false;
        }
    }

    [Fact]
    public void Removal_during_an_update_pass_neither_skips_nor_repeats_others()
    {
        var go = new GameObject("go", scene);
        var first = go.AddComponent<Killer>();
        var second = go.AddComponent<Killer>();
        var third = go.AddComponent<Killer>();
        first.victim = second;
        // Matters only if second is wrongly updated: it would then disable first, whose count
        // would stay at 1 instead of reaching 2.
        second.victim = first;
        RunUpdates();
        Assert.Equal((1, 0, 1), (first.calls, second.calls, third.calls));
        RunUpdates();
        Assert.Equal((2, 0, 2), (first.calls, second.calls, third.calls));
        Assert.Equal(2, LiveComponents.Update.Count);
    }

    /// <summary>
    /// Adds a component while pending starts are being run, so the run has to pick up entries
    /// queued after it began. The label is set after AddComponent returns, yet in time for Start,
    /// which is not called from within AddComponent.
    /// </summary>
    private sealed class Spawner : Component, IStart
    {
        public Recorder? spawned;

        public void Start()
        {
            spawned = gameObject.AddComponent<Recorder>();
            spawned.label = "late";
        }
    }

    [Fact]
    public void A_component_added_by_a_start_starts_in_the_same_pass()
    {
        var go = new GameObject("go", scene);
        go.AddComponent<Spawner>();
        LiveComponents.RunPendingStarts();
        Assert.Contains("late.Start", Recorder.Journal);
    }

    [Fact]
    public void Unloading_a_scene_disables_and_destroys_its_objects()
    {
        var go = new GameObject("go", scene);
        go.AddComponent<Recorder>().label = "r";
        Recorder.Journal.Clear();
        SceneManager.UnloadScene(scene);
        Assert.True(go.IsDestroyed);
        Assert.Equal(new[] { "r.OnDisable", "r.OnDestroy" }, Recorder.Journal);
        Assert.Null(SceneManager.activeScene);
        // Removed entries can keep their slots until Compact, so the count is read after it.
        LiveComponents.Update.Compact();
        Assert.Equal(0, LiveComponents.Update.Count);
    }
    private sealed class Faulty : Component
    {
        public string failIn = "";

        protected internal override void Awake() => FailIf("Awake");
        protected internal override void OnEnable() => FailIf("OnEnable");
        protected internal override void OnDisable() => FailIf("OnDisable");
        protected internal override void OnDestroy() => FailIf("OnDestroy");

        /// <summary>
        /// Journals before throwing, so the failing callback still shows in the recorded order.
        /// </summary>
        private void FailIf(string callback)
        {
            Recorder.Journal.Add("faulty." + callback);
            if (callback == failIn)
                throw new InvalidOperationException(callback + " broke");
        }
    }

    [Theory]
    [InlineData("OnDisable")]
    [InlineData("OnDestroy")]
    public void A_throwing_callback_is_logged_and_the_destruction_still_completes(string failIn)
    {
        using var log = new LogCapture(LogType.Exception);
        // Taken before anything is logged and read after the frames, so it has to be a live view
        // of the messages.
        var errors = log.Messages;
        var go = new GameObject("go", scene);
        go.AddComponent<Recorder>().label = "r";
        go.AddComponent<Faulty>().failIn = failIn;
        var child = new GameObject("child");
        child.transform.SetParent(go.transform, false);
        Recorder.Journal.Clear();

        EngineObject.Destroy(go);
        PlayerLoop.RunFrame(0.02);

        Assert.True(go.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Empty(scene.rootObjects);
        // Components go in reverse order of adding, each getting OnDisable and OnDestroy before
        // the next one's turn. The filter drops Start and Update entries, which the frame may also
        // produce.
        Assert.Equal(new[] { "faulty.OnDisable", "faulty.OnDestroy", "r.OnDisable", "r.OnDestroy" },
            Recorder.Journal.Where(j => j.Contains(".On")));
        Assert.Equal(new[] { "InvalidOperationException: " + failIn + " broke" }, errors);
        // A second frame must not retry the destruction and log the error again.
        PlayerLoop.RunFrame(0.02);
        Assert.Single(errors);
    }

    [Fact]
    public void A_throwing_awake_or_enable_does_not_reach_the_code_that_added_the_component()
    {
        var go = new GameObject("go", scene);
        // Built by hand so that failIn is set before AddComponent triggers Awake and OnEnable.
        var awake = new Faulty { failIn = "Awake" };
        go.AddComponent(awake);
        var enable = new Faulty { failIn = "OnEnable" };
        go.AddComponent(enable);
        // OnEnable still follows an Awake that threw, and a component whose OnEnable threw stays
        // attached and counts as enabled.
        Assert.Equal(new[] { "faulty.Awake", "faulty.OnEnable", "faulty.Awake", "faulty.OnEnable" }, Recorder.Journal);
        Assert.Equal(new[] { awake, enable }, go.GetComponents<Faulty>());
        Assert.True(enable.isActiveAndEnabled);
    }
}

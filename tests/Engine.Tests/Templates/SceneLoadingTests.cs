/*
 * Loads small scene files and checks the list of loaded scenes, the active scene and the component
 * callbacks. Recorder components add entries such as "main.Awake" to a static journal, which shows
 * both which objects woke and in what order. Plain loads and unloads act at once, while the
 * asynchronous ones wait for PlayerLoop.RunFrame. The last class covers objects that are moved to
 * a persistent scene and so outlive a single load.
 */
using System.Collections;
using Engine;
using Engine.Tests.Objects;
using Engine.Tests.Resources;

namespace Engine.Tests.Templates;

public class SceneLoadingTests : AssetFolderTestBase
{
    public SceneLoadingTests()
    {
        // The journal is static and would otherwise still hold entries from tests that ran before.
        Recorder.Journal.Clear();
        Write("Scenes/Game.json", "{ 'objects': [ { 'name': 'Main', 'components': [ { 'type': 'Recorder', 'fields': { 'label': 'main' } } ] }, { 'name': 'Floor' } ] }");
        Write("Scenes/Overlay.json", "{ 'objects': [ { 'name': 'View', 'components': [ { 'type': 'Recorder', 'fields': { 'label': 'view' } } ] } ] }");
        Write("Lighting/Sun.json", "{ 'objects': [ { 'name': 'Sun' } ] }");
    }

    [Fact]
    public void Additive_loads_keep_the_active_scene_and_single_replaces_all()
    {
        var game = SceneManager.LoadScene("Game", LoadSceneMode.Additive)!;
        var overlay = SceneManager.LoadScene("Overlay", LoadSceneMode.Additive)!;
        var sun = SceneManager.LoadScene("Lighting/Sun", LoadSceneMode.Additive)!;

        Assert.Equal(new[] { "Game", "Overlay", "Sun" }, SceneManager.loadedScenes.Select(s => s.name));
        // With no scene active before, the first one becomes active although its load was
        // additive; the later two do not take its place.
        Assert.Same(game, SceneManager.activeScene);
        // A bare name is looked up under Scenes, while a name with a folder is used as it stands.
        Assert.Equal(("Scenes/Game", "Lighting/Sun"), (game.path, sun.path));
        Assert.Equal(new[] { "Main", "Floor" }, game.rootObjects.Select(o => o.name));
        Assert.Equal(new[] { "main.Awake", "main.OnEnable", "view.Awake", "view.OnEnable" }, Recorder.Journal);

        SceneManager.UnloadScene(overlay);
        Assert.Contains("view.OnDestroy", Recorder.Journal);

        var single = SceneManager.LoadScene("Overlay")!;
        Assert.Equal(new[] { single }, SceneManager.loadedScenes);
        Assert.Same(single, SceneManager.activeScene);
        Assert.False(game.isLoaded);
    }

    [Fact]
    public void A_bad_or_missing_scene_yields_none_and_leaves_the_loaded_scenes_alone()
    {
        var game = SceneManager.LoadScene("Game")!;
        Write("Scenes/Broken.json", "{ 'objects': [ { 'components': [ { 'type': 'Recorder', 'fields': { 'label': 3 } } ] } ] }");

        // The default mode replaces the loaded scenes, so the file must prove good before Game is
        // unloaded.
        Assert.Null(SceneManager.LoadScene("Broken"));
        Assert.Null(SceneManager.LoadScene("Absent"));
        Assert.Null(SceneManager.LoadSceneAsync("Absent").scene);

        Assert.Equal(new[] { game }, SceneManager.loadedScenes);
        Assert.Contains("$.objects[0].components[0].fields.label: expected a string", Assert.Single(Errors()));
        // The two loads of "Absent" give a warning each; only the broken file counts as an error.
        Assert.Equal(2, Warnings().Count);
        Assert.Equal(new[] { "main.Awake", "main.OnEnable" }, Recorder.Journal);
    }

    [Fact]
    public void Async_additive_load_with_its_own_world_completes_for_a_waiting_sequence()
    {
        var game = SceneManager.LoadScene("Game")!;
        var main = game.rootObjects[0].GetComponent<Recorder>()!;
        Scene? loaded = null;
        main.StartCoroutine(Load());

        // Starting the coroutine adds no scene yet. The one frame that follows must both finish
        // the load and resume the coroutine, since "loaded" is set after its yield.
        Assert.Single(SceneManager.loadedScenes);
        PlayerLoop.RunFrame(1 / 60.0);

        Assert.NotNull(loaded);
        Assert.Equal("Overlay", loaded.name);
        Assert.Same(game, SceneManager.activeScene);
        var world = loaded.physicsScene;
        Assert.NotSame(game.physicsScene, world);

        var unload = SceneManager.UnloadSceneAsync(loaded);
        // The unload is deferred as well: the scene stays loaded until the next frame, which then
        // disposes its physics world and leaves Game's alone.
        Assert.True(loaded.isLoaded);
        PlayerLoop.RunFrame(1 / 60.0);
        Assert.True(unload.isDone);
        Assert.False(loaded.isLoaded);
        Assert.True(world.isDisposed);
        Assert.False(game.physicsScene.isDisposed);

        IEnumerator Load()
        {
            var op = SceneManager.LoadSceneAsync("Overlay", LoadSceneMode.Additive);
            yield return op;
            loaded = op.scene;
        }
    }
}

public class PersistentSceneTests : AssetFolderTestBase
{
    [Fact]
    public void Kept_objects_survive_single_loads_and_their_scene_is_never_made_active()
    {
        Write("Scenes/A.json", "{ 'objects': [ { 'name': 'a' } ] }");
        Write("Scenes/B.json", "{ 'objects': [ { 'name': 'b' } ] }");
        var a = SceneManager.LoadScene("A")!;
        var kit = new GameObject("Kit", a);
        var child = new GameObject("Child");
        child.transform.SetParent(kit.transform, false);
        var marker = child.AddComponent<Objects.Marker>();

        // The marker sits on a child, yet the whole tree up to its root Kit is moved, which is why
        // Kit is found in the persistent scene below.
        EngineObject.DontDestroyOnLoad(marker);
        var b = SceneManager.LoadScene("B")!;

        Assert.Equal(new[] { SceneManager.PersistentSceneName, "B" }, SceneManager.loadedScenes.Select(s => s.name));
        Assert.Same(b, SceneManager.activeScene);
        Assert.False(kit.IsDestroyed);
        Assert.Equal(SceneManager.PersistentSceneName, kit.scene!.name);
        Assert.Empty(a.rootObjects);

        SceneManager.UnloadScene(b);
        // The persistent scene is still loaded here, but it must not step in as the active one.
        Assert.Null(SceneManager.activeScene);
    }
}

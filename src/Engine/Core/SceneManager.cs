namespace Engine;

/// <summary>
/// The loaded scenes, in load order, and the active one (where new root objects and instantiated copies
/// without a parent go). Loading from files lives beside this in the scene loader.
/// </summary>
public static partial class SceneManager
{
    private static readonly List<Scene> loaded = new();

    static SceneManager() => EngineState.Register(Reset, EngineState.Stage.Objects);

    /// <summary>Loaded scenes in load order.</summary>
    public static IReadOnlyList<Scene> loadedScenes => loaded;

    /// <summary>The scene new roots go to; none until a scene exists.</summary>
    public static Scene? activeScene { get; private set; }

    /// <summary>Raised after a scene finished loading (its objects have awoken).</summary>
    public static event Action<Scene>? sceneLoaded;

    /// <summary>Raised after a scene was unloaded.</summary>
    public static event Action<Scene>? sceneUnloaded;

    /// <summary>Creates an empty loaded scene; the first scene becomes active.</summary>
    public static Scene CreateScene(string name, string path = "")
    {
        var s = new Scene(name, path);
        AddLoaded(s);
        return s;
    }

    public static void SetActiveScene(Scene scene)
    {
        if (!scene.isLoaded)
            throw new InvalidOperationException($"{scene} is not loaded");
        activeScene = scene;
    }

    public static Scene? GetSceneByName(string name)
    {
        for (var i = 0; i < loaded.Count; i++)
        {
            if (loaded[i].name == name)
                return loaded[i];
        }
        return null;
    }

    /// <summary>Destroys the scene's objects now and drops it; the next loaded scene becomes active if it was.</summary>
    public static void UnloadScene(Scene scene)
    {
        if (!loaded.Remove(scene))
            return;
        var roots = new List<GameObject>(scene.rootObjects);
        for (var i = roots.Count - 1; i >= 0; i--)
            EngineObject.DestroyImmediate(roots[i]);
        scene.isLoaded = false;
        scene.OnUnloaded();
        if (activeScene == scene)
            activeScene = FirstOrdinaryScene();
        sceneUnloaded?.Invoke(scene);
    }

    /// <summary>Marks a scene whose objects are in place as loaded: they awake and become live.</summary>
    internal static void AddLoaded(Scene s)
    {
        loaded.Add(s);
        s.isLoaded = true;
        activeScene ??= s;
        var roots = s.rootObjects;
        for (var i = 0; i < roots.Count; i++)
            roots[i].RefreshLiveTree();
        sceneLoaded?.Invoke(s);
    }

    // A fresh start unloads everything and forgets who listened.
    private static void Reset()
    {
        for (var i = loaded.Count - 1; i >= 0; i--)
            UnloadScene(loaded[i]);
        activeScene = null;
        persistent = null;
        sceneLoaded = null;
        sceneUnloaded = null;
    }
}

namespace Engine;

/// <summary>How a loaded scene joins the others.</summary>
public enum LoadSceneMode
{
    /// <summary>Every loaded scene is unloaded; the new one becomes active.</summary>
    Single,

    /// <summary>The new scene is added next to the loaded ones; the active scene stays.</summary>
    Additive,
}

/// <summary>How to load a scene. Every scene has its own physics world (<see cref="Scene.physicsScene"/>).</summary>
public struct LoadSceneParameters
{
    public LoadSceneMode loadSceneMode;

    public LoadSceneParameters(LoadSceneMode mode) => loadSceneMode = mode;
}

// Scenes from files: "Overlay" is the resource "Scenes/Overlay" (assets/Scenes/Overlay.json); a name holding
// '/' is a resource path as it stands. The scene takes the file's name.
public static partial class SceneManager
{
    /// <summary>Loads a scene file now; none (logged) when it is missing or bad, and then the loaded scenes stay as they were.</summary>
    public static Scene? LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) =>
        LoadScene(name, new LoadSceneParameters(mode));

    /// <inheritdoc cref="LoadScene(string, LoadSceneMode)"/>
    public static Scene? LoadScene(string name, LoadSceneParameters parameters)
    {
        if (!TryLocateScene(name, out var key, out var file))
            return null;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot read scene \"{key}\" ({file}): {e.Message}");
            return null;
        }
        return BuildScene(key, file, bytes, parameters);
    }

    /// <summary>Loads a scene file in the background; it is placed at the player loop's next poll of operations.</summary>
    public static SceneLoadOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) =>
        new(name, new LoadSceneParameters(mode));

    /// <inheritdoc cref="LoadSceneAsync(string, LoadSceneMode)"/>
    public static SceneLoadOperation LoadSceneAsync(string name, LoadSceneParameters parameters) => new(name, parameters);

    private static Scene? persistent;

    /// <summary>Name of the scene that keeps objects across single-mode loads.</summary>
    public const string PersistentSceneName = "DontDestroyOnLoad";

    /// <summary>
    /// Moves the root of <paramref name="go"/>'s tree into the scene that single-mode loads never unload (created on
    /// first use; it never becomes the active scene by itself).
    /// </summary>
    public static void DontDestroyOnLoad(GameObject go)
    {
        if (persistent is not { isLoaded: true })
        {
            var active = activeScene;
            persistent = CreateScene(PersistentSceneName);
            activeScene = active;
        }
        persistent.MoveRootHere(go.transform.root.gameObject);
    }

    /// <summary>The first loaded scene other than the persistent one, or none.</summary>
    private static Scene? FirstOrdinaryScene()
    {
        for (var i = 0; i < loaded.Count; i++)
        {
            if (loaded[i] != persistent)
                return loaded[i];
        }
        return null;
    }

    /// <summary>Unloads a scene at the player loop's next poll of operations (see <see cref="UnloadScene"/>).</summary>
    public static AsyncOperation UnloadSceneAsync(Scene scene) => new SceneUnloadOperation(scene);

    /// <summary>The scene file a name refers to; false (with a warning) when there is none.</summary>
    internal static bool TryLocateScene(string name, out string key, out string file)
    {
        file = "";
        var path = name.Contains('/') ? name : "Scenes/" + name;
        if (!Resources.TryNormalise(path, out key))
        {
            Log.Error($"Bad scene name \"{name}\": it must stay inside the resource folder");
            return false;
        }
        file = Path.Combine(Resources.rootPath, key + ".json");
        if (File.Exists(file))
            return true;
        Log.Warning($"Scene not found: \"{name}\" ({file})");
        return false;
    }

    /// <summary>Reads a scene file and, when it is sound, places it: its objects awake only once all are in place.</summary>
    internal static Scene? BuildScene(string key, string file, byte[] bytes, LoadSceneParameters parameters)
    {
        var roots = TemplateReader.ReadScene(new ResourceFile(key, file, bytes));
        if (roots == null)
            return null;
        if (parameters.loadSceneMode == LoadSceneMode.Single)
        {
            for (var i = loaded.Count - 1; i >= 0; i--)
            {
                if (loaded[i] != persistent)
                    UnloadScene(loaded[i]);
            }
        }
        var scene = new Scene(Path.GetFileName(key), key);
        for (var i = 0; i < roots.Count; i++)
            scene.AddRootObject(roots[i]);
        AddLoaded(scene);
        if (parameters.loadSceneMode == LoadSceneMode.Single)
            activeScene = scene;
        return scene;
    }
}

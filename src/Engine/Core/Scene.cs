namespace Engine;

/// <summary>
/// A loaded (or loading) scene: its root objects in order and, once the physics layer has given it one,
/// its own physics world. Scenes are created and loaded through <see cref="SceneManager"/>.
/// </summary>
public sealed partial class Scene
{
    private readonly List<GameObject> roots = new();

    internal Scene(string name, string path)
    {
        this.name = name;
        this.path = path;
    }

    public string name { get; }

    /// <summary>Resource path the scene was loaded from ("" for scenes made in code).</summary>
    public string path { get; }

    /// <summary>True from the end of loading until unloading; only objects of loaded scenes receive callbacks.</summary>
    public bool isLoaded { get; internal set; }

    public IReadOnlyList<GameObject> rootObjects => roots;

    public int rootCount => roots.Count;

    internal void AddRootObject(GameObject go)
    {
        if (go.transform.parent != null)
            throw new InvalidOperationException($"{go.name} has a parent and cannot be a scene root");
        if (go.scene != null && go.scene != this)
            go.scene.roots.Remove(go);
        if (!roots.Contains(go))
            roots.Add(go);
        if (go.scene != this)
            go.SetSceneRecursive(this);
        go.RefreshLiveTree();
    }

    internal void RemoveRootObject(GameObject go) => roots.Remove(go);

    internal int IndexOfRoot(GameObject go) => roots.IndexOf(go);

    /// <summary>Moves a root object (and its tree) into this scene.</summary>
    public void MoveRootHere(GameObject go)
    {
        if (go.transform.parent != null)
            go.transform.SetParent(null, true);
        AddRootObject(go);
    }

    public override string ToString() => $"Scene {name}";
}

public sealed partial class Scene
{
    /// <summary>Called after the scene's objects are gone; parts of the engine release what they kept per scene.</summary>
    internal void OnUnloaded()
    {
        Unloaded?.Invoke(this);
    }

    /// <summary>Raised when the scene is unloaded (the physics layer disposes the scene's world here).</summary>
    internal event Action<Scene>? Unloaded;
}

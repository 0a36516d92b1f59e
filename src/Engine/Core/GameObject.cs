namespace Engine;

/// <summary>
/// A scene object: a name, an active flag, a <see cref="Transform"/> and components.
/// A root object belongs to one <see cref="Scene"/> (or to none: templates loaded as assets);
/// children belong to their root's scene.
/// </summary>
public sealed partial class GameObject : EngineObject
{
    private readonly List<Component> components = new();
    private bool activeSelfValue = true;

    /// <summary>Creates an object outside any scene (a template, or one to be parented).</summary>
    public GameObject(string name = "GameObject")
    {
        this.name = name;
        transform = new Transform();
        AttachComponent(transform);
    }

    /// <summary>Creates a root object in the given scene.</summary>
    public GameObject(string name, Scene scene) : this(name)
    {
        scene.AddRootObject(this);
    }

    public Transform transform { get; private set; }

    /// <summary>Physics layer, 0..31.</summary>
    public int layer;

    /// <summary>Free-form tag.</summary>
    public string tag = "Untagged";

    /// <summary>The scene this object lives in, or none for templates and detached objects.</summary>
    public Scene? scene { get; internal set; }

    /// <summary>Own active flag.</summary>
    public bool activeSelf => activeSelfValue;

    /// <summary>Active itself and all its ancestors.</summary>
    public bool activeInHierarchy
    {
        get
        {
            for (var t = transform; t != null; t = t.parent)
            {
                if (!t.gameObject.activeSelfValue)
                    return false;
            }
            return true;
        }
    }

    /// <summary>Components in the order they were added; the transform is first.</summary>
    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (activeSelfValue == value)
            return;
        activeSelfValue = value;
        RefreshLiveTree();
    }

    /// <summary>
    /// Adds a component of type T and returns it; it awakes at once if the object is live. A transform type
    /// (a UI rectangle) replaces the object's transform, as with <see cref="AddComponent(Type)"/>.
    /// </summary>
    public T AddComponent<T>() where T : Component, new()
    {
        if (typeof(Transform).IsAssignableFrom(typeof(T)))
            return (T)(Component)ReplaceTransform(typeof(T));
        var c = new T();
        AddComponent(c);
        return c;
    }

    /// <summary>Adds a component of the given type (it needs a parameterless constructor).</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type");
        if (typeof(Transform).IsAssignableFrom(type))
            return ReplaceTransform(type);
        var c = (Component)Activator.CreateInstance(type)!;
        AddComponent(c);
        return c;
    }

    /// <summary>Adds an already constructed component (for loaders and Instantiate).</summary>
    public void AddComponent(Component c)
    {
        if (c is Transform)
            throw new ArgumentException("An object has exactly one transform");
        AttachComponent(c);
        RefreshLive(c);
    }

    private void AttachComponent(Component c)
    {
        if (c.gameObject != null)
            throw new InvalidOperationException($"{c.GetType().Name} is already attached to {c.gameObject.name}");
        c.gameObject = this;
        components.Add(c);
    }

    /// <summary>Swaps the plain transform for a subtype (a UI rectangle transform), keeping pose and hierarchy.</summary>
    private Transform ReplaceTransform(Type type)
    {
        if (transform.GetType() == type)
            return transform;
        var old = transform;
        var t = (Transform)Activator.CreateInstance(type)!;
        t.gameObject = this;
        t.TakeOver(old);
        components[0] = t;
        transform = t;
        return t;
    }

    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T t && !components[i].IsDestroyed)
                return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (type.IsInstanceOfType(components[i]) && !components[i].IsDestroyed)
                return components[i];
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>Appends every component of type T on this object to <paramref name="result"/>.</summary>
    public void GetComponents<T>(List<T> result) where T : class
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T t && !components[i].IsDestroyed)
                result.Add(t);
        }
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>The component of type T on this object or its nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var go = t.gameObject;
            if (!includeInactive && !go.activeInHierarchy)
                continue;
            var c = go.GetComponent<T>();
            if (c != null)
                return c;
        }
        return null;
    }

    /// <summary>The first component of type T on this object or its descendants, depth first in child order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
            return null;
        return FindInChildren<T>(includeInactive);
    }

    private T? FindInChildren<T>(bool includeInactive) where T : class
    {
        if (!includeInactive && !activeSelfValue)
            return null;
        var c = GetComponent<T>();
        if (c != null)
            return c;
        var t = transform;
        for (var i = 0; i < t.childCount; i++)
        {
            var found = t.GetChild(i).gameObject.FindInChildren<T>(includeInactive);
            if (found != null)
                return found;
        }
        return null;
    }

    /// <summary>Appends every component of type T on this object and its descendants, depth first.</summary>
    public void GetComponentsInChildren<T>(List<T> result, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
            return;
        CollectInChildren(result, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> result, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeSelfValue)
            return;
        GetComponents(result);
        var t = transform;
        for (var i = 0; i < t.childCount; i++)
            t.GetChild(i).gameObject.CollectInChildren(result, includeInactive);
    }

    /// <summary>Copies the object tree under <paramref name="parent"/> (or as a root of the active scene).</summary>
    public static GameObject Instantiate(GameObject template, Transform? parent = null) =>
        Instantiator.Instantiate(template, parent, worldPositionStays: false);

    /// <summary>Copies the object tree and places its root at the given world pose.</summary>
    public static GameObject Instantiate(GameObject template, System.Numerics.Vector3 position,
        System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        var copy = Instantiator.Instantiate(template, parent, worldPositionStays: false, position, rotation);
        return copy;
    }

    /// <summary>Copies a component's object tree and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T template, Transform? parent = null) where T : Component
    {
        var root = template.gameObject;
        var copy = Instantiator.Instantiate(root, parent, worldPositionStays: false);
        return (T)Instantiator.FindCounterpart(root, copy, template);
    }

    // ---- liveness: which components receive engine callbacks ----

    /// <summary>Recomputes liveness for one component (after enable/disable or attach).</summary>
    internal void RefreshLive(Component c)
    {
        var live = !IsDestroyRequested && IsInLoadedScene && activeInHierarchy;
        if (live && !c.Awoken && !c.IsDestroyed)
        {
            c.Awoken = true;
            Call(c, Callback.Awake);
        }
        SetLive(c, live && c.enabled && !c.IsDestroyRequested);
    }

    /// <summary>Recomputes liveness for every component of this object and its descendants.</summary>
    internal void RefreshLiveTree()
    {
        var live = !IsDestroyRequested && IsInLoadedScene && activeInHierarchy;
        RefreshLiveTree(live);
    }

    private void RefreshLiveTree(bool parentLive)
    {
        var live = parentLive && activeSelfValue && !IsDestroyRequested;
        // Awake every component of the object before any of them is enabled.
        if (live)
        {
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (!c.Awoken && !c.IsDestroyed)
                {
                    c.Awoken = true;
                    Call(c, Callback.Awake);
                }
            }
        }
        for (var i = 0; i < components.Count; i++)
            SetLive(components[i], live && components[i].enabled && !components[i].IsDestroyRequested);
        var t = transform;
        for (var i = 0; i < t.childCount; i++)
            t.GetChild(i).gameObject.RefreshLiveTree(live);
    }

    private bool IsInLoadedScene => scene != null && scene.isLoaded;

    private static void SetLive(Component c, bool live)
    {
        if (c.IsLive == live)
            return;
        c.IsLive = live;
        if (live)
        {
            LiveComponents.Add(c);
            Call(c, Callback.OnEnable);
        }
        else
        {
            Call(c, Callback.OnDisable);
            LiveComponents.Remove(c);
            Scheduler.OwnerWentDown(c);
        }
    }

    private enum Callback
    {
        Awake,
        OnEnable,
        OnDisable,
        OnDestroy,
    }

    /// <summary>
    /// Runs one lifecycle callback. One that throws is logged and the change it belongs to goes on, so a faulty
    /// component can neither break its caller nor leave a destruction half done (to be retried every frame).
    /// </summary>
    private static void Call(Component c, Callback which)
    {
        try
        {
            switch (which)
            {
                case Callback.Awake: c.Awake(); break;
                case Callback.OnEnable: c.OnEnable(); break;
                case Callback.OnDisable: c.OnDisable(); break;
                default: c.OnDestroy(); break;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    // ---- destruction ----

    internal override void DestroyNow()
    {
        if (IsDestroyed)
            return;
        IsDestroyRequested = true;
        // Children first, then own components, so handlers still see their parents.
        var t = transform;
        for (var i = t.childCount - 1; i >= 0; i--)
            t.GetChild(i).gameObject.DestroyNow();
        for (var i = components.Count - 1; i >= 0; i--)
        {
            var c = components[i];
            c.IsDestroyRequested = true;
            SetLive(c, false);
            if (c.Awoken)
                Call(c, Callback.OnDestroy);
            c.IsDestroyed = true;
        }
        t.DetachForDestroy();
        if (t.parent == null)
            scene?.RemoveRootObject(this);
        IsDestroyed = true;
    }

    internal void RemoveComponentNow(Component c)
    {
        if (c is Transform)
        {
            DestroyNow();
            return;
        }
        c.IsDestroyRequested = true;
        SetLive(c, false);
        if (c.Awoken)
            Call(c, Callback.OnDestroy);
        c.IsDestroyed = true;
        components.Remove(c);
    }

    /// <summary>Sets the scene of this object and its descendants (on re-parenting or scene moves).</summary>
    internal void SetSceneRecursive(Scene? s)
    {
        SetSceneOfTree(s);
        // Bodies and colliders of the tree go to the new scene's physics world.
        if (s != null)
            PhysicsScene.FollowScene(this, s);
    }

    private void SetSceneOfTree(Scene? s)
    {
        scene = s;
        var t = transform;
        for (var i = 0; i < t.childCount; i++)
            t.GetChild(i).gameObject.SetSceneOfTree(s);
    }
}

namespace Engine;

/// <summary>
/// Base of everything the engine owns by reference: scene objects, components and assets.
/// Destruction is deferred: <see cref="Destroy"/> marks the object and the player loop removes it at the
/// end of the frame, so loops over live objects never see an entry vanish under them.
/// </summary>
public abstract class EngineObject
{
    private string nameValue = "";

    /// <summary>Display and lookup name. A component's name is its object's name; renaming either renames both.</summary>
    public virtual string name
    {
        get => nameValue;
        set => nameValue = value ?? "";
    }

    /// <summary>True once destruction has been carried out (not merely requested).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True once <see cref="Destroy"/> was called, before or after it was carried out.</summary>
    public bool IsDestroyRequested { get; internal set; }

    /// <summary>Alive: not destroyed and no destruction pending.</summary>
    public bool IsAlive => !IsDestroyRequested;

    /// <summary>Queues the object for destruction at the end of the frame. Repeated calls are harmless.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj == null || obj.IsDestroyRequested)
            return;
        obj.IsDestroyRequested = true;
        DestroyQueue.Enqueue(obj);
    }

    /// <summary>Destroys the object now. Use only outside loops over live objects (tests, teardown).</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj == null || obj.IsDestroyed)
            return;
        obj.IsDestroyRequested = true;
        obj.DestroyNow();
    }

    /// <summary>Keeps the object's tree (a component's object) when a scene is loaded in single mode.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        if (obj is GameObject go)
            SceneManager.DontDestroyOnLoad(go);
        else if (obj is Component c)
            SceneManager.DontDestroyOnLoad(c.gameObject);
    }

    /// <summary>Carries out destruction; called once.</summary>
    internal abstract void DestroyNow();

    public override string ToString() => $"{name} ({GetType().Name})";
}

/// <summary>Objects whose destruction waits for the end of the frame.</summary>
internal static class DestroyQueue
{
    // Room for a busy frame's worth from the start: a frame of play that destroys a blade does not grow them.
    private const int Room = 256;
    private static readonly List<EngineObject> queue = new(Room);
    private static readonly List<EngineObject> draining = new(Room);

    static DestroyQueue() => EngineState.Register(Clear);

    public static int Count => queue.Count;

    public static void Enqueue(EngineObject obj)
    {
        lock (queue)
            queue.Add(obj);
    }

    /// <summary>Destroys everything queued, including what those destructions queue in turn.</summary>
    public static void Flush()
    {
        while (true)
        {
            lock (queue)
            {
                if (queue.Count == 0)
                    return;
                draining.AddRange(queue);
                queue.Clear();
            }
            for (var i = 0; i < draining.Count; i++)
            {
                if (!draining[i].IsDestroyed)
                    draining[i].DestroyNow();
            }
            draining.Clear();
        }
    }

    private static void Clear()
    {
        lock (queue)
            queue.Clear();
    }
}

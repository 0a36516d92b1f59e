namespace Engine;

/// <summary>
/// The components that receive engine callbacks right now, one list per callback, in the order they
/// became live. Removal during a pass leaves a hole that is compacted after the pass, so a pass never
/// skips or repeats an entry; components that become live during a pass are first called next pass.
/// </summary>
internal static class LiveComponents
{
    public static readonly CallbackList<IStart> PendingStart = new();
    public static readonly CallbackList<IUpdate> Update = new();
    public static readonly CallbackList<IFixedUpdate> FixedUpdate = new();
    public static readonly CallbackList<ILateUpdate> LateUpdate = new();

    /// <summary>Counts components becoming live or ceasing to be; caches of who listens to what compare it.</summary>
    public static int version = 1;

    static LiveComponents() => EngineState.Register(Clear);

    public static void Add(Component c)
    {
        version++;
        if (c is IStart s && !c.Started)
            PendingStart.Add(s);
        else
            c.Started = true;
        if (c is IUpdate u)
            Update.Add(u);
        if (c is IFixedUpdate f)
            FixedUpdate.Add(f);
        if (c is ILateUpdate l)
            LateUpdate.Add(l);
    }

    public static void Remove(Component c)
    {
        version++;
        if (c is IStart s)
            PendingStart.Remove(s);
        if (c is IUpdate u)
            Update.Remove(u);
        if (c is IFixedUpdate f)
            FixedUpdate.Remove(f);
        if (c is ILateUpdate l)
            LateUpdate.Remove(l);
    }

    /// <summary>Runs Start of every component that became live since the last call, once each.</summary>
    public static void RunPendingStarts()
    {
        var list = PendingStart;
        // Starts queued by other starts run in the same pass: the count is read every iteration.
        for (var i = 0; i < list.Count; i++)
        {
            var s = list[i];
            if (s == null)
                continue;
            list.RemoveAt(i);
            var c = (Component)s;
            if (c.Started)
                continue;
            c.Started = true;
            Guard(s.Start);
        }
        list.Compact();
    }

    private static void Clear()
    {
        PendingStart.Clear();
        Update.Clear();
        FixedUpdate.Clear();
        LateUpdate.Clear();
    }

    /// <summary>A callback that throws is logged and the pass goes on.</summary>
    public static void Guard(Action a)
    {
        try
        {
            a();
        }
        catch (Exception e)
        {
            RepeatedExceptions.Report(e);
        }
    }
}

/// <summary>Ordered list that tolerates removal while it is iterated by index.</summary>
internal sealed class CallbackList<T> where T : class
{
    private readonly List<T?> items = new();
    private readonly Dictionary<T, int> index = new(ReferenceEqualityComparer.Instance);
    private int holes;

    public int Count => items.Count;

    public T? this[int i] => items[i];

    public void Add(T item)
    {
        if (index.ContainsKey(item))
            return;
        index[item] = items.Count;
        items.Add(item);
    }

    public void Remove(T item)
    {
        if (!index.Remove(item, out var i))
            return;
        items[i] = null;
        holes++;
    }

    public void RemoveAt(int i)
    {
        var item = items[i];
        if (item == null)
            return;
        index.Remove(item);
        items[i] = null;
        holes++;
    }

    /// <summary>Closes the holes left by removals, keeping order.</summary>
    public void Compact()
    {
        if (holes == 0)
            return;
        var w = 0;
        for (var r = 0; r < items.Count; r++)
        {
            var item = items[r];
            if (item == null)
                continue;
            items[w] = item;
            index[item] = w;
            w++;
        }
        items.RemoveRange(w, items.Count - w);
        holes = 0;
    }

    public void Clear()
    {
        items.Clear();
        index.Clear();
        holes = 0;
    }
}

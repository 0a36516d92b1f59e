namespace Engine;

/// <summary>
/// The live (enabled, active, in a loaded scene) instances of one kind, in the order they became live.
/// Back ends and lookups walk it by index every frame; adding and removing do not allocate once grown. Each is held
/// in a static and emptied by a fresh start.
/// </summary>
internal sealed class LiveList<T> where T : class
{
    private readonly List<T> items = new();

    public LiveList() => EngineState.Register(Clear);

    public int Count => items.Count;

    public T this[int i] => items[i];

    public IReadOnlyList<T> Items => items;

    public void Add(T item)
    {
        if (!items.Contains(item))
            items.Add(item);
    }

    public void Remove(T item) => items.Remove(item);

    public void Clear() => items.Clear();
}

using System.Collections;

/// <summary>
/// A fixed-capacity binary min-heap by its comparison. Without a comparer the natural order of T is used: ascending
/// when the type is 0 (the smallest on top), descending otherwise. Pushing beyond the capacity is an index failure.
/// Enumeration and <see cref="ToArray"/> list the heap array in storage order.
/// </summary>
public sealed class PriorityQueue<T> : IEnumerable<T>
{
    private readonly IComparer<T>? _comparer;
    private readonly int _type;
    private readonly T[] _heap;
    private int _sz;
    private int _count;

    public PriorityQueue(int maxSize, IComparer<T> comparer)
    {
        _comparer = comparer;
        _heap = new T[maxSize];
    }

    public PriorityQueue(int maxSize, int type = 0)
    {
        _type = type;
        _heap = new T[maxSize];
    }

    public void Push(T x)
    {
        var i = _sz;
        _heap[i] = x;
        _sz++;
        _count++;
        while (i > 0)
        {
            var parent = (i - 1) / 2;
            if (Compare(_heap[parent], _heap[i]) <= 0)
                break;
            (_heap[parent], _heap[i]) = (_heap[i], _heap[parent]);
            i = parent;
        }
    }

    public T Pop()
    {
        var root = _heap[0];
        _sz--;
        _count--;
        var x = _heap[_sz];
        _heap[_sz] = default!;
        if (_sz == 0)
            return root;
        var i = 0;
        while (true)
        {
            var child = 2 * i + 1;
            if (child >= _sz)
                break;
            if (child + 1 < _sz && Compare(_heap[child + 1], _heap[child]) < 0)
                child++;
            if (Compare(_heap[child], x) >= 0)
                break;
            _heap[i] = _heap[child];
            i = child;
        }
        _heap[i] = x;
        return root;
    }

    public T Peek() => _heap[0];

    public int Count() => _count;

    public bool Contains(T x)
    {
        var eq = EqualityComparer<T>.Default;
        for (var i = 0; i < _sz; i++)
        {
            if (eq.Equals(_heap[i], x))
                return true;
        }
        return false;
    }

    public void Clear()
    {
        while (_count > 0)
            Pop();
    }

    public T[] ToArray() => _heap.AsSpan(0, _sz).ToArray();

    public IEnumerator<T> GetEnumerator()
    {
        for (var i = 0; i < _sz; i++)
            yield return _heap[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private int Compare(T x, T y)
    {
        if (_comparer != null)
            return _comparer.Compare(x, y);
        var c = Comparer<T>.Default.Compare(x, y);
        return _type == 0 ? c : -c;
    }
}

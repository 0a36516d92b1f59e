using System.Numerics;
using System.Runtime.CompilerServices;

/// <summary>
/// A model's open edges by their two end positions, either way round (an edge and the one that runs back along it
/// share a key). Built for the cut, which looks up a few thousand edges: the key needs no ordering of its ends, an
/// entry found is removed without hashing again, and the hash and equality are inlined. Entries are kept and listed
/// in the order a hashed dictionary keeps them (a freed entry is the next one reused), so that the outlines are
/// traced from the same edges.
/// </summary>
internal sealed class OpenEdgeMap
{
    private struct Entry
    {
        public Vector3 Begin;
        public Vector3 End;
        public uint Hash;
        public int Next; // next entry in the bucket, or −1; for a freed entry the next free one
        public HalfEdge? Edge; // null when freed
    }

    private int[] buckets = []; // entry + 1, 0 when empty
    private Entry[] entries = [];
    private int used;
    private int freeList = -1;
    private int freeCount;
    private int shift;

    public int Count => used - freeCount;

    /// <summary>Whether a and b join the same two positions as c and d, either way round.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool SameKey(Vector3 a, Vector3 b, Vector3 c, Vector3 d) =>
        (PositionComparer.Same(a, c) && PositionComparer.Same(b, d)) || (PositionComparer.Same(a, d) && PositionComparer.Same(b, c));

    /// <summary>The entry of the edge between the two positions (either way round), or −1; its hash for <see cref="Add"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Find(Vector3 begin, Vector3 end, out uint hash)
    {
        hash = (uint)(PositionComparer.Hash(begin) + PositionComparer.Hash(end));
        if (buckets.Length == 0)
            return -1;
        var i = buckets[Bucket(hash)] - 1;
        while (i >= 0)
        {
            ref var en = ref entries[i];
            if (en.Hash == hash && SameKey(begin, end, en.Begin, en.End))
                return i;
            i = en.Next;
        }
        return -1;
    }

    /// <summary>Adds an edge whose key is not in the map (hash from <see cref="Find"/>).</summary>
    public void Add(Vector3 begin, Vector3 end, uint hash, HalfEdge edge)
    {
        int i;
        if (freeCount > 0)
        {
            i = freeList;
            freeList = entries[i].Next;
            freeCount--;
        }
        else
        {
            if (used == entries.Length)
                Grow();
            i = used++;
        }
        ref var b = ref buckets[Bucket(hash)];
        entries[i] = new Entry { Begin = begin, End = end, Hash = hash, Next = b - 1, Edge = edge };
        b = i + 1;
    }

    public HalfEdge EdgeAt(int entry) => entries[entry].Edge!;

    /// <summary>Puts another edge of the same key in the entry's place.</summary>
    public void SetEdgeAt(int entry, HalfEdge edge) => entries[entry].Edge = edge;

    public void RemoveAt(int entry)
    {
        ref var en = ref entries[entry];
        ref var b = ref buckets[Bucket(en.Hash)];
        if (b - 1 == entry)
        {
            b = en.Next + 1;
        }
        else
        {
            var i = b - 1;
            while (entries[i].Next != entry)
                i = entries[i].Next;
            entries[i].Next = en.Next;
        }
        en.Edge = null;
        en.Next = freeList;
        freeList = entry;
        freeCount++;
    }

    /// <summary>Appends the edges in entry order.</summary>
    public void CollectInto(List<HalfEdge> into)
    {
        for (var i = 0; i < used; i++)
        {
            if (entries[i].Edge is { } e)
                into.Add(e);
        }
    }

    /// <summary>
    /// Moves every edge of this map into <paramref name="other"/> (in entry order), which holds none of their keys, and
    /// empties this one.
    /// </summary>
    public void MoveInto(OpenEdgeMap other)
    {
        for (var i = 0; i < used; i++)
        {
            ref var en = ref entries[i];
            if (en.Edge != null)
                other.Add(en.Begin, en.End, en.Hash, en.Edge);
        }
        Clear();
    }

    /// <summary>Empties the map; it keeps its room.</summary>
    public void Clear()
    {
        if (used == 0)
            return;
        Array.Clear(buckets);
        Array.Clear(entries, 0, used);
        used = 0;
        freeList = -1;
        freeCount = 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Bucket(uint hash) => (int)((hash * 0x9E3779B1u) >> shift);

    private void Grow()
    {
        var size = Math.Max(8, entries.Length * 2);
        Array.Resize(ref entries, size);
        buckets = new int[size];
        shift = 32 - BitOperations.Log2((uint)size);
        for (var i = 0; i < used; i++)
        {
            ref var en = ref entries[i];
            if (en.Edge == null)
                continue;
            ref var b = ref buckets[Bucket(en.Hash)];
            en.Next = b - 1;
            b = i + 1;
        }
    }
}

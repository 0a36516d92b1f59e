using System.Numerics;
using System.Text;

/// <summary>
/// One directed side of a polygon; paired with the opposite side of the neighbouring polygon. The ring is linked one
/// way only: a cut makes tens of thousands of edges, and a back link costs each of them a reference store (a write
/// barrier) and 8 bytes, while only building code ever walks backwards. <see cref="Prev"/> walks the ring.
/// </summary>
public sealed class HalfEdge
{
    // Rings longer than this are broken rings (no polygon of ours comes near it).
    private const int MaxRing = 1 << 22;

    internal Vertex begin;
    internal HalfEdge next = null!;
    internal HalfEdge? pair;
    internal Face face;

    /// <summary>A half-edge of <paramref name="face"/> starting at <paramref name="begin"/>; becomes the vertex's first edge.</summary>
    public HalfEdge(Face face, Vertex begin)
    {
        this.face = face;
        this.begin = begin;
        begin.firstEdge = this;
    }

    private HalfEdge(Vertex begin, Face face)
    {
        this.face = face;
        this.begin = begin;
    }

    /// <summary>
    /// A half-edge that leaves the vertex's first edge alone: for a copy whose corner records already point at an
    /// edge of theirs (one store fewer per edge on the cut's hottest path).
    /// </summary>
    internal static HalfEdge Unmarked(Face face, Vertex begin) => new(begin, face);

    public Vertex Begin => begin;
    public Vertex End => next.begin;
    public Vector3 BeginPosition => begin.position!.value;
    public Vector3 EndPosition => next.begin.position!.value;
    public HalfEdge Next => next;
    /// <summary>The edge whose next this is: found by walking the ring (its length in steps).</summary>
    public HalfEdge Prev
    {
        get
        {
            var e = this;
            for (var i = 0; i < MaxRing; i++)
            {
                var n = e.next ?? throw new InvalidOperationException("The edge is not on a closed ring.");
                if (n == this)
                    return e;
                e = n;
            }
            throw new InvalidOperationException("The edge is not on a closed ring.");
        }
    }
    public HalfEdge? Pair => pair;
    public Face Face => face;

    public void SetBegin(Vertex v) => begin = v;

    public void OverrideFace(Face f) => face = f;

    /// <summary>Makes <paramref name="next"/> follow <paramref name="prev"/> in its ring.</summary>
    public static void Link(HalfEdge prev, HalfEdge next) => prev.next = next;

    /// <summary>Makes the two edges each other's pair.</summary>
    public static void ConnectFace(HalfEdge e0, HalfEdge e1)
    {
        e0.pair = e1;
        e1.pair = e0;
    }

    /// <summary>Links present, the edge on a closed ring, and a pair (when there is one) that runs back along it.</summary>
    public bool Validate() => OnClosedRing() && ValidateOnRing();

    /// <summary><see cref="Validate"/> of an edge already known to lie on a closed ring (its face walked it).</summary>
    internal bool ValidateOnRing()
    {
        if (begin == null || next == null || face == null)
            return false;
        if (pair == null)
            return true;
        if (pair.pair != this || pair.face == face || pair.next == null)
            return false;
        return Vector3.DistanceSquared(pair.BeginPosition, EndPosition) < 9.9999994e-11f
            && Vector3.DistanceSquared(pair.EndPosition, BeginPosition) < 9.9999994e-11f;
    }

    private bool OnClosedRing()
    {
        var e = next;
        for (var i = 0; e != null && i < MaxRing; i++)
        {
            if (e == this)
                return true;
            e = e.next;
        }
        return false;
    }

    public override string ToString() =>
        $"HE {MeshText.V(BeginPosition, 8)} -> {MeshText.V(EndPosition, 8)} Pair: {pair != null}  ID:{MeshText.Hex(MeshText.Id(this))}";

    /// <summary>The ring of polygon corners starting at this edge.</summary>
    public string DumpPolygon()
    {
        var sb = new StringBuilder("[Polygon]\n");
        var e = this;
        var guard = 0;
        do
        {
            sb.Append('\t').Append(MeshText.V(e.BeginPosition, 8)).Append(" P:").Append(e.pair != null)
                .Append(" ID:").Append(MeshText.Hex(PositionComparer.DumpHash(e.BeginPosition))).Append('\n');
            e = e.next;
        } while (e != null && e != this && ++guard < 10000);
        return sb.ToString();
    }
}

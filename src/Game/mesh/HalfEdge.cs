using System.Numerics;
using System.Text;

/// <summary>One directed side of a polygon; paired with the opposite side of the neighbouring polygon.</summary>
public sealed class HalfEdge
{
    internal Vertex begin;
    internal HalfEdge next = null!;
    internal HalfEdge prev = null!;
    internal HalfEdge? pair;
    internal Face face;

    /// <summary>A half-edge of <paramref name="face"/> starting at <paramref name="begin"/>; becomes the vertex's first edge.</summary>
    public HalfEdge(Face face, Vertex begin)
    {
        this.face = face;
        this.begin = begin;
        begin.firstEdge = this;
    }

    public Vertex Begin => begin;
    public Vertex End => next.begin;
    public Vector3 BeginPosition => begin.position!.value;
    public Vector3 EndPosition => next.begin.position!.value;
    public HalfEdge Next => next;
    public HalfEdge Prev => prev;
    public HalfEdge? Pair => pair;
    public Face Face => face;

    public void SetBegin(Vertex v) => begin = v;

    public void OverrideFace(Face f) => face = f;

    public static void Link(HalfEdge prev, HalfEdge next)
    {
        prev.next = next;
        next.prev = prev;
    }

    /// <summary>Makes the two edges each other's pair.</summary>
    public static void ConnectFace(HalfEdge e0, HalfEdge e1)
    {
        e0.pair = e1;
        e1.pair = e0;
    }

    public bool Validate()
    {
        if (begin == null || next == null || prev == null || face == null)
            return false;
        if (next.prev != this || prev.next != this)
            return false;
        if (pair == null)
            return true;
        if (pair.pair != this || pair.face == face || pair.next == null)
            return false;
        return Vector3.DistanceSquared(pair.BeginPosition, EndPosition) < 9.9999994e-11f
            && Vector3.DistanceSquared(pair.EndPosition, BeginPosition) < 9.9999994e-11f;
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

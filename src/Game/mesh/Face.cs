using System.Numerics;
using System.Text;

/// <summary>A polygon: a ring of <see cref="EdgeCount"/> half-edges reached from its first edge.</summary>
public sealed class Face
{
    internal HalfEdge? firstEdge;
    internal Vector3 normal;

    // The face's place in its model's face list.
    internal int index;

    public Face(int primitiveListIndex) => PrimitiveListIndex = primitiveListIndex;

    public Face(int primitiveListIndex, Vector3 normal)
    {
        PrimitiveListIndex = primitiveListIndex;
        this.normal = normal;
    }

    public int EdgeCount { get; set; }

    /// <summary>The sub-mesh the polygon belongs to.</summary>
    public int PrimitiveListIndex { get; set; }

    public HalfEdge? FirstEdge => firstEdge;

    public Vector3 Normal => normal;

    /// <summary>Appends a corner at the end of the ring (just before the first edge).</summary>
    public HalfEdge AddEdge(Vertex beginVertex) => AddEdge(beginVertex, firstEdge == null ? null : LastEdge());

    /// <summary>
    /// <see cref="AddEdge(Vertex)"/> for a caller that holds the ring's last edge (what its previous call returned),
    /// so that the ring is not walked to find it.
    /// </summary>
    internal HalfEdge AddEdge(Vertex beginVertex, HalfEdge? last) => Append(new HalfEdge(this, beginVertex), last);

    /// <summary>Links a new edge of this face in at the end of the ring, after <paramref name="last"/> (its last edge).</summary>
    internal HalfEdge Append(HalfEdge e, HalfEdge? last)
    {
        if (firstEdge == null)
        {
            firstEdge = e;
            e.next = e;
        }
        else
        {
            last!.next = e;
            e.next = firstEdge;
        }
        EdgeCount++;
        return e;
    }

    /// <summary>The edge just before the first one: <see cref="EdgeCount"/> − 1 steps along the ring.</summary>
    internal HalfEdge LastEdge()
    {
        var e = firstEdge!;
        for (var i = 1; i < EdgeCount; i++)
            e = e.next;
        return e;
    }

    /// <summary>
    /// Drops the edges strictly between <paramref name="removedBegin"/> and <paramref name="removedEnd"/>: the
    /// former then runs to removedEnd's begin and pairs with <paramref name="pairOfNewEdge"/>.
    /// </summary>
    public HalfEdge Cut(HalfEdge removedBegin, HalfEdge removedEnd, HalfEdge pairOfNewEdge)
    {
        var count = 0;
        for (var e = removedBegin.next; e != removedEnd; e = e.next)
            count++;
        EdgeCount -= count;
        HalfEdge.Link(removedBegin, removedEnd);
        HalfEdge.ConnectFace(removedBegin, pairOfNewEdge);
        firstEdge = removedBegin;
        return removedBegin;
    }

    /// <summary>Normal at the first corner from the corner before it and the one after it; zero when degenerate.</summary>
    public void CalcNormal()
    {
        var e = firstEdge!;
        var p = e.BeginPosition;
        var q = LastEdge().BeginPosition;
        var r = e.next.BeginPosition;
        var c = Vector3.Cross(p - q, r - p);
        var len = c.Length();
        normal = len > 1e-5f ? c / len : Vector3.Zero;
    }

    public bool Validate()
    {
        if (EdgeCount <= 2 || firstEdge == null)
            return false;
        // The walk checks the ring; each edge then checks its links and pair.
        var e = firstEdge;
        for (var i = 0; i < EdgeCount; i++)
        {
            if (e == null)
                return false;
            e = e.next;
        }
        if (e != firstEdge)
            return false;
        for (var i = 0; i < EdgeCount; i++)
        {
            if (!e!.ValidateOnRing())
                return false;
            e = e.next;
        }
        return true;
    }

    /// <summary>
    /// Convexity of the corner turns P1 … P(n−2) (the first and last corners are not examined); true below three corners.
    /// </summary>
    public bool IsConvex()
    {
        if (EdgeCount < 3)
            return true;
        var e = firstEdge!;
        var p0 = e.BeginPosition;
        var p1 = e.next.BeginPosition;
        e = e.next.next;
        var prev = Vector3.Zero;
        for (var k = 2; k < EdgeCount; k++)
        {
            var p2 = e.BeginPosition;
            var c = Vector3.Cross(p1 - p0, p2 - p1);
            if (Vector3.Dot(prev, c) < 0)
                return false;
            prev = c;
            p0 = p1;
            p1 = p2;
            e = e.next;
        }
        return true;
    }

    /// <summary>True when two consecutive corners nearly coincide.</summary>
    public bool IsDegenerated()
    {
        var e = firstEdge;
        if (e == null)
            return false;
        for (var i = 0; i < EdgeCount; i++)
        {
            if (Vector3.DistanceSquared(e.BeginPosition, e.EndPosition) < 1e-10f)
                return true;
            e = e.next;
        }
        return false;
    }

    /// <summary>The same test as <see cref="IsDegenerated"/>.</summary>
    public bool Optimize() => IsDegenerated();

    /// <summary>True when some consecutive corner triple spans (nearly) no area.</summary>
    public bool HasAreaZeroTriangle()
    {
        var e = firstEdge;
        if (e == null)
            return false;
        for (var i = 0; i < EdgeCount; i++)
        {
            var c = Vector3.Cross(e.EndPosition - e.BeginPosition, e.next.EndPosition - e.EndPosition);
            if (c.LengthSquared() < 1e-10f)
                return true;
            e = e.next;
        }
        return false;
    }

    /// <summary>Cosine of the angle between (P1 − P0) and (P2 − P1).</summary>
    public float GetFirst3PointCosine()
    {
        var e = firstEdge!;
        var a = e.EndPosition - e.BeginPosition;
        var b = e.next.EndPosition - e.EndPosition;
        return Vector3.Dot(a, b) / (a.Length() * b.Length());
    }

    /// <summary>Smallest area of the consecutive-corner triangles (0-1-2, 1-2-3, …).</summary>
    public float GetMinimumTriangleArea()
    {
        var min = 3.4028235e38f;
        if (EdgeCount < 3)
            return min;
        var e = firstEdge!;
        var p0 = e.BeginPosition;
        var p1 = e.next.BeginPosition;
        e = e.next.next;
        for (var k = 2; k < EdgeCount; k++)
        {
            var p2 = e.BeginPosition;
            var a = Vector3.Cross(p1 - p0, p2 - p1).Length() * 0.5f;
            if (a < min)
                min = a;
            p0 = p1;
            p1 = p2;
            e = e.next;
        }
        return min;
    }

    /// <summary>Sum of the consecutive-corner triangle areas (the polygon's area for triangles and rectangles only).</summary>
    public float CalcSurfaceArea()
    {
        if (EdgeCount < 3)
            return 0;
        var e = firstEdge!;
        var p0 = e.BeginPosition;
        var p1 = e.next.BeginPosition;
        e = e.next.next;
        var sum = 0f;
        for (var k = 2; k < EdgeCount; k++)
        {
            var p2 = e.BeginPosition;
            sum += Vector3.Cross(p1 - p0, p2 - p1).Length() * 0.5f;
            p0 = p1;
            p1 = p2;
            e = e.next;
        }
        return sum;
    }

    /// <summary>
    /// Merges <paramref name="another"/> into this face across <paramref name="edge"/> when the normals agree, the
    /// corner records on both sides of the edge are equal and the merged polygon stays convex.
    /// </summary>
    public bool TryMerge(Face another, HalfEdge edge, float normalDiffSqLengthThreshold, List<Vector3> tmpPositions)
    {
        var pair = edge.pair;
        if (pair == null || another == this || another.firstEdge == null)
            return false;
        if (!((normal - another.normal).LengthSquared() < normalDiffSqLengthThreshold))
            return false;
        if (!edge.begin.Equals(pair.End) || !edge.End.Equals(pair.begin))
            return false;

        // The walks also find the edges before edge and pair (the rings are linked forwards only).
        tmpPositions.Clear();
        var edgePrev = edge;
        for (var e = edge.next; e != edge; e = e.next)
        {
            tmpPositions.Add(e.BeginPosition);
            edgePrev = e;
        }
        var pairPrev = pair;
        for (var e = pair.next; e != pair; e = e.next)
        {
            tmpPositions.Add(e.BeginPosition);
            pairPrev = e;
        }

        var count = tmpPositions.Count;
        var prevC = Vector3.Zero;
        for (var k = 1; k < count; k++)
        {
            var p = tmpPositions[(k - 2 + count) % count];
            var cur = tmpPositions[k - 1];
            var nx = tmpPositions[k];
            var c = Vector3.Cross(cur - p, nx - cur);
            if (Vector3.Dot(prevC, c) < 0)
                return false;
            prevC = c;
        }

        EdgeCount += another.EdgeCount - 2;
        for (var e = pair.next; e != pair; e = e.next)
            e.face = this;
        another.Discard();
        var edgeNext = edge.next;
        HalfEdge.Link(pairPrev, edgeNext);
        HalfEdge.Link(edgePrev, pair.next);
        if (firstEdge == edge)
            firstEdge = edgePrev;
        return true;
    }

    public void Discard()
    {
        firstEdge = null;
        EdgeCount = 0;
    }

    public void Dump(StringBuilder sb)
    {
        sb.Append("[Face:").Append(EdgeCount).Append(' ').Append(MeshText.Hex(MeshText.Id(this))).Append("] N=")
            .Append(MeshText.V(normal, 2)).Append('\n');
        var e = firstEdge;
        for (var i = 0; i < EdgeCount && e != null; i++)
        {
            sb.Append('\t').Append(i).Append('\t').Append(e.ToString()).Append('\n');
            e = e.next;
        }
    }

    public string Dump()
    {
        var sb = new StringBuilder();
        Dump(sb);
        return sb.ToString();
    }
}

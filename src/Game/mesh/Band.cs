using System.Numerics;
using System.Text;
using Engine;

/// <summary>
/// A polygon of the mesh optimizer grown from triangles that share edges: a ring of vertex indices (the successor
/// of the last node is the first) and the normal of the triangle it started from.
/// </summary>
public sealed class Band
{
    private const int MaxNodes = 100;
    private const int MaxInsertions = 100;
    private const int MaxTriangulationPasses = 21;

    private readonly LinkedList<int> indices = new();
    private readonly Vector3 normal;
    private readonly IReadOnlyList<Vector3> positions;

    public Band(int i0, int i1, int i2, IReadOnlyList<Vector3> positions)
    {
        this.positions = positions;
        indices.AddLast(i0);
        indices.AddLast(i1);
        indices.AddLast(i2);
        var p0 = positions[i0];
        var p1 = positions[i1];
        var p2 = positions[i2];
        normal = Vertex.Normalize3(Vector3.Cross(p1 - p0, p2 - p1));
    }

    public Vector3 Normal => normal;

    public int Count => indices.Count;

    /// <summary>The index values around the ring from its first node.</summary>
    public int[] Indices => indices.ToArray();

    /// <summary>
    /// Merges <paramref name="other"/> in when some edge a→b of this ring runs b→a in the other (normals are not
    /// compared).
    /// </summary>
    public bool TryMerge(Band other)
    {
        var n0 = 0;
        for (var p0 = indices.First; p0 != null; p0 = p0.Next)
        {
            if (++n0 > MaxNodes)
                throw new InvalidOperationException("BAKANA 1");
            var after = Next(p0).Value;
            var n1 = 0;
            for (var p1 = other.indices.First; p1 != null; p1 = p1.Next)
            {
                if (++n1 > MaxNodes)
                    throw new InvalidOperationException("BAKANA 2");
                if (p1.Value == p0.Value && other.Prev(p1).Value == after)
                {
                    Merge(other, p0, p1);
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>Inserts the other ring's values after <paramref name="p0"/>, all but the shared edge's two.</summary>
    public void Merge(Band other, LinkedListNode<int> p0, LinkedListNode<int> p1)
    {
        var src = other.Next(p1);
        var total = other.indices.Count - 2;
        for (var k = 0; k < total; k++)
        {
            if (k + 1 > MaxInsertions)
                throw new InvalidOperationException("BAKANA " + (k + 1) + " " + other.indices.Count);
            p0 = indices.AddAfter(p0, src.Value);
            src = other.Next(src);
        }
    }

    /// <summary>Drops repeated corners and spikes (a, b, a).</summary>
    public void Simplify()
    {
        if (indices.Count == 0)
            return;
        var prev = indices.Last!;
        var cur = indices.First!;
        for (var step = 0; step < indices.Count && indices.Count > 0; step++)
        {
            var next = Next(cur);
            if (prev.Value == cur.Value)
            {
                indices.Remove(cur);
                if (indices.Count == 0)
                    return;
                cur = next;
            }
            else if (prev.Value == next.Value)
            {
                indices.Remove(cur);
                if (next.List != null)
                    indices.Remove(next);
                if (indices.Count == 0)
                    return;
                prev = indices.Last!;
                cur = indices.First!;
            }
            else
            {
                prev = cur;
                cur = next;
            }
        }
    }

    /// <summary>Removes corners where the outline runs on nearly straight (cosine above the threshold).</summary>
    public void RemoveRedundant(IReadOnlyList<Vector3> positions, float parallelThreshold)
    {
        if (indices.Count <= 1)
            return;
        var prev = indices.Last!;
        var cur = indices.First!;
        var d1 = positions[cur.Value] - positions[prev.Value];
        var kept = 0;
        while (kept < indices.Count)
        {
            var next = Next(cur);
            var d2 = positions[next.Value] - positions[cur.Value];
            if (Vector3.Dot(d1, d2) > d1.Length() * parallelThreshold * d2.Length())
            {
                indices.Remove(cur);
                d1 = positions[next.Value] - positions[prev.Value];
            }
            else
            {
                prev = cur;
                d1 = d2;
                kept++;
            }
            cur = next;
        }
    }

    /// <summary>Ear cutting into <paramref name="dstIndices"/>, one ear per pass.</summary>
    public void Triangulate(IReadOnlyList<Vector3> positions, List<int> dstIndices)
    {
        var passes = Math.Min(indices.Count - 2, MaxTriangulationPasses);
        for (var pass = 0; pass < passes && indices.Count > 2; pass++)
        {
            Log.Info(ToString());
            var prev = indices.Last!;
            var cur = indices.First!;
            for (var k = 0; k < indices.Count; k++)
            {
                var next = Next(cur);
                var a = positions[prev.Value];
                var b = positions[cur.Value];
                var c = positions[next.Value];
                if (Vector3.Dot(normal, Vector3.Cross(b - a, c - b)) > 0 && CanCut(prev, cur, next, positions, normal))
                {
                    dstIndices.Add(prev.Value);
                    dstIndices.Add(cur.Value);
                    dstIndices.Add(next.Value);
                    Log.Info("remove ear: " + cur.Value + " " + indices.Count);
                    indices.Remove(cur);
                    break;
                }
                prev = cur;
                cur = next;
            }
        }
    }

    /// <summary>
    /// Whether the ear cutBegin–cutVertex–cutEnd holds no other corner and its diagonal crosses no other edge.
    /// </summary>
    public bool CanCut(LinkedListNode<int> cutBegin, LinkedListNode<int> cutVertex, LinkedListNode<int> cutEnd,
        IReadOnlyList<Vector3> positions, Vector3 normal)
    {
        if (indices.Count <= 3)
            return true;
        var b = positions[cutBegin.Value];
        var v = positions[cutVertex.Value];
        var e = positions[cutEnd.Value];
        Log.Info("CanCut: " + V(b) + " " + V(v) + " " + V(e));
        var stop = Prev(cutBegin);
        for (var x = Next(cutEnd); x != stop; x = Next(x))
        {
            var px = positions[x.Value];
            if (TestInclusionPointInTriangle(px, b, v, e, normal))
            {
                Log.Info("\tpoint" + V(px) + " Ret=" + true);
                return false;
            }
            var py = positions[Next(x).Value];
            if (TestIntersectionLineSegment(b, e - b, px, py - px, normal))
            {
                Log.Info("\tline" + V(px) + " t*" + V(py - px) + " Ret=" + true);
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Whether p lies in the triangle (edges included) after projecting along <paramref name="normal"/>; a point at a
    /// corner is not inside.
    /// </summary>
    public static bool TestInclusionPointInTriangle(Vector3 p, Vector3 t0, Vector3 t1, Vector3 t2, Vector3 normal)
    {
        if (Vector3.DistanceSquared(p, t0) < 1e-10f || Vector3.DistanceSquared(p, t1) < 1e-10f
            || Vector3.DistanceSquared(p, t2) < 1e-10f)
            return false;
        var q = Project(p, normal);
        var a = Project(t0, normal);
        var b = Project(t1, normal);
        var c = Project(t2, normal);
        var inside = Vector3.Dot(normal, Vector3.Cross(b - a, q - a)) >= 0
            && Vector3.Dot(normal, Vector3.Cross(c - b, q - b)) >= 0
            && Vector3.Dot(normal, Vector3.Cross(a - c, q - c)) >= 0;
        if (inside)
            Log.Info("Inclusion: " + V(p) + " in " + V(t0) + " " + V(t1) + " " + V(t2) + " n=" + V(normal));
        return inside;
    }

    /// <summary>Whether the segments p0 + t·v0 and p1 + s·v1, projected along the normal, cross strictly inside both.</summary>
    public static bool TestIntersectionLineSegment(Vector3 p0, Vector3 v0, Vector3 p1, Vector3 v1, Vector3 normal)
    {
        var n = Vertex.Normalize3(normal);
        var a0 = Project(v0, n);
        var a1 = Project(v1, n);
        var w = Project(p0 - p1, n);
        var a = Vector3.Dot(a0, a0);
        var c = Vector3.Dot(a1, a1);
        var b = Vector3.Dot(a0, a1);
        var den = a * c - b * b;
        if (den == 0)
            return false;
        var d = Vector3.Dot(a0, w);
        var e = Vector3.Dot(a1, w);
        var t = (b * e - c * d) / den;
        var s = (a * e - b * d) / den;
        var crossed = t > 0 && t < 1 && s > 0 && s < 1;
        if (crossed)
            Log.Info(V(p0) + " + t" + V(v0) + ", " + V(p1) + " + s" + V(v1) + " n=" + V(n) + " t=" + t.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s=" + s.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return crossed;
    }

    /// <summary>"[Band n=…]" and one line per corner with its index and position.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder("[Band n=").Append(V(normal)).Append("]\n");
        for (var x = indices.First; x != null; x = x.Next)
            sb.Append('\t').Append(x.Value).Append('\t').Append(V(positions[x.Value])).Append('\n');
        return sb.ToString();
    }

    /// <summary>The index values as "[a, b, c]".</summary>
    public string ToShortString() => "[" + string.Join(", ", indices) + "]";

    private LinkedListNode<int> Next(LinkedListNode<int> n) => n.Next ?? indices.First!;

    private LinkedListNode<int> Prev(LinkedListNode<int> n) => n.Previous ?? indices.Last!;

    private static Vector3 Project(Vector3 x, Vector3 normal) => x - normal * Vector3.Dot(x, normal);

    private static string V(Vector3 v) => MeshText.V(v, 2);
}

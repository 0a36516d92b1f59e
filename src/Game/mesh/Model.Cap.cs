using System.Numerics;
using Engine;

public sealed partial class Model
{
    private const int MaxCapsPerPiece = 100;
    private const int MaxOutlineTurns = 1000;
    private const int MaxCarvings = 999;
    private const float MinCarveSine = 1e-5f;

    /// <summary>
    /// Caps every closed outline of open edges left on the plane. The front piece's caps face against the plane
    /// normal (<paramref name="againstPlane"/> true), the back piece's along it.
    /// </summary>
    private static void CloseCutPlane(Model model, CutData cutData, Plane plane, float tolerance, Vector2 uvCenter,
        float uvScale, int primitiveListIndex, bool againstPlane)
    {
        var order = cutData.cutEdgeOrder;
        var set = cutData.cutEdges;
        order.Clear();
        set.Clear();
        var faces = model.faces;
        for (var fi = 0; fi < faces.Count; fi++)
        {
            var f = faces[fi];
            var e = f.firstEdge;
            for (var k = 0; k < f.EdgeCount && e != null; k++)
            {
                if (e.pair == null && set.Add(e))
                    order.Add(e);
                e = e.next;
            }
        }

        // Trace every outline first: an outline inside another (a plane through a torus's hole) is a hole of the
        // outer cap, not a cap of its own, and is joined to it before the caps are built.
        var n = againstPlane ? -plane.Normal : plane.Normal;
        var outlines = 0;
        var cursor = 0;
        var calls = 0;
        while (set.Count > 0)
        {
            if (++calls > MaxCapsPerPiece)
                throw new InvalidOperationException("Infinite loop in CloseCutPlane()");
            while (!set.Contains(order[cursor]))
                cursor++;
            if (!FindCutEdgeLoop(cutData, plane, tolerance, order[cursor]))
                continue;
            var corners = cutData.Outline(outlines++);
            var traced = cutData.faceVertices;
            for (var i = traced.Count - 1; i >= 0; i--)
                corners.Add(traced[i]);
        }
        if (outlines > 1)
            BridgeHoles(cutData, outlines, n);
        for (var i = 0; i < outlines; i++)
        {
            var corners = cutData.Outline(i, false);
            if (corners.Count > 0)
                model.AddCutFace(cutData, corners, n, uvCenter, uvScale, primitiveListIndex);
        }
    }

    /// <summary>Builds the cap over one outline (corners in cap order) and carves it convex.</summary>
    private void AddCutFace(CutData cutData, List<Vertex> corners, Vector3 n, Vector2 uvCenter, float uvScale,
        int primitiveListIndex)
    {
        var first = faces.Count;
        var face = CreateCutFace(cutData, corners, n, uvCenter, uvScale, primitiveListIndex);
        DivideToConvex(face, cutData);
        if (face.EdgeCount > 3)
            DropSpikes(first);
    }

    /// <summary>
    /// Removes the faces from <paramref name="firstFace"/> on that enclose nothing: every edge runs back along
    /// another edge of the same face (what carving a hole's bridge can leave). The faces on either side of each such
    /// pair of edges are paired directly.
    /// </summary>
    private void DropSpikes(int firstFace)
    {
        var w = firstFace;
        for (var i = firstFace; i < faces.Count; i++)
        {
            var f = faces[i];
            if (!IsSpike(f))
            {
                faces[w++] = f;
                continue;
            }
            var e = f.firstEdge!;
            for (var k = 0; k < f.EdgeCount; k++, e = e.next)
            {
                var back = Opposite(f, e)!;
                if (e.pair != null && back.pair != null && e.pair != back && PositionComparer.Same(e.pair.BeginPosition, back.BeginPosition))
                    HalfEdge.ConnectFace(e.pair, back.pair);
            }
            f.Discard();
        }
        faces.RemoveRange(w, faces.Count - w);
    }

    private static bool IsSpike(Face f)
    {
        if (f.EdgeCount < 4 || (f.EdgeCount & 1) != 0)
            return false;
        var e = f.firstEdge!;
        for (var k = 0; k < f.EdgeCount; k++, e = e.next)
        {
            if (Opposite(f, e) == null)
                return false;
        }
        return true;
    }

    /// <summary>The edge of the same face that runs from e's end to e's begin, if any.</summary>
    private static HalfEdge? Opposite(Face f, HalfEdge e)
    {
        var x = e.next;
        for (var k = 1; k < f.EdgeCount; k++, x = x.next)
        {
            if (PositionComparer.Same(x.BeginPosition, e.EndPosition) && PositionComparer.Same(x.EndPosition, e.BeginPosition))
                return x;
        }
        return null;
    }

    /// <summary>
    /// Traces the outline from <paramref name="start"/> along the open edges, turning around each end corner through
    /// the piece's faces. False when the outline leaves the plane (a hole of an open source model).
    /// </summary>
    private static bool FindCutEdgeLoop(CutData cutData, Plane plane, float tolerance, HalfEdge start)
    {
        var set = cutData.cutEdges;
        var corners = cutData.faceVertices;
        corners.Clear();
        corners.Add(start.begin);
        set.Remove(start);
        var cur = start;
        var turns = 0;
        while (true)
        {
            var e = cur.next;
            var first = e;
            while (e.pair != null)
            {
                if (turns >= MaxOutlineTurns)
                    throw new InvalidOperationException("Infinite loop detected.");
                turns++;
                e = e.pair.next;
                if (e == first)
                {
                    Log.Error("BAKANA というか来るの?ここ");
                    break;
                }
            }
            if (e == start)
                return true;
            var d = cutData.GetSignedDistance(e, plane);
            if ((d > tolerance || d < -tolerance) && !cutData.endsOnPlane.Contains(e.BeginPosition))
                return false;
            // An edge already traced means the outline runs into itself without closing at start.
            if (!set.Remove(e))
                return false;
            corners.Add(e.begin);
            cur = e;
        }
    }

    /// <summary>
    /// The cap over an outline given in cap order (the traced corners reversed, so that its edges pair with the
    /// outline): own records with the cap normal and planar-projected uvs.
    /// </summary>
    private Face CreateCutFace(CutData cutData, List<Vertex> corners, Vector3 n, Vector2 uvCenter, float uvScale,
        int primitiveListIndex)
    {
        var face = CreateEmptyFace(primitiveListIndex, n);
        var rot = MathEx.FromToRotation(n, Vector3.UnitY);
        var min = new Vector2(3.4028235e38f);
        var max = new Vector2(-3.4028235e38f);
        for (var i = 0; i < corners.Count; i++)
        {
            var q = Project(rot, corners[i].Position);
            min = Vector2.Min(min, q);
            max = Vector2.Max(max, q);
        }
        var mid = (min + max) * 0.5f;
        var edges = cutData.faceEdges;
        edges.Clear();
        for (var i = 0; i < corners.Count; i++)
        {
            var rec = GetOrCreateVertexCopy(corners[i]);
            rec.normal = n;
            rec.uv = uvCenter + (Project(rot, rec.Position) - mid) * uvScale;
            edges.Add(face.AddEdge(rec));
        }
        for (var i = 0; i < edges.Count; i++)
            ConnectEdges(edges[i]);
        return face;
    }

    private static Vector2 Project(Quaternion rot, Vector3 p)
    {
        var r = Vector3.Transform(p, rot);
        return new Vector2(r.X, r.Z);
    }

    /// <summary>Carves triangles off the cap until it is convex or nothing more can be carved.</summary>
    /// <remarks>
    /// Convexity is tested at every corner: <see cref="Face.IsConvex"/> skips the first and last corners, and a cap
    /// left concave there is crossed more than twice by a later cut, which then loses the extra crossings.
    /// </remarks>
    private void DivideToConvex(Face face, CutData cutData)
    {
        var carved = 0;
        while (!face.IsConvexAtEveryCorner())
        {
            if (carved >= MaxCarvings)
                throw new InvalidOperationException("Infinite loop");
            if (!CarveTriangleFrom(face, cutData))
                return;
            carved++;
        }
    }

    private bool CarveTriangleFrom(Face face, CutData cutData)
    {
        var e = face.firstEdge!;
        var count = face.EdgeCount;
        for (var k = 0; k < count; k++)
        {
            var next = e.next;
            if (TryCarveTriangleFrom(face, e, cutData))
                return true;
            e = next;
        }
        return false;
    }

    /// <summary>Ear clipping at the corner where <paramref name="centerEdge"/> begins.</summary>
    private bool TryCarveTriangleFrom(Face face, HalfEdge centerEdge, CutData cutData)
    {
        var ePrev = centerEdge.prev;
        var eNext = centerEdge.next;
        var p = ePrev.BeginPosition;
        var q = centerEdge.BeginPosition;
        var r = eNext.BeginPosition;
        var n = face.normal;
        // A corner that does not turn (collinear within rounding) would leave a sliver whose edges a later cut
        // crosses at one point twice; only corners that clearly turn are carved.
        if (cutData.GetCrossValue(n, p, q, r) <= MinCarveSine * Vector3.Distance(p, q) * Vector3.Distance(q, r))
            return false;
        var x = eNext.next;
        for (var k = 0; k < face.EdgeCount - 3; k++)
        {
            var xp = x.BeginPosition;
            // A second corner at an ear's corner (the two ends of a hole's bridge) is not inside it.
            if (PositionComparer.Same(xp, p) || PositionComparer.Same(xp, q) || PositionComparer.Same(xp, r))
            {
                x = x.next;
                continue;
            }
            if (cutData.IsInFrontOfEdge(xp, p, q, n) && cutData.IsInFrontOfEdge(xp, q, r, n)
                && cutData.IsInFrontOfEdge(xp, r, p, n))
                return false;
            x = x.next;
        }

        var tri = CreateEmptyFace(face);
        var pq = tri.AddEdge(ePrev.begin);
        var qr = tri.AddEdge(centerEdge.begin);
        var rp = tri.AddEdge(eNext.begin);
        TakeOverPair(pq, ePrev);
        TakeOverPair(qr, centerEdge);
        face.Cut(ePrev, eNext, rp);
        return true;
    }

    private static void TakeOverPair(HalfEdge to, HalfEdge from)
    {
        var p = from.pair;
        from.pair = null;
        if (p != null)
            HalfEdge.ConnectFace(to, p);
    }
}

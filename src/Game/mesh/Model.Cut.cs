using System.Numerics;

public sealed partial class Model
{
    private const int MaxSplitWalk = 10000;

    /// <summary>
    /// Cuts this model by <paramref name="plane"/> into <paramref name="front"/> (the positive side) and
    /// <paramref name="back"/>, both capped on the plane. Both targets must be empty models. This model is only
    /// read. When the plane misses, one piece has no faces.
    /// </summary>
    /// <exception cref="InvalidOperationException">An internal inconsistency; the pieces are then incomplete.</exception>
    public void Cut(Model front, Model back, Plane plane, float onPlaneTorrelance, int cutFacePrimitiveListIndex,
        Vector2 cutFaceUvCenter, float cutFaceUvScale)
    {
        var cutData = new CutData();
        cutData.PrepareFor(vertexPositions, plane, onPlaneTorrelance, out var frontCount, out var backCount);
        ReservePiece(front, backCount);
        ReservePiece(back, frontCount);
        var tol = onPlaneTorrelance;
        for (var fi = 0; fi < faces.Count; fi++)
        {
            var f = faces[fi];
            var e = f.firstEdge;
            if (e == null)
                continue;
            var hasFront = false;
            var hasBack = false;
            for (var k = 0; k < f.EdgeCount; k++)
            {
                var d = cutData.SourceDistance(e);
                if (d > tol)
                    hasFront = true;
                else if (d < -tol)
                    hasBack = true;
                e = e.next;
            }
            if (hasFront && hasBack)
                CutFaceConvex(front, back, f, plane, tol, cutData);
            else if (hasFront)
                front.AddCopy(f, cutData);
            else if (hasBack)
                back.AddCopy(f, cutData);
            else if (Vector3.Dot(plane.Normal, f.normal) > 0)
                back.AddCopy(f, cutData);
            else
                front.AddCopy(f, cutData);
        }
        CloseCutPlane(front, cutData, plane, tol, cutFaceUvCenter, cutFaceUvScale, cutFacePrimitiveListIndex, true);
        CloseCutPlane(back, cutData, plane, tol, cutFaceUvCenter, cutFaceUvScale, cutFacePrimitiveListIndex, false);
    }

    /// <summary>
    /// Sizes a piece for its share of the source plus the outline, so that its maps are not rehashed while they
    /// grow (and, for large models, do not step onto the large-object heap by doubling).
    /// </summary>
    private void ReservePiece(Model piece, int otherCount)
    {
        var total = vertexPositions.Count;
        if (total == 0)
            return;
        var share = (float)(total - otherCount) / total;
        var outline = 4 * (int)MathF.Sqrt(total) + 16;
        piece.Reserve(total - otherCount + outline, (int)(vertices.Count * share) + 2 * outline,
            (int)(faces.Count * share) + outline);
    }

    /// <summary>Appends a copy of a foreign face (one vertex copy per source record) and pairs its edges.</summary>
    internal void AddCopy(Face srcFace, CutData cutData)
    {
        var f = CreateEmptyFace(srcFace);
        var edges = cutData.faceEdges;
        edges.Clear();
        var e = srcFace.firstEdge!;
        for (var k = 0; k < srcFace.EdgeCount; k++)
        {
            edges.Add(f.AddEdge(GetOrCreateVertexCopy(e.begin)));
            e = e.next;
        }
        for (var i = 0; i < edges.Count; i++)
            ConnectEdges(edges[i]);
    }

    /// <summary>
    /// Splits a convex face that crosses the plane into a back half (in <paramref name="backModel"/>) and a front
    /// half (in <paramref name="frontModel"/>); corners on the plane at the ends of a run belong to both.
    /// </summary>
    private static void CutFaceConvex(Model frontModel, Model backModel, Face srcFace, Plane plane, float tolerance,
        CutData cutData)
    {
        var e = srcFace.firstEdge!;
        while (cutData.SourceDistance(e) <= tolerance)
            e = e.next;
        var e2 = e;
        while (cutData.SourceDistance(e2.next) >= -tolerance)
            e2 = e2.next;
        var e3 = e2.next;
        while (cutData.SourceDistance(e3.next) <= tolerance)
            e3 = e3.next;

        var b = cutData.SourceDistance(e2);
        var a = cutData.SourceDistance(e3);
        var entryLerp = b > tolerance;
        var exitLerp = a < -tolerance;
        var entry = entryLerp
            ? cutData.CreateLerpVertex(e2.begin, e2.next.begin, b / (b - cutData.SourceDistance(e2.next)))
            : e2.begin;
        var exit = exitLerp
            ? cutData.CreateLerpVertex(e3.begin, e3.next.begin, a / (a - cutData.SourceDistance(e3.next)))
            : e3.begin;

        var corners = cutData.faceVertices;
        corners.Clear();
        corners.Add(entry);
        var w = e2;
        var steps = 0;
        do
        {
            w = w.next;
            corners.Add(w.begin);
            if (++steps >= MaxSplitWalk)
                throw new InvalidOperationException("BAKANA");
        } while (w != e3);
        if (exitLerp)
            corners.Add(exit);
        backModel.AddSplitHalf(srcFace, corners);

        corners.Clear();
        corners.Add(exit);
        w = e3;
        steps = 0;
        do
        {
            w = w.next;
            corners.Add(w.begin);
            if (++steps >= MaxSplitWalk)
                throw new InvalidOperationException("BAKANA");
        } while (w != e2);
        if (entryLerp)
            corners.Add(entry);
        frontModel.AddSplitHalf(srcFace, corners);
    }

    /// <summary>
    /// One half of a split face. Consecutive corners at the same position value are kept once: an intersection
    /// point can coincide with a corner or with the intersection of a neighbouring collinear edge (the sliver
    /// triangles that carving leaves on earlier caps), and a zero-length edge would pair with nothing. A half
    /// that collapses below three corners has no area and is left out; its neighbours then pair directly.
    /// </summary>
    private void AddSplitHalf(Face srcFace, List<Vertex> corners)
    {
        var n = corners.Count;
        var w = 0;
        for (var i = 0; i < n; i++)
        {
            if (w > 0 && PositionComparer.Same(corners[w - 1].Position, corners[i].Position))
                continue;
            corners[w++] = corners[i];
        }
        while (w > 1 && PositionComparer.Same(corners[w - 1].Position, corners[0].Position))
            w--;
        if (w < 3)
            return;
        var face = CreateEmptyFace(srcFace);
        for (var i = 0; i < w; i++)
            AddVertexCopyToFace(face, corners[i]);
        CloseFace(face);
    }
}

using System.Numerics;

public sealed partial class Model
{
    private const int MaxSplitWalk = 10000;

    // Where a source face goes: whole into one piece, split once (one run of corners behind the plane), or split
    // as a fan of triangles (it crosses the plane more than twice).
    private const byte ToFront = 0;
    private const byte ToBack = 1;
    private const byte Split = 2;
    private const byte SplitAsFan = 3;
    private const byte OnPlane = 4;

    /// <summary>
    /// Cuts this model by <paramref name="plane"/> into <paramref name="front"/> (the positive side) and
    /// <paramref name="back"/>, both capped on the plane. Both targets must be empty models. This model is only
    /// read. When the plane misses, one piece has no faces. Corners within the tolerance of the plane (and never less
    /// than <see cref="CutData.MinOnPlaneTolerance"/>) lie on it and belong to both pieces.
    /// </summary>
    /// <exception cref="InvalidOperationException">An internal inconsistency; the pieces are then incomplete.</exception>
    public void Cut(Model front, Model back, Plane plane, float onPlaneTorrelance, int cutFacePrimitiveListIndex,
        Vector2 cutFaceUvCenter, float cutFaceUvScale)
    {
        var cutData = CutData.ForThread();
        var frontOwn = front.LendOpenEdgeMap(cutData.frontOpenEdges);
        var backOwn = back.LendOpenEdgeMap(cutData.backOpenEdges);
        var pool = ModelPool.ForThread();
        front.FillFrom(pool);
        back.FillFrom(pool);
        try
        {
            cutData.PrepareFor(this, plane, onPlaneTorrelance, out var frontCount, out var backCount);
            var sides = cutData.faceSides;
            var onPlane = false;
            var split = 0;
            var toFront = 0;
            for (var fi = 0; fi < faces.Count; fi++)
            {
                var s = Classify(faces[fi], cutData);
                sides[fi] = s;
                onPlane |= s == OnPlane;
                split += s >= Split && s != OnPlane ? 1 : 0;
                toFront += s == ToFront ? 1 : 0;
            }
            for (var fi = 0; onPlane && fi < faces.Count; fi++)
            {
                if (sides[fi] == OnPlane)
                {
                    sides[fi] = SideOfFaceOnPlane(faces[fi], cutData);
                    toFront += sides[fi] == ToFront ? 1 : 0;
                }
            }
            var onPlanePositions = positions.Count - frontCount - backCount;
            var onPlaneRecords = vertices.Count - cutData.recordsInFront - cutData.recordsBehind;
            ReservePiece(front, frontCount + onPlanePositions, cutData.recordsInFront + onPlaneRecords, toFront, split);
            ReservePiece(back, backCount + onPlanePositions, cutData.recordsBehind + onPlaneRecords,
                faces.Count - split - toFront, split);
            for (var fi = 0; fi < faces.Count; fi++)
            {
                var f = faces[fi];
                switch (sides[fi])
                {
                    case ToFront:
                        front.AddCopy(f, cutData, cutData.front, ToFront);
                        break;
                    case ToBack:
                        back.AddCopy(f, cutData, cutData.back, ToBack);
                        break;
                    case Split:
                        CutFaceConvex(front, back, f, cutData);
                        break;
                    default:
                        CutFaceAsFan(front, back, f, cutData);
                        break;
                }
            }
            CloseCutPlane(front, cutData, cutData.front, cutFaceUvCenter, cutFaceUvScale, cutFacePrimitiveListIndex, true);
            CloseCutPlane(back, cutData, cutData.back, cutFaceUvCenter, cutFaceUvScale, cutFacePrimitiveListIndex, false);
            front.LendFrom(pool);
            back.LendFrom(pool);
        }
        finally
        {
            front.FillFrom(null);
            back.FillFrom(null);
            front.ReturnOpenEdgeMap(frontOwn);
            back.ReturnOpenEdgeMap(backOwn);
            cutData.Release();
        }
    }

    /// <summary>Where the face goes, or <see cref="OnPlane"/> when none of its corners is off the plane.</summary>
    private static byte Classify(Face f, CutData cutData)
    {
        var e = f.firstEdge;
        if (e == null)
            return ToFront;
        var sides = cutData.recordSides;
        var count = f.EdgeCount;
        var mask = 0;
        for (var k = 0; k < count; k++)
        {
            mask |= sides[e.begin.index];
            e = e.next;
        }
        switch (mask)
        {
            case CutData.InFront:
                return ToFront;
            case CutData.Behind:
                return ToBack;
            case 0:
                return OnPlane;
        }
        // Both sides: count the runs of corners behind the plane (between corners in front of it).
        var first = 0;
        var last = 0;
        var runs = 0;
        for (var k = 0; k < count; k++)
        {
            var s = sides[e.begin.index];
            if (s != 0)
            {
                if (s == CutData.Behind && last == CutData.InFront)
                    runs++;
                if (first == 0)
                    first = s;
                last = s;
            }
            e = e.next;
        }
        if (first == CutData.Behind && last == CutData.InFront)
            runs++;
        return runs > 1 ? SplitAsFan : Split;
    }

    /// <summary>
    /// A face with no corner off the plane goes with the neighbours it shares most edges with, so that a sliver left
    /// on the plane by an earlier cut is not sent off alone as a piece of no volume; when they are even (a face lying
    /// in the plane between the two sides), it goes to the piece whose outside it faces (back when it faces along the
    /// plane normal).
    /// </summary>
    private static byte SideOfFaceOnPlane(Face f, CutData cutData)
    {
        var sides = cutData.faceSides;
        var votes = 0;
        var e = f.firstEdge!;
        for (var k = 0; k < f.EdgeCount; k++)
        {
            if (e.pair != null && e.pair.face != f)
            {
                var s = sides[e.pair.face.index];
                if (s == ToFront)
                    votes++;
                else if (s == ToBack)
                    votes--;
            }
            e = e.next;
        }
        if (votes != 0)
            return votes > 0 ? ToFront : ToBack;
        return Vector3.Dot(cutData.plane.Normal, f.normal) > 0 ? ToBack : ToFront;
    }

    /// <summary>
    /// Sizes a piece for the positions, records and faces it takes from the source plus what the split faces and the
    /// cap add (about an intersection and two records per split face, a half of each), so that its lists do not grow
    /// by doubling while they fill (and, for large models, do not step onto the large-object heap that way).
    /// </summary>
    private static void ReservePiece(Model piece, int positionCount, int recordCount, int wholeFaces, int splitFaces) =>
        piece.Reserve(positionCount + splitFaces + 8, recordCount + 2 * splitFaces + splitFaces / 8 + 8,
            wholeFaces + splitFaces + splitFaces / 8 + 8);

    // A copied face of more corners than this keeps its edges' copies in a map; a smaller one is walked to find the
    // copy of an edge at the same place in its ring.
    private const int LargeFace = 8;

    /// <summary>
    /// Appends a copy of a source face that goes whole into this piece (one copy per source record). An edge whose
    /// source pair went whole into this piece earlier pairs with that pair's copy directly (one whose pair comes later
    /// is paired by it); the others wait in the open-edge map for the split faces and the caps.
    /// </summary>
    internal void AddCopy(Face srcFace, CutData cutData, PieceCopies copies, byte side)
    {
        var f = CreateEmptyFace(srcFace);
        var sides = cutData.faceSides;
        var index = srcFace.index;
        cutData.faceCopies[index] = f.index;
        var large = srcFace.EdgeCount > LargeFace;
        var e = srcFace.firstEdge!;
        var count = srcFace.EdgeCount;
        var first = copies.EdgeFrom(this, f, e.begin);
        var last = first;
        for (var k = 0; k < count; k++)
        {
            var next = e.next;
            var ne = last;
            if (k + 1 < count)
            {
                var nn = copies.EdgeFrom(this, f, next.begin);
                HalfEdge.Link(ne, nn);
                last = nn;
            }
            if (large)
                cutData.edgeCopiesOfLargeFaces[e] = ne;
            var p = e.pair;
            var g = p?.face;
            if (g != null && g != srcFace && sides[g.index] == side)
            {
                if (g.index < index)
                    HalfEdge.ConnectFace(ne, CopyOfEdge(g, p!, cutData));
            }
            else
            {
                ConnectEdges(ne, e.begin.position!.value, next.begin.position!.value);
            }
            e = next;
        }
        HalfEdge.Link(last, first);
        f.firstEdge = first;
        f.EdgeCount = count;
    }

    /// <summary>This piece's copy of edge <paramref name="e"/> of a source face copied into it earlier in this cut.</summary>
    private HalfEdge CopyOfEdge(Face source, HalfEdge e, CutData cutData)
    {
        if (source.EdgeCount > LargeFace)
            return cutData.edgeCopiesOfLargeFaces[e];
        var s = source.firstEdge!;
        var c = faces[cutData.faceCopies[source.index]].firstEdge!;
        while (s != e)
        {
            s = s.next;
            c = c.next;
        }
        return c;
    }

    /// <summary>
    /// Splits a face that crosses the plane once in each direction into a back half (in <paramref name="backModel"/>)
    /// and a front half (in <paramref name="frontModel"/>); corners on the plane at the ends of a run belong to both.
    /// </summary>
    private static void CutFaceConvex(Model frontModel, Model backModel, Face srcFace, CutData cutData)
    {
        var corners = cutData.splitCorners;
        var distances = cutData.splitDistances;
        corners.Clear();
        distances.Clear();
        var e = srcFace.firstEdge!;
        for (var k = 0; k < srcFace.EdgeCount; k++)
        {
            corners.Add(e.begin);
            distances.Add(cutData.SourceDistance(e));
            e = e.next;
        }
        SplitCorners(frontModel, backModel, srcFace, corners.Count, cutData);
    }

    /// <summary>
    /// A face that crosses the plane more than twice (a cap left slightly concave by rounding, a bent polygon) is
    /// split as the fan of triangles from its first corner, each of which crosses it at most twice. The fan's
    /// diagonals pair between neighbouring triangles by position.
    /// </summary>
    private static void CutFaceAsFan(Model frontModel, Model backModel, Face srcFace, CutData cutData)
    {
        var all = cutData.fanCorners;
        var allDistances = cutData.fanDistances;
        all.Clear();
        allDistances.Clear();
        var e = srcFace.firstEdge!;
        for (var k = 0; k < srcFace.EdgeCount; k++)
        {
            all.Add(e.begin);
            allDistances.Add(cutData.SourceDistance(e));
            e = e.next;
        }
        var corners = cutData.splitCorners;
        var distances = cutData.splitDistances;
        var tol = cutData.tolerance;
        for (var t = 1; t + 1 < all.Count; t++)
        {
            corners.Clear();
            distances.Clear();
            var hasFront = false;
            var hasBack = false;
            for (var c = 0; c < 3; c++)
            {
                var i = c == 0 ? 0 : t + c - 1;
                corners.Add(all[i]);
                distances.Add(allDistances[i]);
                hasFront |= allDistances[i] > tol;
                hasBack |= allDistances[i] < -tol;
            }
            if (hasFront && hasBack)
                SplitCorners(frontModel, backModel, srcFace, 3, cutData);
            else if (hasFront || (!hasBack && Vector3.Dot(cutData.plane.Normal, srcFace.normal) <= 0))
                frontModel.AddSplitHalf(srcFace, corners, cutData.front);
            else
                backModel.AddSplitHalf(srcFace, corners, cutData.back);
        }
    }

    /// <summary>
    /// Splits the polygon held in the cut's corner scratch (one run of corners behind the plane) into its back and
    /// front halves.
    /// </summary>
    private static void SplitCorners(Model frontModel, Model backModel, Face srcFace, int count, CutData cutData)
    {
        var corners = cutData.splitCorners;
        var d = cutData.splitDistances;
        var tol = cutData.tolerance;
        // i: the first front corner; j: the first back corner after it; m: the first front corner after that.
        var i = 0;
        while (d[i] <= tol)
            i++;
        var j = i;
        while (d[Ring.Next(j, count)] >= -tol)
            j = Ring.Next(j, count);
        j = Ring.Next(j, count);
        var m = j;
        var steps = 0;
        while (d[Ring.Next(m, count)] <= tol)
        {
            m = Ring.Next(m, count);
            if (++steps >= MaxSplitWalk)
                throw new InvalidOperationException("BAKANA");
        }
        m = Ring.Next(m, count);
        var e2 = Ring.Prev(j, count); // the edge e2 → j enters the back run
        var e3 = Ring.Prev(m, count); // the edge e3 → m leaves it
        var b = d[e2];
        var a = d[e3];
        var entryLerp = b > tol;
        var exitLerp = a < -tol;
        var entry = entryLerp ? cutData.CreateLerpVertex(corners[e2], corners[j], b / (b - d[j])) : corners[e2];
        var exit = exitLerp ? cutData.CreateLerpVertex(corners[e3], corners[m], a / (a - d[m])) : corners[e3];

        var half = cutData.faceVertices;
        half.Clear();
        half.Add(entry);
        for (var k = j; ; k = Ring.Next(k, count))
        {
            half.Add(corners[k]);
            if (k == e3)
                break;
        }
        if (exitLerp)
            half.Add(exit);
        backModel.AddSplitHalf(srcFace, half, cutData.back);

        half.Clear();
        half.Add(exit);
        for (var k = m; ; k = Ring.Next(k, count))
        {
            half.Add(corners[k]);
            if (k == e2)
                break;
        }
        if (entryLerp)
            half.Add(entry);
        frontModel.AddSplitHalf(srcFace, half, cutData.front);
    }

    /// <summary>
    /// One half of a split face (or a whole fan triangle). Consecutive corners at the same position value are kept
    /// once: two intersection points within the same-point distance share one position, and a zero-length edge would
    /// pair with nothing. A half that collapses below three corners has no area and is left out; its neighbours then
    /// pair directly.
    /// </summary>
    private void AddSplitHalf(Face srcFace, List<Vertex> corners, PieceCopies copies)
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
        // A corner whose neighbours share a place is the tip of a spike (a sliver of an earlier cut whose two sides
        // the plane crosses at one shared intersection): its two edges would run along each other. The tip and one
        // neighbour go; the faces beside the spike then pair directly.
        for (var i = 0; w >= 3 && i < w;)
        {
            var before = corners[Ring.Prev(i, w)];
            var after = corners[Ring.Next(i, w)];
            if (!PositionComparer.Same(before.Position, after.Position))
            {
                i++;
                continue;
            }
            var drop = Ring.Next(i, w);
            corners.RemoveAt(Math.Max(i, drop));
            corners.RemoveAt(Math.Min(i, drop));
            w -= 2;
            i = Math.Max(0, Math.Min(i, drop) - 1);
        }
        if (w < 3)
            return;
        var face = CreateEmptyFace(srcFace);
        HalfEdge? last = null;
        for (var i = 0; i < w; i++)
            last = AddEdge(face, copies.CopyOf(this, corners[i]), last);
        CloseFace(face);
    }
}

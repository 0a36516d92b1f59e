using System.Numerics;
using Engine;

public sealed partial class Model
{
    private const int MaxCapsPerPiece = 100;
    private const int MaxOutlineTurns = 1000;

    /// <summary>
    /// Caps every closed outline of open edges left on the plane. The front piece's caps face against the plane
    /// normal (<paramref name="againstPlane"/> true), the back piece's along it. An outline inside another (a plane
    /// through a torus's hole) is a hole of the outer cap, not a cap of its own.
    /// </summary>
    private static void CloseCutPlane(Model model, CutData cutData, PieceCopies copies, Vector2 uvCenter, float uvScale,
        int primitiveListIndex, bool againstPlane)
    {
        var order = cutData.cutEdgeOrder;
        order.Clear();
        model.CollectOpenEdges(order);
        if (order.Count == 0)
            return;
        cutData.traced.Clear();
        var n = againstPlane ? -cutData.plane.Normal : cutData.plane.Normal;
        var cap = cutData.cap;
        cap.Begin(n);

        var outlines = 0;
        var calls = 0;
        for (var i = 0; i < order.Count; i++)
        {
            var start = order[i];
            if (cutData.traced.Contains(start))
                continue;
            if (++calls > MaxCapsPerPiece)
                throw new InvalidOperationException("Infinite loop in CloseCutPlane()");
            if (FindCutEdgeLoop(model, cutData, start, cutData.Outline(outlines)))
                outlines++;
        }

        var areas = cutData.outlineAreas;
        areas.Clear();
        for (var i = 0; i < outlines; i++)
            areas.Add(WindingArea(cutData.Outline(i, false).corners, n));
        for (var i = 0; i < outlines; i++)
        {
            if (areas[i] >= 0)
                model.AddCutFace(cutData, copies, i, outlines, n, uvCenter, uvScale, primitiveListIndex);
        }
        // A hole that no outline surrounds is capped on its own.
        for (var i = 0; i < outlines; i++)
        {
            if (areas[i] < 0 && ContainerOf(cutData, i, outlines) < 0)
                model.AddCutFace(cutData, copies, i, 0, n, uvCenter, uvScale, primitiveListIndex);
        }
    }

    /// <summary>
    /// Traces the outline from <paramref name="start"/> along the open edges, turning around each end corner through
    /// the piece's faces, into <paramref name="outline"/> in cap order. False when the outline leaves the plane (a
    /// hole of an open source model) or runs into itself; its edges then stay open.
    /// </summary>
    private static bool FindCutEdgeLoop(Model model, CutData cutData, HalfEdge start, Outline outline)
    {
        var traced = cutData.traced;
        var edges = cutData.faceEdges;
        edges.Clear();
        edges.Add(start);
        traced.Add(start);
        var cur = start;
        var turns = 0;
        // Each turn passes one edge of the piece: a trace that turns more often than the piece has edges goes round.
        var maxTurns = Math.Max(MaxOutlineTurns, 8 * model.faces.Count);
        while (true)
        {
            var e = cur.next;
            var first = e;
            while (e.pair != null)
            {
                if (turns >= maxTurns)
                    throw new InvalidOperationException("Infinite loop detected.");
                turns++;
                e = e.pair.next;
                if (e == first)
                {
                    Log.Error("BAKANA というか来るの?ここ");
                    return false;
                }
            }
            if (e == start)
                break;
            if (!cutData.OnPlane(e.BeginPosition) || !traced.Add(e))
                return false;
            edges.Add(e);
            cur = e;
        }

        // Cap order runs against the trace: the cap edge from corner i to i + 1 pairs with traced edge k − 2 − i.
        var k = edges.Count;
        if (k == 2)
        {
            // Two open edges running along each other close on their own.
            if (edges[0].face != edges[1].face)
            {
                model.RemoveOpenEdge(edges[0]);
                model.RemoveOpenEdge(edges[1]);
                HalfEdge.ConnectFace(edges[0], edges[1]);
            }
            return false;
        }
        if (k < 3)
            return false;
        for (var i = 0; i < k; i++)
        {
            outline.corners.Add(edges[k - 1 - i].begin);
            outline.pairs.Add(edges[i < k - 1 ? k - 2 - i : k - 1]);
        }
        for (var i = 0; i < k; i++)
            model.RemoveOpenEdge(edges[i]);
        return true;
    }

    /// <summary>
    /// Builds the cap over outline <paramref name="index"/> and every hole among the first <paramref name="holesFrom"/>
    /// outlines that it is the nearest outline around: own records with the cap normal and planar-projected uvs,
    /// carved convex.
    /// </summary>
    private void AddCutFace(CutData cutData, PieceCopies copies, int index, int holesFrom, Vector3 n, Vector2 uvCenter,
        float uvScale, int primitiveListIndex)
    {
        var cap = cutData.cap;
        var holes = cutData.holeOrder;
        holes.Clear();
        for (var h = 0; h < holesFrom; h++)
        {
            if (cutData.outlineAreas[h] < 0 && ContainerOf(cutData, h, holesFrom) == index)
                holes.Add(h);
        }
        // Bridges are cast along +u from each hole's corner furthest that way: furthest hole first.
        for (var a = 1; a < holes.Count; a++)
        {
            for (var b = a; b > 0 && MaxU(cutData, holes[b]) > MaxU(cutData, holes[b - 1]); b--)
                (holes[b], holes[b - 1]) = (holes[b - 1], holes[b]);
        }

        var (rot, mid) = CapUvMapping(cutData, index, holes, n, uvScale);
        cap.Begin(this, copies, n, uvCenter, uvScale, rot, mid);
        var outline = cutData.Outline(index, false);
        var outer = cap.AddRing(outline.corners, outline.pairs);
        var alone = cutData.holeRings;
        alone.Clear();
        for (var h = 0; h < holes.Count; h++)
        {
            var hole = cutData.Outline(holes[h], false);
            var ring = cap.AddRing(hole.corners, hole.pairs);
            if (!cap.Bridge(outer, ring))
                alone.Add(ring);
        }
        cap.Build(primitiveListIndex, outer);
        for (var h = 0; h < alone.Count; h++)
            cap.Build(primitiveListIndex, alone[h]);
    }

    /// <summary>
    /// The rotation that turns the cap normal onto the up axis and the middle of the projected corners' box: cap
    /// corner q maps to uvCenter + (q − mid) · uvScale.
    /// </summary>
    private static (Quaternion Rot, Vector2 Mid) CapUvMapping(CutData cutData, int index, List<int> holes, Vector3 n,
        float uvScale)
    {
        if (uvScale == 0)
            return (Quaternion.Identity, Vector2.Zero);
        var rot = MathEx.FromToRotation(n, Vector3.UnitY);
        var min = new Vector2(3.4028235e38f);
        var max = new Vector2(-3.4028235e38f);
        for (var h = -1; h < holes.Count; h++)
        {
            var corners = cutData.Outline(h < 0 ? index : holes[h], false).corners;
            for (var i = 0; i < corners.Count; i++)
            {
                var q = Project(rot, corners[i].Position);
                min = Vector2.Min(min, q);
                max = Vector2.Max(max, q);
            }
        }
        return (rot, (min + max) * 0.5f);
    }

    private static Vector2 Project(Quaternion rot, Vector3 p)
    {
        var r = Vector3.Transform(p, rot);
        return new Vector2(r.X, r.Z);
    }

    /// <summary>The outline of smallest area that winds about the cap normal and holds hole h's first corner, or −1.</summary>
    private static int ContainerOf(CutData cutData, int h, int count)
    {
        var areas = cutData.outlineAreas;
        var corners = cutData.Outline(h, false).corners;
        if (corners.Count == 0)
            return -1;
        var first = cutData.cap.To2D(corners[0].Position);
        var container = -1;
        for (var c = 0; c < count; c++)
        {
            if (areas[c] > 0 && (container < 0 || areas[c] < areas[container])
                && Contains(cutData, cutData.Outline(c, false).corners, first))
                container = c;
        }
        return container;
    }

    private static float MaxU(CutData cutData, int outline)
    {
        var corners = cutData.Outline(outline, false).corners;
        var max = float.MinValue;
        for (var i = 0; i < corners.Count; i++)
            max = MathF.Max(max, cutData.cap.To2D(corners[i].Position).X);
        return max;
    }

    /// <summary>Even-odd point-in-polygon test of the projected outline.</summary>
    private static bool Contains(CutData cutData, List<Vertex> loop, Vector2 pt)
    {
        var inside = false;
        var cap = cutData.cap;
        for (int i = 0, j = loop.Count - 1; i < loop.Count; j = i++)
        {
            var a = cap.To2D(loop[i].Position);
            var b = cap.To2D(loop[j].Position);
            if ((a.Y > pt.Y) != (b.Y > pt.Y) && pt.X < (b.X - a.X) * (pt.Y - a.Y) / (b.Y - a.Y) + a.X)
                inside = !inside;
        }
        return inside;
    }

    /// <summary>Twice the area enclosed, positive when the corners wind counter-clockwise about n.</summary>
    private static float WindingArea(List<Vertex> loop, Vector3 n)
    {
        var sum = Vector3.Zero;
        for (var i = 0; i + 1 < loop.Count; i++)
            sum += Vector3.Cross(loop[i].Position, loop[i + 1].Position);
        if (loop.Count > 0)
            sum += Vector3.Cross(loop[^1].Position, loop[0].Position);
        return Vector3.Dot(sum, n);
    }
}

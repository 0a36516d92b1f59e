using System.Numerics;

public sealed partial class Model
{
    /// <summary>
    /// Joins every outline that winds against the cap normal (a hole) to the smallest outline around it by a
    /// bridge: the outer corners run to a visible hole corner, around the hole and back, so that the cap covers
    /// only the ring between them. The bridge's two edges pair with each other and end up in different carved faces.
    /// A hole with no outline around it, or none visible, keeps a cap of its own.
    /// </summary>
    private static void BridgeHoles(CutData cutData, int count, Vector3 n)
    {
        var u = Vector3.Normalize(MathF.Abs(n.X) < 0.9f ? Vector3.Cross(n, Vector3.UnitX) : Vector3.Cross(n, Vector3.UnitY));
        var v = Vector3.Cross(n, u);
        var areas = cutData.outlineAreas;
        areas.Clear();
        for (var i = 0; i < count; i++)
            areas.Add(WindingArea(cutData.Outline(i, false), n));

        for (var h = 0; h < count; h++)
        {
            var hole = cutData.Outline(h, false);
            if (areas[h] >= 0 || hole.Count < 3)
                continue;
            var first = To2D(hole[0].Position, u, v);
            var container = -1;
            for (var c = 0; c < count; c++)
            {
                if (areas[c] > 0 && (container < 0 || areas[c] < areas[container])
                    && Contains(cutData.Outline(c, false), first, u, v))
                    container = c;
            }
            if (container < 0)
                continue;
            var outer = cutData.Outline(container, false);

            // The hole corner furthest along u, and the nearest outer corner that it sees.
            var k = 0;
            for (var i = 1; i < hole.Count; i++)
            {
                if (To2D(hole[i].Position, u, v).X > To2D(hole[k].Position, u, v).X)
                    k = i;
            }
            var hp = To2D(hole[k].Position, u, v);
            var j = -1;
            var best = float.MaxValue;
            for (var i = 0; i < outer.Count; i++)
            {
                var op = To2D(outer[i].Position, u, v);
                var d = Vector2.DistanceSquared(op, hp);
                if (d < best && Sees(cutData, count, op, hp, u, v, outer, hole))
                {
                    best = d;
                    j = i;
                }
            }
            if (j < 0)
                continue;

            var merged = cutData.bridgeScratch;
            merged.Clear();
            for (var i = 0; i <= j; i++)
                merged.Add(outer[i]);
            for (var m = 0; m <= hole.Count; m++)
                merged.Add(hole[(k + m) % hole.Count]);
            for (var i = j; i < outer.Count; i++)
                merged.Add(outer[i]);
            outer.Clear();
            outer.AddRange(merged);
            hole.Clear();
            areas[container] += areas[h];
            areas[h] = 0;
        }
    }

    /// <summary>
    /// Whether the segment from an outer corner to a hole corner crosses no outline edge and runs inside the outer
    /// outline and outside the hole.
    /// </summary>
    private static bool Sees(CutData cutData, int count, Vector2 a, Vector2 b, Vector3 u, Vector3 v, List<Vertex> outer,
        List<Vertex> hole)
    {
        for (var l = 0; l < count; l++)
        {
            var loop = cutData.Outline(l, false);
            for (var i = 0; i < loop.Count; i++)
            {
                var p = To2D(loop[i].Position, u, v);
                var q = To2D(loop[(i + 1) % loop.Count].Position, u, v);
                if (p == a || p == b || q == a || q == b)
                    continue;
                if (Crosses(a, b, p, q))
                    return false;
            }
        }
        var mid = (a + b) * 0.5f;
        return Contains(outer, mid, u, v) && !Contains(hole, mid, u, v);
    }

    private static bool Crosses(Vector2 a, Vector2 b, Vector2 p, Vector2 q)
    {
        var o1 = Cross(b - a, p - a);
        var o2 = Cross(b - a, q - a);
        var o3 = Cross(q - p, a - p);
        var o4 = Cross(q - p, b - p);
        return o1 * o2 < 0 && o3 * o4 < 0;
    }

    /// <summary>Even-odd point-in-polygon test of the projected outline.</summary>
    private static bool Contains(List<Vertex> loop, Vector2 pt, Vector3 u, Vector3 v)
    {
        var inside = false;
        for (int i = 0, j = loop.Count - 1; i < loop.Count; j = i++)
        {
            var a = To2D(loop[i].Position, u, v);
            var b = To2D(loop[j].Position, u, v);
            if ((a.Y > pt.Y) != (b.Y > pt.Y) && pt.X < (b.X - a.X) * (pt.Y - a.Y) / (b.Y - a.Y) + a.X)
                inside = !inside;
        }
        return inside;
    }

    /// <summary>Twice the area enclosed, positive when the corners wind counter-clockwise about n.</summary>
    private static float WindingArea(List<Vertex> loop, Vector3 n)
    {
        var sum = Vector3.Zero;
        for (var i = 0; i < loop.Count; i++)
            sum += Vector3.Cross(loop[i].Position, loop[(i + 1) % loop.Count].Position);
        return Vector3.Dot(sum, n);
    }

    private static Vector2 To2D(Vector3 p, Vector3 u, Vector3 v) => new(Vector3.Dot(p, u), Vector3.Dot(p, v));

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}

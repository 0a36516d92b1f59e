using System.Numerics;

internal sealed partial class CapPolygon
{
    /// <summary>
    /// Joins a hole ring to the outer ring (which may hold holes joined before) by a bridge from the hole's corner
    /// furthest along u to the outer corner it sees first in that direction. Holes must come in order of that corner,
    /// furthest first, so that no bridge crosses a hole not yet joined. False when no outer edge lies that way (the
    /// hole is not inside); it then stays a ring of its own.
    /// </summary>
    internal bool Bridge(int outer, int hole)
    {
        var m = hole;
        for (var i = next[hole]; i != hole; i = next[i])
        {
            if (pos[i].X > pos[m].X || (pos[i].X == pos[m].X && pos[i].Y < pos[m].Y))
                m = i;
        }
        var a = FindBridgeEnd(outer, m);
        if (a < 0)
            return false;
        if (SamePlace(a, m))
            Pinch(a, m);
        else
            Split(a, m);
        return true;
    }

    /// <summary>The outer corner that the hole corner m sees along +u, or −1.</summary>
    private int FindBridgeEnd(int outer, int m)
    {
        var h = pos[m];
        var qx = float.PositiveInfinity;
        var best = -1;
        var p = outer;
        do
        {
            var q = next[p];
            var a = pos[p];
            var b = pos[q];
            if (a.Y != b.Y && (h.Y <= a.Y ? h.Y >= b.Y : h.Y <= b.Y))
            {
                var x = a.X + (h.Y - a.Y) * (b.X - a.X) / (b.Y - a.Y);
                if (x >= h.X && x < qx)
                {
                    qx = x;
                    best = a.X > b.X ? p : q;
                    if (x == h.X)
                        return h == a ? p : h == b ? q : best;
                }
            }
            else if (a.Y == h.Y && a.X >= h.X && a.X < qx)
            {
                qx = a.X;
                best = p;
            }
            p = q;
        } while (p != outer);
        if (best < 0)
            return -1;

        // A corner inside the triangle (hole corner, hit point, chosen end) would hide the end: take the one of
        // those closest in angle to the ray instead.
        var e = pos[best];
        var hit = new Vector2(qx, h.Y);
        var tanMin = float.PositiveInfinity;
        var chosen = best;
        p = best;
        do
        {
            var c = pos[p];
            if (c.X >= h.X && c.X <= e.X && c.X != h.X && p != best && InTriangleEitherWay(h, hit, e, c))
            {
                var tan = MathF.Abs(h.Y - c.Y) / (c.X - h.X);
                if (LocallyInside(p, h) && (tan < tanMin || (tan == tanMin && c.X < pos[chosen].X)))
                {
                    chosen = p;
                    tanMin = tan;
                }
            }
            p = next[p];
        } while (p != best);
        return chosen;
    }

    /// <summary>Whether the direction from node i towards <paramref name="target"/> leaves i into the ring's inside.</summary>
    private bool LocallyInside(int i, Vector2 target)
    {
        var c = pos[i];
        var toPrev = pos[prev[i]] - c;
        var toNext = pos[next[i]] - c;
        var d = target - c;
        if (Cross(c - pos[prev[i]], pos[next[i]] - c) >= 0)
            return Cross(toNext, d) >= 0 && Cross(d, toPrev) >= 0;
        return !(Cross(toPrev, d) > 0 && Cross(d, toNext) > 0);
    }

    private static bool InTriangleEitherWay(Vector2 a, Vector2 b, Vector2 c, Vector2 p)
    {
        var d1 = Cross(b - a, p - a);
        var d2 = Cross(c - b, p - b);
        var d3 = Cross(a - c, p - c);
        return (d1 >= 0 && d2 >= 0 && d3 >= 0) || (d1 <= 0 && d2 <= 0 && d3 <= 0);
    }

    /// <summary>
    /// Bridge from outer node a to hole node b: the ring runs a → b, around the hole back to b's copy, then to a's
    /// copy and on. The two bridge edges share a slot, so each pairs with the other in whatever faces they end in.
    /// </summary>
    private void Split(int a, int b)
    {
        var a2 = Duplicate(a);
        var b2 = Duplicate(b);
        var an = next[a];
        var bp = prev[b];
        next[a] = b;
        prev[b] = a;
        next[a2] = an;
        prev[an] = a2;
        next[b2] = a2;
        prev[a2] = b2;
        next[bp] = b2;
        prev[b2] = bp;
        opp[a2] = opp[a];
        link[a2] = link[a];
        var s = NewSlot();
        opp[a] = null;
        link[a] = s;
        opp[b2] = null;
        link[b2] = s;
    }

    /// <summary>A hole that touches the outer ring at a point: the two rings are spliced there, without a bridge.</summary>
    private void Pinch(int a, int m)
    {
        var an = next[a];
        var mn = next[m];
        next[a] = mn;
        prev[mn] = a;
        next[m] = an;
        prev[an] = m;
        (opp[a], opp[m]) = (opp[m], opp[a]);
        (link[a], link[m]) = (link[m], link[a]);
    }
}

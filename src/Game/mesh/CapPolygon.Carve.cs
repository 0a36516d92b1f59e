using System.Numerics;

internal sealed partial class CapPolygon
{
    // Corners that may lie inside an ear (reflex and straight ones, as classified when carving starts) in a grid of
    // cells over the outline, so that an ear looks only at those near it; corners that turn later sit in a list.
    private const int GridFrom = 16;
    private bool[] inGrid = [];
    private int[] cellStart = [];
    private int[] cellItems = [];
    private int grid;
    private Vector2 gridMin;
    private float inverseCell;
    private readonly List<int> blockers = new();

    /// <summary>
    /// Carves the ring through <paramref name="start"/> into faces of the piece: the cap face (created
    /// first, so that it precedes the triangles carved from it) and the triangles. The ring's nodes are used up.
    /// </summary>
    internal void Build(int primitiveListIndex, int start)
    {
        head = start;
        aliveCount = 0;
        reflexCount = 0;
        reflexCursor = 0;
        reflexNodes.Clear();
        spikes.Clear();
        blockers.Clear();
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var i = head;
        do
        {
            min = Vector2.Min(min, pos[i]);
            max = Vector2.Max(max, pos[i]);
            aliveCount++;
            i = next[i];
        } while (i != head);
        var scale = MathF.Max(MathF.Max(MathF.Abs(min.X), MathF.Abs(min.Y)), MathF.Max(MathF.Abs(max.X), MathF.Abs(max.Y)));
        tolLen = StraightTolerance * MathF.Max(scale, 1e-3f);
        i = head;
        do
        {
            Classify(i);
            i = next[i];
        } while (i != head);
        BuildGrid(min, max);

        var cap = piece.CreateEmptyFace(primitiveListIndex, capNormal);
        CarveUntilConvex(primitiveListIndex);
        if (aliveCount == 2)
            Join(head, next[head]);
        if (aliveCount < 3)
            piece.DiscardFace(cap);
        else
            Emit(cap, primitiveListIndex);
        aliveCount = 0;
    }

    /// <summary>Removes spikes and carves ears until no reflex corner is left (or only a triangle).</summary>
    private void CarveUntilConvex(int primitiveListIndex)
    {
        while (aliveCount >= 3 && (spikes.Count > 0 || (aliveCount > 3 && reflexCount > 0)))
        {
            if (spikes.Count > 0)
            {
                var s = spikes[^1];
                spikes.RemoveAt(spikes.Count - 1);
                if (alive[s] && SamePlace(prev[s], next[s]))
                    RemoveSpike(s);
                continue;
            }
            var ear = EarBesideReflex();
            if (ear < 0)
                ear = AnyEar();
            if (ear < 0)
                ear = SharpestCorner();
            Carve(primitiveListIndex, ear);
        }
    }

    /// <summary>
    /// The rest of the ring becomes the cap face. A hole of no area (a sliver) can leave the ring convex with both
    /// sides of its bridge still in it: the bridge is then undone and the hole gets a face of its own.
    /// </summary>
    private void Emit(Face cap, int primitiveListIndex)
    {
        var rings = ringScratch;
        rings.Clear();
        rings.Add(head);
        var filled = false;
        while (rings.Count > 0)
        {
            var ring = rings[^1];
            rings.RemoveAt(rings.Count - 1);
            if (UndoBridgeIn(ref ring, out var other))
            {
                rings.Add(ring);
                rings.Add(other);
                continue;
            }
            if (next[next[ring]] == ring)
            {
                // Two edges running along each other close on their own.
                if (next[ring] != ring)
                    Join(ring, next[ring]);
                continue;
            }
            var face = filled ? piece.CreateEmptyFace(primitiveListIndex, capNormal) : cap;
            filled = true;
            var i = ring;
            HalfEdge? last = null;
            do
            {
                last = piece.AddEdge(face, CapRecord(i), last);
                Attach(i, last);
                alive[i] = false;
                i = next[i];
            } while (i != ring);
        }
        if (!filled)
            piece.DiscardFace(cap);
    }

    private readonly List<int> ringScratch = new();
    private int[] slotScratch = [];

    /// <summary>
    /// Finds a bridge whose two sides are both edges of the ring through <paramref name="start"/> and takes it out:
    /// the ring falls apart into the ring through <paramref name="start"/> and the one through
    /// <paramref name="other"/>, as before the bridge was made.
    /// </summary>
    private bool UndoBridgeIn(ref int start, out int other)
    {
        other = -1;
        CutData.Grow(ref slotScratch, slotCount);
        var firstSide = slotScratch;
        Array.Fill(firstSide, -1, 0, slotCount);
        var i = start;
        do
        {
            if (opp[i] == null && link[i] >= 0)
            {
                var s = FindSlot(link[i]);
                if (firstSide[s] < 0)
                {
                    firstSide[s] = i;
                }
                else
                {
                    // Sides u → v and w → x run along each other: u stands where x does, v where w does.
                    var u = firstSide[s];
                    var w = i;
                    var v = next[u];
                    var x = next[w];
                    var afterX = next[x];
                    var beforeW = prev[w];
                    next[u] = afterX;
                    prev[afterX] = u;
                    opp[u] = opp[x];
                    link[u] = link[x];
                    next[beforeW] = v;
                    prev[v] = beforeW;
                    alive[w] = false;
                    alive[x] = false;
                    start = u;
                    other = v;
                    return true;
                }
            }
            i = next[i];
        } while (i != start);
        return false;
    }

    private void Classify(int i)
    {
        var p = prev[i];
        var q = next[i];
        var a = pos[i] - pos[p];
        var b = pos[q] - pos[i];
        var c = Cross(a, b);
        var t = tolLen * (a.Length() + b.Length());
        byte k;
        if (c > t)
            k = Convex;
        else if (c < -t)
            k = Reflex;
        else if (Vector2.Dot(a, b) > 0)
            k = Straight;
        else
            k = c > 0 ? Convex : Reflex;
        var old = kind[i];
        kind[i] = k;
        if (old == Reflex && k != Reflex)
            reflexCount--;
        else if (old != Reflex && k == Reflex)
        {
            reflexCount++;
            reflexNodes.Add(i);
        }
        if (k != Convex && !inGrid[i] && old == Convex)
            blockers.Add(i);
        if (SamePlace(p, q))
            spikes.Add(i);
    }

    private void BuildGrid(Vector2 min, Vector2 max)
    {
        grid = 0;
        var count = blockers.Count;
        if (count < GridFrom)
            return;
        grid = Math.Min(256, (int)MathF.Ceiling(MathF.Sqrt(count)));
        var extent = MathF.Max(max.X - min.X, max.Y - min.Y);
        inverseCell = extent > 0 ? grid / (extent * 1.0001f) : 0;
        gridMin = min;
        CutData.Grow(ref cellStart, grid * grid + 1);
        CutData.Grow(ref cellItems, count);
        Array.Clear(cellStart, 0, grid * grid + 1);
        for (var k = 0; k < count; k++)
            cellStart[Cell(pos[blockers[k]]) + 1]++;
        for (var c = 0; c < grid * grid; c++)
            cellStart[c + 1] += cellStart[c];
        for (var k = 0; k < count; k++)
        {
            var id = blockers[k];
            var c = Cell(pos[id]);
            cellItems[cellStart[c]++] = id;
            inGrid[id] = true;
        }
        for (var c = grid * grid; c > 0; c--)
            cellStart[c] = cellStart[c - 1];
        cellStart[0] = 0;
        blockers.Clear();
    }

    private int CellCoord(float x, float origin) => Math.Clamp((int)((x - origin) * inverseCell), 0, grid - 1);

    private int Cell(Vector2 p) => CellCoord(p.Y, gridMin.Y) * grid + CellCoord(p.X, gridMin.X);

    /// <summary>An ear beside a reflex corner (carving it straightens that corner), or −1.</summary>
    private int EarBesideReflex()
    {
        while (reflexCursor < reflexNodes.Count)
        {
            var r = reflexNodes[reflexCursor];
            if (!alive[r] || kind[r] != Reflex)
            {
                reflexNodes[reflexCursor] = reflexNodes[^1];
                reflexNodes.RemoveAt(reflexNodes.Count - 1);
                continue;
            }
            // Of the two corners beside it, the one between more reflex corners first, else the sharper one: a
            // star's tip, not a corner of its convex middle.
            var a = next[r];
            var b = prev[r];
            var ra = ReflexNeighbours(a);
            var rb = ReflexNeighbours(b);
            if (rb > ra || (rb == ra && Turn(b) > Turn(a)))
                (a, b) = (b, a);
            if (IsEar(a))
                return a;
            if (IsEar(b))
                return b;
            reflexCursor++;
        }
        reflexCursor = 0;
        return -1;
    }

    /// <summary>How far the ring turns at node i (radians, counter-clockwise positive).</summary>
    private float Turn(int i)
    {
        var a = pos[i] - pos[prev[i]];
        var b = pos[next[i]] - pos[i];
        return MathF.Atan2(Cross(a, b), Vector2.Dot(a, b));
    }

    private int ReflexNeighbours(int i) => (kind[prev[i]] == Reflex ? 1 : 0) + (kind[next[i]] == Reflex ? 1 : 0);

    private int AnyEar()
    {
        var i = head;
        do
        {
            if (IsEar(i))
                return i;
            i = next[i];
        } while (i != head);
        return -1;
    }

    /// <summary>
    /// No corner is a clean ear (rounding has made the ring touch itself): the corner that turns most sharply is
    /// carved anyway, which keeps every edge paired and ends the carving.
    /// </summary>
    private int SharpestCorner()
    {
        var best = head;
        var bestTurn = float.NegativeInfinity;
        var i = head;
        do
        {
            if (!SamePlace(prev[i], next[i]))
            {
                var a = pos[i] - pos[prev[i]];
                var b = pos[next[i]] - pos[i];
                var turn = Cross(a, b) / MathF.Max(a.Length() * b.Length(), 1e-30f);
                if (turn > bestTurn)
                {
                    bestTurn = turn;
                    best = i;
                }
            }
            i = next[i];
        } while (i != head);
        return best;
    }

    /// <summary>Whether the corner is a clean ear: clearly convex, no other corner inside.</summary>
    private bool IsEar(int e)
    {
        if (!alive[e] || kind[e] != Convex)
            return false;
        var p = prev[e];
        var q = next[e];
        var pp = pos[p];
        var pe = pos[e];
        var pq = pos[q];
        if (Cross(pe - pp, pq - pe) <= tolLen * (Vector2.Distance(pe, pp) + Vector2.Distance(pq, pe)))
            return false;
        var lo = Vector2.Min(pp, Vector2.Min(pe, pq));
        var hi = Vector2.Max(pp, Vector2.Max(pe, pq));
        if (grid > 0)
        {
            var x0 = CellCoord(lo.X, gridMin.X);
            var x1 = CellCoord(hi.X, gridMin.X);
            var y0 = CellCoord(lo.Y, gridMin.Y);
            var y1 = CellCoord(hi.Y, gridMin.Y);
            for (var y = y0; y <= y1; y++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    var c = y * grid + x;
                    for (var k = cellStart[c]; k < cellStart[c + 1]; k++)
                    {
                        if (Blocks(cellItems[k], p, e, q, lo, hi))
                            return false;
                    }
                }
            }
        }
        for (var k = 0; k < blockers.Count; k++)
        {
            if (Blocks(blockers[k], p, e, q, lo, hi))
                return false;
        }
        return true;
    }

    /// <summary>Whether node x, a corner other than the ear's own, lies inside the ear (its edges included).</summary>
    private bool Blocks(int x, int p, int e, int q, Vector2 lo, Vector2 hi)
    {
        if (!alive[x] || kind[x] == Convex || x == p || x == e || x == q)
            return false;
        var c = pos[x];
        if (c.X < lo.X || c.X > hi.X || c.Y < lo.Y || c.Y > hi.Y)
            return false;
        var a = pos[p];
        var b = pos[e];
        var d = pos[q];
        if (c == a || c == b || c == d)
            return false;
        return Cross(b - a, c - a) >= 0 && Cross(d - b, c - b) >= 0 && Cross(a - d, c - d) >= 0;
    }

    /// <summary>Carves the corner off as a triangle; the ring then runs straight past it.</summary>
    private void Carve(int primitiveListIndex, int e)
    {
        var p = prev[e];
        var q = next[e];
        var tri = piece.CreateEmptyFace(primitiveListIndex, capNormal);
        var first = piece.AddEdge(tri, CapRecord(p), null);
        Attach(p, first);
        var second = piece.AddEdge(tri, CapRecord(e), first);
        Attach(e, second);
        var diagonal = piece.AddEdge(tri, CapRecord(q), second);
        next[p] = q;
        prev[q] = p;
        Remove(e);
        opp[p] = diagonal;
        link[p] = -1;
        Classify(p);
        Classify(q);
    }

    /// <summary>
    /// Node s is the tip of a spike (its neighbours share a place): the two ring edges at it run along each other and
    /// are joined, and the ring closes over both the tip and the neighbour after it.
    /// </summary>
    private void RemoveSpike(int s)
    {
        var p = prev[s];
        var q = next[s];
        Join(p, s);
        if (aliveCount == 3)
        {
            // The ring is p, s, q with q at p's place: only the edge q → p, of no length, remains.
            Remove(s);
            Remove(q);
            next[p] = prev[p] = p;
            aliveCount = 0;
            return;
        }
        var after = next[q];
        next[p] = after;
        prev[after] = p;
        opp[p] = opp[q];
        link[p] = link[q];
        Remove(s);
        Remove(q);
        Classify(p);
        Classify(after);
    }

    private void Remove(int i)
    {
        if (!alive[i])
            return;
        alive[i] = false;
        aliveCount--;
        if (kind[i] == Reflex)
            reflexCount--;
        kind[i] = Convex;
        if (head == i)
            head = next[i] != i ? next[i] : prev[i];
    }
}

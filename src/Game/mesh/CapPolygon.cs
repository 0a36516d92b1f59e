using System.Numerics;

/// <summary>
/// The cap over one outer outline and the holes inside it, as one ring of corner nodes projected onto the plane:
/// holes join the ring by bridges, then triangles are carved off beside the reflex corners until the rest is convex,
/// and the rest becomes the cap face itself. Every cap edge is paired as it is made — with the piece's outline edge
/// it runs opposite to, with the carved triangle across a diagonal, or with the other side of its bridge — so no
/// pairing depends on looking positions up. Work grows with the outline: a convex one is a single pass, and each
/// carving tests only the reflex corners near the ear (a grid over them).
/// </summary>
internal sealed partial class CapPolygon
{
    private const byte Convex = 0;
    private const byte Straight = 1;
    private const byte Reflex = 2;

    // Corners closer to straight than this share of their edges' lengths (times the outline's coordinate scale)
    // count as straight: rounding alone turns them either way.
    private const float StraightTolerance = 1e-6f;

    private Vertex[] rec = [];
    private Vector2[] pos = [];
    private int[] next = [];
    private int[] prev = [];
    private HalfEdge?[] opp = [];
    private int[] link = [];
    private byte[] kind = [];
    private bool[] alive = [];
    private int nodeCount;
    private int usedNodes;
    // The ring being carved: its first node and its count of nodes.
    private int aliveCount;
    private int head;
    private int reflexCount;
    private float tolLen;

    // A bridge's two sides share a slot: the first side made as an edge waits there for the second.
    private HalfEdge?[] slotEdge = [];
    private int[] slotForward = [];
    private int slotCount;

    private readonly List<int> reflexNodes = new();
    private readonly List<int> spikes = new();
    private int reflexCursor;

    private Vector3 u;
    private Vector3 v;

    // How the cap's own records are made from the outline records, when a face first uses a corner (a corner whose
    // edges all vanish in a spike gets none).
    private Model piece = null!;
    private PieceCopies copies = null!;
    private Vector3 capNormal;
    private Vector2 uvCenter;
    private float uvScale;
    private Quaternion uvRotation;
    private Vector2 uvMid;

    /// <summary>
    /// Starts a cap of <paramref name="target"/> whose corners wind counter-clockwise about
    /// <paramref name="normal"/>; its records take that normal and the uv mapping given.
    /// </summary>
    internal void Begin(Model target, PieceCopies pieceCopies, Vector3 normal, Vector2 center, float scale,
        Quaternion rotation, Vector2 mid)
    {
        piece = target;
        copies = pieceCopies;
        capNormal = normal;
        uvCenter = center;
        uvScale = scale;
        uvRotation = rotation;
        uvMid = mid;
        Begin(normal);
    }

    /// <summary>Sets the plane coordinates for a cap whose corners wind counter-clockwise about <paramref name="normal"/>.</summary>
    internal void Begin(Vector3 normal)
    {
        usedNodes = Math.Max(usedNodes, nodeCount);
        nodeCount = 0;
        slotCount = 0;
        var axis = MathF.Abs(normal.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY;
        u = Vector3.Normalize(Vector3.Cross(axis, normal));
        v = Vector3.Cross(normal, u);
    }

    /// <summary>Drops the references into the last cut's pieces.</summary>
    internal void Release()
    {
        usedNodes = Math.Max(usedNodes, nodeCount);
        Array.Clear(rec, 0, usedNodes);
        Array.Clear(opp, 0, usedNodes);
        Array.Clear(slotEdge, 0, slotEdge.Length);
        usedNodes = 0;
        nodeCount = 0;
        piece = null!;
        copies = null!;
        slotCount = 0;
    }

    /// <summary>The plane coordinates of a point (u, v) with u × v along the cap normal.</summary>
    internal Vector2 To2D(Vector3 p) => new(Vector3.Dot(p, u), Vector3.Dot(p, v));

    /// <summary>
    /// Adds a closed ring of outline corners; the cap edge from corner i to the next pairs with pairs[i]. Returns its
    /// first node.
    /// </summary>
    internal int AddRing(List<Vertex> corners, List<HalfEdge> pairs)
    {
        var first = nodeCount;
        var k = corners.Count;
        for (var i = 0; i < k; i++)
        {
            var id = NewNode(corners[i]);
            opp[id] = pairs[i];
            next[id] = first + Ring.Next(i, k);
            prev[id] = first + Ring.Prev(i, k);
        }
        return first;
    }

    private int NewNode(Vertex r)
    {
        var id = nodeCount++;
        if (id >= rec.Length)
        {
            var size = Math.Max(16, rec.Length * 2);
            Array.Resize(ref rec, size);
            Array.Resize(ref pos, size);
            Array.Resize(ref next, size);
            Array.Resize(ref prev, size);
            Array.Resize(ref opp, size);
            Array.Resize(ref link, size);
            Array.Resize(ref kind, size);
            Array.Resize(ref alive, size);
            Array.Resize(ref inGrid, size);
        }
        rec[id] = r;
        pos[id] = To2D(r.Position);
        opp[id] = null;
        link[id] = -1;
        kind[id] = Convex;
        alive[id] = true;
        inGrid[id] = false;
        return id;
    }

    private int Duplicate(int of)
    {
        var id = NewNode(rec[of]);
        pos[id] = pos[of];
        return id;
    }

    private int NewSlot()
    {
        if (slotCount >= slotEdge.Length)
        {
            var size = Math.Max(8, slotEdge.Length * 2);
            Array.Resize(ref slotEdge, size);
            Array.Resize(ref slotForward, size);
        }
        slotEdge[slotCount] = null;
        slotForward[slotCount] = -1;
        return slotCount++;
    }

    private int FindSlot(int s)
    {
        while (slotForward[s] >= 0)
            s = slotForward[s];
        return s;
    }

    /// <summary>One side of a bridge has become the edge <paramref name="e"/>: it pairs with the other side, now or later.</summary>
    private void Register(int slot, HalfEdge e)
    {
        var s = FindSlot(slot);
        var waiting = slotEdge[s];
        if (waiting == null)
        {
            slotEdge[s] = e;
            return;
        }
        slotEdge[s] = null;
        HalfEdge.ConnectFace(waiting, e);
    }

    /// <summary>The ring edge leaving node i has become the edge <paramref name="e"/>: pair it with what it runs opposite to.</summary>
    private void Attach(int i, HalfEdge e)
    {
        var o = opp[i];
        if (o != null)
            HalfEdge.ConnectFace(e, o);
        else if (link[i] >= 0)
            Register(link[i], e);
    }

    /// <summary>
    /// The ring edges leaving nodes i and j run along each other in opposite directions and vanish: what each of them
    /// would have paired with pairs with the other's instead.
    /// </summary>
    private void Join(int i, int j)
    {
        var oi = opp[i];
        var oj = opp[j];
        if (oi != null && oj != null)
            HalfEdge.ConnectFace(oi, oj);
        else if (oi != null)
            Register(link[j], oi);
        else if (oj != null)
            Register(link[i], oj);
        else
        {
            var a = FindSlot(link[i]);
            var b = FindSlot(link[j]);
            if (a == b)
                return;
            var ea = slotEdge[a];
            var eb = slotEdge[b];
            if (ea != null && eb != null)
            {
                slotEdge[a] = slotEdge[b] = null;
                HalfEdge.ConnectFace(ea, eb);
            }
            else if (ea != null)
            {
                slotEdge[a] = null;
                Register(b, ea);
            }
            else
            {
                slotForward[a] = b;
            }
        }
    }

    /// <summary>The cap record at node i, with the cap normal and its planar-projected uv.</summary>
    private Vertex CapRecord(int i)
    {
        var r = copies.CapRecordOf(piece, rec[i]);
        r.normal = capNormal;
        if (uvScale == 0)
        {
            r.uv = uvCenter;
        }
        else
        {
            var q = Vector3.Transform(r.Position, uvRotation);
            r.uv = uvCenter + (new Vector2(q.X, q.Z) - uvMid) * uvScale;
        }
        return r;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Whether two nodes stand at one position (not merely one place in the plane: corners on the plane within
    /// the tolerance can differ along its normal).</summary>
    private bool SamePlace(int i, int j) => PositionComparer.Same(rec[i].Position, rec[j].Position);
}

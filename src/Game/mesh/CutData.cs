using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Engine;

/// <summary>
/// Working state of one cut, shared by both pieces so that they use the very same intersection points and side
/// decisions. Each thread keeps one and reuses it cut after cut, so that a cut allocates only what its pieces hold;
/// everything the source model is asked for is kept in arrays by the source's own numbering.
/// </summary>
public sealed class CutData
{
    /// <summary>
    /// Distance from the plane within which a corner counts as lying on it, whatever smaller tolerance the caller asks
    /// for. It exceeds the model's same-point distance, so an intersection is never made closer than that to a
    /// corner, and an edge shorter than it is never crossed: no cut makes an edge too short to tell its direction.
    /// </summary>
    internal const float MinOnPlaneTolerance = 2e-5f;

    [ThreadStatic]
    private static CutData? current;

    internal readonly List<HalfEdge> faceEdges = new();
    internal readonly List<Vertex> faceVertices = new();
    internal readonly Dictionary<EdgeRun, float> edgeCrossValues = new();
    internal readonly Dictionary<EdgePair, bool> edgeIntersections = new();
    internal readonly Dictionary<PointinclusionKey, bool> pointInclusions = new();
    internal readonly Dictionary<VertexPair, Vertex> vertices = new(VertexPairComparer.Instance);
    internal readonly Dictionary<PositionPair, VertexPosition> vertexPositions = new();
    internal readonly Dictionary<Vector3, float> signedDistances = new(PositionComparer.Instance);

    // The corners of the face being split (and of the whole face when it is split as a fan) with their distances.
    internal readonly List<Vertex> splitCorners = new();
    internal readonly List<float> splitDistances = new();
    internal readonly List<Vertex> fanCorners = new();
    internal readonly List<float> fanDistances = new();

    // Squared distance below which two points are the same corner (as the model's validation has it), and the
    // grid that finds intersections that close to each other: cells eight such distances wide, each with the chain
    // of points added to it (the last one's number; each point's predecessor in its cell, or −1).
    private const float SamePointSq = 9.9999994e-11f;
    private const double InverseCell = 1.25e4;
    private const double SamePointInCells = 0.125 * 1.05; // with room for rounding
    private readonly Dictionary<long, int> intersectionCells = new();
    private readonly List<VertexPosition> nearPoints = new();
    private readonly List<int> nearBefore = new();

    // The plane of the cut in progress and its effective tolerance.
    internal Plane plane;
    internal float tolerance;

    // Per source position (by its index) the signed distance; per source record the same distance and its side
    // (InFront, Behind, or 0 on the plane). Per source face where it goes, and the place of its copy in the piece's
    // face list when it went whole into a piece (a number, not a reference: no write barrier, nothing to clear); for
    // copied faces of many corners, the copy of each edge by its source edge.
    internal const byte InFront = 1;
    internal const byte Behind = 2;
    internal float[] distances = Array.Empty<float>();
    internal float[] recordDistances = Array.Empty<float>();
    internal byte[] recordSides = Array.Empty<byte>();
    internal byte[] faceSides = Array.Empty<byte>();
    internal int[] faceCopies = Array.Empty<int>();
    internal readonly Dictionary<HalfEdge, HalfEdge> edgeCopiesOfLargeFaces = new();
    internal int recordsInFront;
    internal int recordsBehind;
    private int sourcePositionCount;
    private int sourceVertexCount;
    private int sourceFaceCount;

    // Interpolated records and positions are numbered after the source's, so that both kinds map to their copies in
    // a piece through the same arrays.
    private int madeVertices;
    private int madePositions;

    // The objects of those records and positions, reused cut after cut: the pieces take copies of them, so none
    // outlives the cut.
    private readonly List<Vertex> madeRecordObjects = new();
    private readonly List<VertexPosition> madePositionObjects = new();

    // The pieces' open edges while the cut fills them (lent to each piece, emptied when it ends).
    internal readonly OpenEdgeMap frontOpenEdges = new();
    internal readonly OpenEdgeMap backOpenEdges = new();

    internal readonly PieceCopies front = new();
    internal readonly PieceCopies back = new();

    // The open edges of the piece being capped, in the order found, and those already traced.
    internal readonly List<HalfEdge> cutEdgeOrder = new();
    internal readonly HashSet<HalfEdge> traced = new(EdgeIdentityComparer.Instance);

    // The outlines of the piece being capped, corners in cap order with the piece edge each cap edge pairs with.
    private readonly List<Outline> outlines = new();
    internal readonly List<float> outlineAreas = new();
    internal readonly List<int> holeOrder = new();
    internal readonly List<int> holeRings = new();
    internal readonly CapPolygon cap = new();

    /// <summary>The calling thread's working state, emptied for a new cut.</summary>
    internal static CutData ForThread()
    {
        var c = current ??= new CutData();
        c.Reset();
        return c;
    }

    /// <summary>The i-th outline of the piece being capped, emptied first when <paramref name="clear"/>.</summary>
    internal Outline Outline(int i, bool clear = true)
    {
        while (outlines.Count <= i)
            outlines.Add(new Outline());
        if (clear)
            outlines[i].Clear();
        return outlines[i];
    }

    private void Reset()
    {
        faceEdges.Clear();
        faceVertices.Clear();
        vertices.Clear();
        vertexPositions.Clear();
        signedDistances.Clear();
        ClearNearIntersections();
        cutEdgeOrder.Clear();
        madeVertices = 0;
        madePositions = 0;
    }

    /// <summary>
    /// Drops every reference into the last cut's models (the arrays keep their size for the next cut), so that the
    /// thread's state does not keep pieces alive.
    /// </summary>
    internal void Release()
    {
        edgeCopiesOfLargeFaces.Clear();
        traced.Clear();
        front.Release(sourceVertexCount + madeVertices, sourcePositionCount + madePositions);
        back.Release(sourceVertexCount + madeVertices, sourcePositionCount + madePositions);
        vertices.Clear();
        vertexPositions.Clear();
        ClearNearIntersections();
        cutEdgeOrder.Clear();
        faceEdges.Clear();
        faceVertices.Clear();
        splitCorners.Clear();
        fanCorners.Clear();
        for (var i = 0; i < outlines.Count; i++)
            outlines[i].Clear();
        cap.Release();
    }

    /// <summary>
    /// Measures every position of the source against the plane and sizes the per-source arrays; counts the positions
    /// (and the records) beyond the tolerance on each side.
    /// </summary>
    internal void PrepareFor(Model source, Plane cutPlane, float onPlaneTolerance, out int frontCount, out int backCount)
    {
        plane = cutPlane;
        tolerance = MathF.Max(onPlaneTolerance, MinOnPlaneTolerance);
        var positions = source.Positions;
        sourcePositionCount = positions.Count;
        sourceVertexCount = source.Vertices.Count;
        sourceFaceCount = source.FaceCount;
        Grow(ref distances, sourcePositionCount);
        Grow(ref faceSides, source.FaceCount);
        Grow(ref faceCopies, sourceFaceCount);
        front.Prepare(sourceVertexCount, sourcePositionCount);
        back.Prepare(sourceVertexCount, sourcePositionCount);
        frontCount = 0;
        backCount = 0;
        var n = cutPlane.Normal;
        var d0 = cutPlane.D;
        for (var i = 0; i < positions.Count; i++)
        {
            var d = Vector3.Dot(n, positions[i].value) + d0;
            distances[i] = d;
            if (d > tolerance)
                frontCount++;
            else if (d < -tolerance)
                backCount++;
            else
                AddNearIntersection(positions[i]);
        }
        // The same distances by record, one lookup fewer for each corner of each face.
        var records = source.Vertices;
        Grow(ref recordDistances, records.Count);
        Grow(ref recordSides, records.Count);
        recordsInFront = 0;
        recordsBehind = 0;
        for (var i = 0; i < records.Count; i++)
        {
            var d = distances[records[i].position!.index];
            recordDistances[i] = d;
            var side = d > tolerance ? InFront : d < -tolerance ? Behind : (byte)0;
            recordSides[i] = side;
            recordsInFront += side == InFront ? 1 : 0;
            recordsBehind += side == Behind ? 1 : 0;
        }
    }

    /// <summary>Makes room for <paramref name="count"/> items; what the array held is dropped.</summary>
    internal static void Grow<T>(ref T[] array, int count)
    {
        if (array.Length < count)
            array = new T[Math.Max(count, array.Length * 2)];
    }

    /// <summary>Makes room for <paramref name="count"/> items, keeping what the array holds (for growth mid-cut).</summary>
    internal static void GrowKeeping<T>(ref T[] array, int count)
    {
        if (array.Length < count)
            Array.Resize(ref array, Math.Max(count, array.Length * 2));
    }

    /// <summary>The signed distance of the edge's begin position, for an edge of the prepared source.</summary>
    internal float SourceDistance(HalfEdge e) => recordDistances[e.begin.index];

    /// <summary>Whether a position of a piece lies on the plane, judged as the source's positions were.</summary>
    internal bool OnPlane(Vector3 p) => MathF.Abs(Vector3.Dot(plane.Normal, p) + plane.D) <= tolerance;

    /// <summary>Signed distance of the edge's begin position, computed once per position value.</summary>
    public float GetSignedDistance(HalfEdge e, Plane plane)
    {
        var p = e.begin.position!.value;
        ref var d = ref CollectionsMarshal.GetValueRefOrAddDefault(signedDistances, p, out var known);
        if (!known)
            d = Vector3.Dot(plane.Normal, p) + plane.D;
        return d;
    }

    /// <summary>
    /// The interpolated record on the edge v0–v1: one per pair of end records, one position per edge, that position
    /// lying on the plane by definition.
    /// </summary>
    public Vertex CreateLerpVertex(Vertex v0, Vertex v1, float blend)
    {
        var key = new VertexPair(v0, v1);
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(vertices, key, out var knownRecord);
        if (knownRecord)
            return slot!;
        var r = MadeRecord(madeVertices);
        r.index = sourceVertexCount + madeVertices++;
        var pkey = new PositionPair(v0.Position, v1.Position);
        if (!vertexPositions.TryGetValue(pkey, out var pos))
        {
            var p0 = v0.Position;
            var value = p0 + (v1.Position - p0) * Math.Clamp(blend, 0f, 1f);
            if (FindNearIntersection(value, out var near))
            {
                // An intersection within the same-point distance of another one (two cut edges running that close
                // at the plane: the collapsed edges of earlier cuts' slivers) or of a corner lying on the plane is
                // that point: two corners there would be joined by an edge too short to tell its direction.
                pos = near;
            }
            else
            {
                pos = MadePosition(madePositions, value);
                pos.firstVertex = r;
                pos.index = sourcePositionCount + madePositions++;
                AddNearIntersection(pos);
                ref var stored = ref CollectionsMarshal.GetValueRefOrAddDefault(signedDistances, value, out var known);
                if (known && stored != 0)
                    Log.Error("Signed distance inconsistency: " + stored.ToString("E8", CultureInfo.InvariantCulture)
                        + " " + MeshText.V(value, 2));
                else
                    stored = 0;
            }
            vertexPositions.Add(pkey, pos);
        }
        r.position = pos;
        r.SetLerpExceptPosition(v0, v1, blend);
        slot = r;
        return r;
    }

    /// <summary>The i-th interpolated record object of this cut, no position or first edge yet.</summary>
    private Vertex MadeRecord(int i)
    {
        if (i == madeRecordObjects.Count)
            madeRecordObjects.Add(new Vertex());
        var r = madeRecordObjects[i];
        r.position = null;
        r.firstEdge = null;
        return r;
    }

    /// <summary>The i-th interpolated position object of this cut, at the value.</summary>
    private VertexPosition MadePosition(int i, Vector3 value)
    {
        if (i == madePositionObjects.Count)
            madePositionObjects.Add(new VertexPosition(value));
        var p = madePositionObjects[i];
        p.value = value;
        return p;
    }

    private static int Cell(float coordinate, out double within)
    {
        var s = coordinate * InverseCell;
        var c = Math.Floor(s);
        within = s - c;
        return (int)c;
    }

    // A cell's three coordinates in one key, 21 bits each (cells further apart than that share keys, which only
    // costs a distance test).
    private static long CellKey(int x, int y, int z) =>
        ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (long)(z & 0x1FFFFF);

    private void AddNearIntersection(VertexPosition p)
    {
        var v = p.value;
        var key = CellKey(Cell(v.X, out _), Cell(v.Y, out _), Cell(v.Z, out _));
        ref var last = ref CollectionsMarshal.GetValueRefOrAddDefault(intersectionCells, key, out var known);
        nearBefore.Add(known ? last : -1);
        last = nearPoints.Count;
        nearPoints.Add(p);
    }

    private void ClearNearIntersections()
    {
        intersectionCells.Clear();
        nearPoints.Clear();
        nearBefore.Clear();
    }

    /// <summary>
    /// The nearest of the intersections made earlier in this cut and the source corners on the plane that lies within
    /// the same-point distance of <paramref name="p"/>.
    /// </summary>
    /// <remarks>Per axis, a near point lies in p's cell, or in the next one when p is within that distance of the
    /// cell's side: one cell to look at, mostly, and eight at most.</remarks>
    private bool FindNearIntersection(Vector3 p, out VertexPosition near)
    {
        var cx = Cell(p.X, out var fx);
        var cy = Cell(p.Y, out var fy);
        var cz = Cell(p.Z, out var fz);
        near = null!;
        var best = SamePointSq;
        for (var x = fx < SamePointInCells ? cx - 1 : cx; x <= (fx > 1 - SamePointInCells ? cx + 1 : cx); x++)
        {
            for (var y = fy < SamePointInCells ? cy - 1 : cy; y <= (fy > 1 - SamePointInCells ? cy + 1 : cy); y++)
            {
                for (var z = fz < SamePointInCells ? cz - 1 : cz; z <= (fz > 1 - SamePointInCells ? cz + 1 : cz); z++)
                {
                    if (!intersectionCells.TryGetValue(CellKey(x, y, z), out var i))
                        continue;
                    for (; i >= 0; i = nearBefore[i])
                    {
                        var d = Vector3.DistanceSquared(nearPoints[i].value, p);
                        if (d < best)
                        {
                            best = d;
                            near = nearPoints[i];
                        }
                    }
                }
            }
        }
        return near != null;
    }

    /// <summary>dot(normal, cross(p1 − p0, p2 − p1)): positive where the corner turns counter-clockwise about normal.</summary>
    public float GetCrossValue(Vector3 normal, Vector3 p0, Vector3 p1, Vector3 p2)
    {
        ref var v = ref CollectionsMarshal.GetValueRefOrAddDefault(edgeCrossValues, new EdgeRun(normal, p0, p1, p2), out var known);
        if (!known)
            v = Vector3.Dot(normal, Vector3.Cross(p1 - p0, p2 - p1));
        return v;
    }

    /// <summary>Whether the point lies on the inner side of the edge (line included) of a polygon wound about normal.</summary>
    public bool IsInFrontOfEdge(Vector3 point, Vector3 edgeBegin, Vector3 edgeEnd, Vector3 normal)
    {
        ref var v = ref CollectionsMarshal.GetValueRefOrAddDefault(pointInclusions,
            new PointinclusionKey(point, edgeBegin, edgeEnd, normal), out var known);
        if (!known)
            v = MathUtility.IsInFrontOfEdge(point, edgeBegin, edgeEnd, normal);
        return v;
    }

    /// <summary>Whether the two edges cross strictly inside both (cached).</summary>
    public bool GetEdgeIntersection(PositionPair edge0, PositionPair edge1)
    {
        var key = new EdgePair(edge0, edge1);
        if (!edgeIntersections.TryGetValue(key, out var v))
        {
            v = TestEdgeIntersection(edge0, edge1);
            edgeIntersections.Add(key, v);
        }
        return v;
    }

    /// <summary>The uncached form of <see cref="GetEdgeIntersection"/>.</summary>
    public static bool TestEdgeIntersection(PositionPair edge0, PositionPair edge1) =>
        MathUtility.IsIntersectedIn2DProjection(edge0.p0, edge0.p1 - edge0.p0, edge1.p0, edge1.p1 - edge1.p0);
}

using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Engine;

/// <summary>
/// Working state of one cut, shared by both pieces so that they use the very same intersection points and side
/// decisions. Every expensive test is cached here.
/// </summary>
public sealed class CutData
{
    internal readonly List<HalfEdge> faceEdges = new();
    internal readonly List<Vertex> faceVertices = new();
    internal readonly Dictionary<EdgeRun, float> edgeCrossValues = new();
    internal readonly Dictionary<EdgePair, bool> edgeIntersections = new();
    internal readonly Dictionary<PointinclusionKey, bool> pointInclusions = new();
    internal readonly Dictionary<VertexPair, Vertex> vertices = new();
    internal readonly Dictionary<PositionPair, VertexPosition> vertexPositions = new();
    internal readonly Dictionary<Vector3, float> signedDistances = new(PositionComparer.Instance);

    // Squared distance below which two points are the same corner (as the model's validation has it), and the
    // grid that finds intersections that close to each other.
    private const float SamePointSq = 9.9999994e-11f;
    private const float InverseCell = 0.5e5f;
    private readonly Dictionary<(int, int, int), VertexPosition> intersectionCells = new();

    // The open edges of the piece being capped, in the order found, and which of them are still untraced.
    internal readonly List<HalfEdge> cutEdgeOrder = new();
    internal readonly HashSet<HalfEdge> cutEdges = new();

    // The outlines of the piece being capped, corners in cap order; the back piece reuses the front's lists.
    private readonly List<List<Vertex>> outlines = new();
    internal readonly List<Vertex> bridgeScratch = new();
    internal readonly List<float> outlineAreas = new();

    /// <summary>The i-th outline list of the piece being capped, emptied first when <paramref name="clear"/>.</summary>
    internal List<Vertex> Outline(int i, bool clear = true)
    {
        while (outlines.Count <= i)
            outlines.Add(new List<Vertex>());
        if (clear)
            outlines[i].Clear();
        return outlines[i];
    }

    // Corners that stand in for an intersection point (see CreateLerpVertex), by value.
    internal readonly HashSet<Vector3> endsOnPlane = new(PositionComparer.Instance);

    // Signed distances of the source model's positions by their index. A map of every position of a large model
    // would sit on the large-object heap and cost a full collection per cut.
    private float[] sourceDistances = Array.Empty<float>();
    private Dictionary<Vector3, VertexPosition>? sourcePositions;

    /// <summary>
    /// Computes the signed distance of every position of the model owning <paramref name="positions"/> and counts
    /// those beyond the tolerance on each side.
    /// </summary>
    internal void PrepareFor(Dictionary<Vector3, VertexPosition> positions, Plane plane, float tolerance,
        out int frontCount, out int backCount)
    {
        sourcePositions = positions;
        sourceDistances = new float[positions.Count];
        frontCount = 0;
        backCount = 0;
        foreach (var p in positions.Values)
        {
            var d = Vector3.Dot(plane.Normal, p.value) + plane.D;
            sourceDistances[p.index] = d;
            if (d > tolerance)
                frontCount++;
            else if (d < -tolerance)
                backCount++;
        }
    }

    /// <summary><see cref="GetSignedDistance"/> of an edge of the prepared source model, computed once per position.</summary>
    internal float SourceDistance(HalfEdge e) => sourceDistances[e.begin.position!.index];

    private float SourceDistance(VertexPosition p) => sourceDistances[p.index];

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
    /// lying on the plane by definition. An end closer to the intersection than the model's same-point distance is
    /// returned itself; it keeps its side for every face, and the outline tracing takes it as lying on the plane.
    /// </summary>
    public Vertex CreateLerpVertex(Vertex v0, Vertex v1, float blend)
    {
        var key = new VertexPair(v0, v1);
        if (vertices.TryGetValue(key, out var r))
            return r;
        var pkey = new PositionPair(v0.Position, v1.Position);
        if (!vertexPositions.TryGetValue(pkey, out var pos))
        {
            var p0 = v0.Position;
            var value = p0 + (v1.Position - p0) * Math.Clamp(blend, 0f, 1f);
            var d0 = Vector3.DistanceSquared(value, p0);
            var d1 = Vector3.DistanceSquared(value, v1.Position);
            if (d0 < SamePointSq || d1 < SamePointSq)
            {
                // A point this close to an end would leave an edge too short to tell its direction (and, once
                // rounding merges equal values in the piece, one of zero length); the end itself is the intersection.
                pos = d0 <= d1 ? v0.position! : v1.position!;
                endsOnPlane.Add(pos.value);
            }
            else if (FindNearIntersection(value, out var near))
            {
                // Two cut edges that run within the same-point distance of each other at the plane (the collapsed
                // edges of earlier cuts' slivers) share their intersection, as two corners at one point would
                // otherwise be joined by an edge too short to tell its direction.
                pos = near;
            }
            else
            {
                r = new Vertex();
                pos = new VertexPosition(value) { firstVertex = r };
                AddNearIntersection(pos);
                var known = signedDistances.TryGetValue(value, out var stored);
                if (!known && sourcePositions != null && sourcePositions.TryGetValue(value, out var sp))
                {
                    known = true;
                    stored = SourceDistance(sp);
                }
                if (known)
                {
                    if (stored != 0)
                        Log.Error("Signed distance inconsistency: "
                            + stored.ToString("E8", CultureInfo.InvariantCulture) + " " + MeshText.V(value, 2));
                }
                else
                {
                    signedDistances.Add(value, 0);
                }
            }
            vertexPositions.Add(pkey, pos);
        }
        if (ReferenceEquals(pos, v0.position))
            r = v0;
        else if (ReferenceEquals(pos, v1.position))
            r = v1;
        else
        {
            r ??= new Vertex();
            r.position = pos;
            r.SetLerpExceptPosition(v0, v1, blend);
        }
        vertices.Add(key, r);
        return r;
    }

    private static (int, int, int) Cell(Vector3 p) =>
        ((int)MathF.Floor(p.X * InverseCell), (int)MathF.Floor(p.Y * InverseCell), (int)MathF.Floor(p.Z * InverseCell));

    private void AddNearIntersection(VertexPosition p) => intersectionCells.TryAdd(Cell(p.value), p);

    /// <summary>An intersection made earlier in this cut within the same-point distance of <paramref name="p"/>.</summary>
    /// <remarks>Cells are twice that distance wide, so a near point lies in p's cell or the next one towards p's
    /// side of it, per axis: eight cells to look at.</remarks>
    private bool FindNearIntersection(Vector3 p, out VertexPosition near)
    {
        var s = p * InverseCell;
        var c = new Vector3(MathF.Floor(s.X), MathF.Floor(s.Y), MathF.Floor(s.Z));
        var cx = (int)c.X;
        var cy = (int)c.Y;
        var cz = (int)c.Z;
        var dx = s.X - c.X < 0.5f ? -1 : 1;
        var dy = s.Y - c.Y < 0.5f ? -1 : 1;
        var dz = s.Z - c.Z < 0.5f ? -1 : 1;
        for (var i = 0; i < 8; i++)
        {
            var key = (cx + ((i & 1) != 0 ? dx : 0), cy + ((i & 2) != 0 ? dy : 0), cz + ((i & 4) != 0 ? dz : 0));
            if (intersectionCells.TryGetValue(key, out near!) && Vector3.DistanceSquared(near.value, p) < SamePointSq)
                return true;
        }
        near = null!;
        return false;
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

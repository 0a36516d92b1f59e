using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// A collider made from a render mesh. On a body it is always the convex hull of the mesh's distinct vertex
/// positions; as scenery a non-convex one collides with the mesh's triangles (rays miss their
/// back faces). Assigning another mesh, or changing the assigned one, rebuilds the collider before the next step.
/// </summary>
public sealed class MeshCollider : Collider
{
    // Directions sampled to find the corners of a big hull: 3 levels of subdivision (Jitter2's default).
    private const int HullSubdivisions = 3;

    // Up to this many distinct points a hull is built from all of them, unsampled.
    private const int MaxDirectHullPoints = 128;

    // Colliders are built on the main thread only, one at a time.
    private static readonly Dictionary<Vector3, int> seen = new();
    private static int[] remap = [];
    private static readonly List<int> hullTriangles = new();

    /// <summary>The mesh whose vertices (and, for non-convex scenery, triangles) make the collider.</summary>
    public Mesh? sharedMesh;

    /// <summary>Collide with the convex hull rather than the triangles (always so on a body).</summary>
    public bool convex;

    private Mesh? builtMesh;
    private int builtVersion;
    private bool builtConvex;
    private JVector[] buffer = [];
    private readonly List<int> indexBuffer = new();

    /// <summary>True when this collider is built from triangles (no closest-point query).</summary>
    internal bool isTriangleMesh { get; private set; }

    private protected override bool GeometryFieldsChanged() =>
        builtMesh != sharedMesh || builtConvex != convex || (sharedMesh != null && builtVersion != sharedMesh.version);

    private protected override void RememberGeometryFields()
    {
        builtMesh = sharedMesh;
        builtVersion = sharedMesh?.version ?? 0;
        builtConvex = convex;
    }

    internal override void CreateShapes(in Matrix4x4 toFrame, Quaternion rotation, Vector3 scale, bool forStaticBody, List<PlacedShape> into)
    {
        isTriangleMesh = false;
        var mesh = sharedMesh;
        if (mesh == null || mesh.vertexCount == 0)
            return;
        var vertices = mesh.Vertices;
        var n = vertices.Count;
        if (forStaticBody && !convex)
        {
            if (buffer.Length < n)
                buffer = new JVector[n];
            for (var i = 0; i < n; i++)
                buffer[i] = Vector3.Transform(vertices[i], toFrame);
            AddTriangles(mesh, n, into);
            return;
        }
        var unique = UniquePoints(vertices, toFrame);
        try
        {
            var points = buffer.AsSpan(0, unique);
            // A closed mesh gives its solid's exact mass properties; an open one is left to Jitter2's sampled measure
            // of the hull. On a non-convex mesh the two differ: the body weighs what it shows, and collides as its hull.
            var closed = ClosedMeshMass.TryMeasure(points, HullTriangles(mesh), out var inertia, out var com, out var volume);
            // A small hull takes the corners themselves (points inside cost a little per contact, nothing more); only a
            // big one is thinned to sampled support points first, which costs a few hundred passes over the points.
            if (unique > MaxDirectHullPoints)
                points = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(ShapeHelper.SampleHull(points, HullSubdivisions));
            RigidBodyShape shape = closed ? new ColliderHullShape(this, points, inertia, com, volume) : HullCache.Get(points);
            into.Add(Place(shape, Vector3.Zero, Quaternion.Identity));
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // A flat or degenerate piece has no volume: it keeps no collider rather than breaking the world.
            Log.Warning($"MeshCollider on {gameObject.name}: mesh {mesh.name} has no volume; collider left empty");
        }
    }

    /// <summary>The mesh's triangles as indices into the distinct points (<see cref="remap"/>).</summary>
    private static ReadOnlySpan<int> HullTriangles(Mesh mesh)
    {
        hullTriangles.Clear();
        for (var s = 0; s < mesh.subMeshCount; s++)
        {
            if (mesh.GetTopology(s) != MeshTopology.Triangles)
                continue;
            var indices = mesh.GetIndexList(s);
            for (var i = 0; i < indices.Count; i++)
                hullTriangles.Add(remap[indices[i]]);
        }
        return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(hullTriangles);
    }

    /// <summary>
    /// The distinct vertex positions, moved into the body frame, at the start of <see cref="buffer"/>: a render mesh
    /// repeats each corner once per face around it (flat normals, texture seams); the hull needs it once.
    /// <see cref="remap"/> takes each vertex to its distinct point.
    /// </summary>
    private int UniquePoints(IReadOnlyList<Vector3> vertices, in Matrix4x4 toFrame)
    {
        var n = vertices.Count;
        if (buffer.Length < n)
            buffer = new JVector[n];
        if (remap.Length < n)
            remap = new int[n];
        seen.Clear();
        var unique = 0;
        for (var i = 0; i < n; i++)
        {
            var v = vertices[i];
            if (!seen.TryGetValue(v, out var at))
            {
                seen.Add(v, at = unique);
                buffer[unique++] = Vector3.Transform(v, toFrame);
            }
            remap[i] = at;
        }
        return unique;
    }

    private void AddTriangles(Mesh mesh, int vertexCount, List<PlacedShape> into)
    {
        indexBuffer.Clear();
        var scratch = new List<int>();
        for (var s = 0; s < mesh.subMeshCount; s++)
        {
            if (mesh.GetTopology(s) != MeshTopology.Triangles)
                continue;
            mesh.GetIndices(scratch, s);
            indexBuffer.AddRange(scratch);
        }
        if (indexBuffer.Count < 3)
            return;
        var triangles = new TriangleMesh(buffer.AsSpan(0, vertexCount), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(indexBuffer), true);
        for (var i = 0; i < triangles.Indices.Length; i++)
            into.Add(Place(new ColliderTriangleShape(this, triangles, i), Vector3.Zero, Quaternion.Identity));
        isTriangleMesh = true;
    }
}

/*
 * Checks the geometry of the built-in cube, sphere and plane from their vertex and index lists.
 * Facing is tested with cross products of triangle edges, and the sphere's closedness by pairing
 * up its edges. The remaining tests fix the layout of sub-meshes, both one per cube face and the
 * line list that AddCubeEdges appends. No engine is started, as the meshes are built directly.
 */
using System.Numerics;
namespace Engine.Tests.Rendering;

public sealed class PrimitivesTests
{
    public static TheoryData<string> Closed => new() { "cube", "sphere" };

    /// <summary>
    /// Any name other than "cube" yields the sphere, so a new entry in Closed needs its own branch
    /// here.
    /// </summary>
    private static Mesh Make(string name) => name == "cube" ? Primitives.Cube(2f) : Primitives.Sphere(1f, 12, 6);

    // The back end culls by the engine's convention: a triangle whose cross(b - a, c - a) points away
    // from the viewer is a back face. A closed primitive must have every triangle facing out.
    [Theory]
    [MemberData(nameof(Closed))]
    public void EveryTriangleOfAClosedPrimitiveFacesOutAlongItsNormals(string name)
    {
        var mesh = Make(name);
        var p = mesh.Vertices;
        var n = mesh.Normals;
        var ix = mesh.GetIndexList(0);
        Assert.True(ix.Count > 0);
        for (var i = 0; i < ix.Count; i += 3)
        {
            var (a, b, c) = (ix[i], ix[i + 1], ix[i + 2]);
            var face = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
            // The squared length is near zero when corners coincide or lie on one line. Testing it
            // first gives a clear message, because a zero cross product would also fail the facing
            // checks below.
            Assert.True(face.LengthSquared() > 1e-12f, $"{name}: degenerate triangle {i / 3}");
            var centroid = (p[a] + p[b] + p[c]) / 3f;
            // Both shapes are centred on the origin, so the direction from there to the triangle's
            // centroid points outwards.
            Assert.True(Vector3.Dot(face, centroid) > 0, $"{name}: triangle {i / 3} faces inwards");
            Assert.True(Vector3.Dot(face, n[a] + n[b] + n[c]) > 0, $"{name}: triangle {i / 3} disagrees with its normals");
        }
    }

    [Theory]
    [InlineData(12, 6)]
    [InlineData(3, 2)]
    [InlineData(32, 16)]
    public void TheSphereIsWeldedEveryVertexUsedAndEveryEdgeMatched(int segments, int rings)
    {
        // Positions meant to coincide (seam, poles) are equal values: every triangle edge meets the reverse edge of
        // exactly one other triangle by position, and no vertex goes unused.
        var mesh = Primitives.Sphere(0.7f, segments, rings);
        var p = mesh.Vertices;
        var ix = mesh.GetIndexList(0);
        // The two end rings have one triangle per segment and the others two, giving 2 * segments
        // * (rings - 1). For 12 and 6 that is 120 triangles or 360 indices; for 3 and 2 it is 6
        // triangles or 18.
        Assert.Equal(2 * segments * (rings - 1) * 3, ix.Count);
        // The sorted distinct indices must be exactly 0 to Count - 1, which rules out both unused
        // vertices and indices out of range.
        Assert.Equal(Enumerable.Range(0, p.Count), ix.Distinct().Order());
        // Edges are keyed by position rather than index, so seam vertices with different indices
        // can still match. The equality is exact, and even a rounding difference would leave an
        // edge unpaired.
        var edges = new Dictionary<(Vector3, Vector3), int>();
        for (var i = 0; i < ix.Count; i += 3)
        {
            for (var k = 0; k < 3; k++)
            {
                // The remainder wraps the third corner back to the first, closing the triangle.
                var key = (p[ix[i + k]], p[ix[i + (k + 1) % 3]]);
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        }
        // Direction matters in the key: a count of 2 would mean a duplicated triangle or a
        // neighbour wound the other way.
        Assert.All(edges, e => Assert.Equal(1, e.Value));
        Assert.All(edges, e => Assert.True(edges.ContainsKey((e.Key.Item2, e.Key.Item1)), $"{e.Key} has no reverse"));
    }

    [Fact]
    public void ThePlaneFacesUp()
    {
        var mesh = Primitives.Plane(4f);
        var p = mesh.Vertices;
        var ix = mesh.GetIndexList(0);
        for (var i = 0; i < ix.Count; i += 3)
            Assert.True(Vector3.Cross(p[ix[i + 1]] - p[ix[i]], p[ix[i + 2]] - p[ix[i]]).Y > 0);
        Assert.All(mesh.Normals, v => Assert.Equal(Vector3.UnitY, v));
    }

    [Fact]
    public void ACubeWithASubMeshPerFaceListsTheFacesInAxisOrder()
    {
        var mesh = Primitives.Cube(1f, subMeshPerFace: true);
        Assert.Equal(6, mesh.subMeshCount);
        // The order is part of the contract: sub-mesh f must be the face pointing along
        // outwards[f].
        Vector3[] outwards = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        for (var f = 0; f < 6; f++)
        {
            var ix = mesh.GetIndexList(f);
            Assert.Equal(6, ix.Count);
            // Each vertex has exactly its face's normal, so faces cannot share corner vertices.
            Assert.All(ix, i => Assert.Equal(outwards[f], mesh.Normals[i]));
        }
    }

    [Fact]
    public void CubeEdgesAreTwelveUnitLinesInALastSubMesh()
    {
        var mesh = Primitives.Cube(2f);
        // The size passed here matches the cube's, so each edge measured below is 2 long.
        Primitives.AddCubeEdges(mesh, 2f);
        Assert.Equal(2, mesh.subMeshCount);
        Assert.Equal(MeshTopology.Triangles, mesh.GetTopology(0));
        Assert.Equal(MeshTopology.Lines, mesh.GetTopology(1));
        var ix = mesh.GetIndexList(1);
        // Twelve edges with two ends each.
        Assert.Equal(24, ix.Count);
        for (var i = 0; i < ix.Count; i += 2)
            Assert.Equal(2f, Vector3.Distance(mesh.Vertices[ix[i]], mesh.Vertices[ix[i + 1]]), 5);
        // Adding the lines leaves the triangles alone: 6 faces * 2 triangles * 3 indices.
        Assert.Equal(36, mesh.GetIndexCount(0));
    }
}

/*
 * Tests meshes filled in two ways: raw vertex and index buffers with a custom layout, and standard
 * arrays such as positions and normals. CustomQuad builds the raw case in the order it needs, with
 * the layout and buffer sizes first, then the data, then the sub-meshes that point into the index
 * buffer. Other tests cover index width, switching from a custom layout to arrays, deep copies,
 * and refilling a mesh without allocating.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine;

namespace Engine.Tests.Rendering;

public sealed class MeshTests : IDisposable
{
    private readonly FreshEngine engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// The field order and sizes must match the attributes declared in CustomQuad: 12 bytes of
    /// position, 4 of colour and 8 of uv. Sequential layout keeps the fields in that order, so a
    /// change here needs the same change there.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Vertex
    {
        public Vector3 position;
        public uint color;
        public Vector2 uv;
    }

    /// <summary>
    /// Four vertices carry two triangles and one line. The triangles use indices 0 to 5 of the
    /// shared buffer and the line uses 6 and 7.
    /// </summary>
    private static Mesh CustomQuad()
    {
        var m = new Mesh("quad");
        m.SetVertexBufferParams(4,
            new VertexAttributeDescriptor(VertexAttribute.Position),
            new VertexAttributeDescriptor(VertexAttribute.Color, VertexAttributeFormat.UNorm8, 4),
            new VertexAttributeDescriptor(VertexAttribute.TexCoord0, VertexAttributeFormat.Float32, 2));
        var v = new Vertex[]
        {
            new() { position = new Vector3(-1, -2, 0) }, new() { position = new Vector3(3, -2, 0) },
            new() { position = new Vector3(3, 4, 1) }, new() { position = new Vector3(-1, 4, 1) },
        };
        m.SetVertexBufferData(v, 0, 0, 4);
        m.SetIndexBufferParams(8, IndexFormat.UInt16);
        m.SetIndexBufferData(new ushort[] { 0, 1, 2, 0, 2, 3, 0, 2 }, 0, 0, 8);
        // A descriptor gives a start and a count within the index buffer, with triangles as the
        // topology when none is named.
        m.SetSubMesh(0, new SubMeshDescriptor(0, 6));
        m.SetSubMesh(1, new SubMeshDescriptor(6, 2, MeshTopology.Lines));
        return m;
    }

    [Fact]
    public void Custom_layout_packs_attributes_and_its_index_ranges_become_sub_meshes()
    {
        var m = CustomQuad();
        Assert.True(m.hasCustomLayout);
        // 12 + 4 + 8 = 24 bytes per vertex; the offsets below are running sums of those sizes, and
        // four vertices take 96 bytes.
        Assert.Equal(24, m.vertexBufferStride);
        Assert.Equal(12, m.GetVertexAttributeOffset(VertexAttribute.Color));
        Assert.Equal(16, m.GetVertexAttributeOffset(VertexAttribute.TexCoord0));
        // An attribute missing from the layout gives -1, since 0 is a valid offset.
        Assert.Equal(-1, m.GetVertexAttributeOffset(VertexAttribute.Normal));
        Assert.Equal(4, m.vertexCount);
        Assert.Equal(96, m.GetRawVertexData().Length);
        Assert.Equal(2, m.subMeshCount);
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3 }, m.GetIndices(0));
        Assert.Equal(MeshTopology.Lines, m.GetTopology(1));
        Assert.Equal(new[] { 0, 2 }, m.GetIndices(1));
        // The positions span x -1..3, y -2..4 and z 0..1. The bounds follow from the raw data
        // without a separate call to compute them.
        Assert.Equal(new Vector3(1, 1, 0.5f), m.bounds.center);
        Assert.Equal(new Vector3(2, 3, 0.5f), m.bounds.extents);
        // Rewriting the index buffer updates the sub-meshes drawn from it.
        m.SetIndexBufferData(new ushort[] { 3, 1 }, 0, 6, 2);
        Assert.Equal(new[] { 3, 1 }, m.GetIndices(1));
    }

    [Fact]
    public void Bad_custom_data_is_refused()
    {
        var m = CustomQuad();
        // Five vertices do not fit a buffer declared for four.
        Assert.Throws<ArgumentException>(() => m.SetVertexBufferData(new Vertex[5], 0, 0, 5));
        // Four vertices allow indices 0 to 3, so 4 points past the end.
        Assert.Throws<ArgumentException>(() => m.SetIndexBufferData(new ushort[] { 4 }, 0, 0, 1));
        // A range starting at 4 with 5 indices ends at 9, but the buffer holds 8.
        Assert.Throws<ArgumentOutOfRangeException>(() => m.SetSubMesh(2, new SubMeshDescriptor(4, 5)));
        Assert.Throws<ArgumentException>(() => m.SetVertexBufferParams(1,
            new VertexAttributeDescriptor(VertexAttribute.Position), new VertexAttributeDescriptor(VertexAttribute.Position)));
        // Three UNorm8 components are refused, while the four in CustomQuad pass.
        Assert.Throws<ArgumentException>(() => m.SetVertexBufferParams(1,
            new VertexAttributeDescriptor(VertexAttribute.Color, VertexAttributeFormat.UNorm8, 3)));
        var big = new Mesh();
        // With 70000 vertices, index 69999 names an existing vertex, so only the 16-bit index
        // format can be the reason for refusing it.
        big.SetVertexBufferParams(70000, new VertexAttributeDescriptor(VertexAttribute.Position));
        big.SetIndexBufferParams(1, IndexFormat.UInt16);
        Assert.Throws<ArgumentException>(() => big.SetIndexBufferData(new[] { 69999 }, 0, 0, 1));
        big.SetIndexBufferParams(1, IndexFormat.UInt32);
        // No assertion is needed: an exception here would fail the test.
        big.SetIndexBufferData(new[] { 69999 }, 0, 0, 1);
    }

    [Fact]
    public void Sixteen_bit_meshes_refuse_indices_past_65535_and_thirty_two_bit_ones_take_them()
    {
        var m = new Mesh();
        m.SetVertices(new Vector3[70000]);
        // 65536 is one more than 16 bits can hold, yet it is within the 70000 vertices.
        Assert.Throws<ArgumentException>(() => m.SetIndices(new[] { 0, 1, 65536 }, MeshTopology.Triangles, 0));
        // The wider format has to be chosen before the indices are set, as they are checked on the
        // way in.
        m.indexFormat = IndexFormat.UInt32;
        m.SetIndices(new[] { 0, 1, 65536 }, MeshTopology.Triangles, 0);
        Assert.Equal(65536, m.GetIndexList(0)[2]);
    }

    [Fact]
    public void Setting_a_standard_array_drops_the_custom_layout()
    {
        var m = CustomQuad();
        // Setting plain positions discards the raw layout and its four vertices, which is why the
        // stride falls to 0 and the count to 3.
        m.SetVertices(new[] { Vector3.Zero, Vector3.One, Vector3.UnitX });
        Assert.False(m.hasCustomLayout);
        Assert.Equal(3, m.vertexCount);
        Assert.Equal(0, m.vertexBufferStride);
        m.SetTriangles(new[] { 0, 1, 2 }, 0);
        Assert.Equal(new[] { 0, 1, 2 }, m.triangles);
    }

    [Fact]
    public void Clones_are_deep_and_filters_copy_the_shared_mesh_once()
    {
        var m = CustomQuad();
        var c = m.Clone();
        Assert.Equal(m.GetRawVertexData().ToArray(), c.GetRawVertexData().ToArray());
        // Overwrites the clone's first index, which was 0. The original must still read 0, so the
        // index buffers are separate.
        c.SetIndexBufferData(new ushort[] { 3 }, 0, 0, 1);
        Assert.Equal(0, m.GetIndices(0)[0]);
        Assert.Equal(3, c.GetIndices(0)[0]);

        var scene = SceneManager.CreateScene("s");
        var shared = new Mesh("shared");
        shared.SetVertices(new[] { Vector3.Zero, Vector3.One, Vector3.UnitX });
        var filter = new GameObject("f", scene).AddComponent<MeshFilter>();
        filter.sharedMesh = shared;
        // The first read copies the shared mesh and installs the copy in the filter, so both
        // properties return it from then on.
        var own = filter.mesh;
        Assert.NotSame(shared, own);
        Assert.Same(own, filter.mesh);
        Assert.Same(own, filter.sharedMesh);
        own!.SetVertices(new[] { Vector3.One });
        Assert.Equal(3, shared.vertexCount);
    }

    [Fact]
    public void A_mesh_refilled_to_the_same_size_allocates_nothing_and_its_sub_meshes_start_over()
    {
        // Two quads in the xy plane with uv = xy: tangent +x, bitangent +y, normal +z.
        var positions = new List<Vector3> { new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0) };
        var normals = new List<Vector3> { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ };
        var uvs = new List<Vector2> { new(0, 0), new(1, 0), new(1, 1), new(0, 1) };
        var first = new List<int> { 0, 1, 2 };
        var second = new List<int> { 0, 2, 3 };
        var m = new Mesh("refilled");
        // Tangents are computed last because they depend on the positions, normals, uvs and
        // indices set before. The input lists are created once outside, so that the measurement
        // sees only what the mesh itself allocates.
        void Fill()
        {
            m.Clear();
            m.SetVertices(positions);
            m.SetNormals(normals);
            m.SetUVs(0, uvs);
            m.subMeshCount = 2;
            m.SetIndices(first, MeshTopology.Triangles, 0, false);
            m.SetIndices(second, MeshTopology.Triangles, 1, false);
            m.RecalculateTangents();
        }
        Fill();
        Fill(); // the first refill makes room to keep the dropped sub-meshes
        var before = GC.GetAllocatedBytesForCurrentThread();
        Fill();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The w of 1 is the handedness: cross(normal, tangent) is z × x = +y, which already
        // matches the bitangent and needs no flip.
        Assert.All(m.Tangents, t => Assert.Equal(new Vector4(1, 0, 0, 1), t));

        m.SetIndices(new[] { 0, 1 }, MeshTopology.Lines, 1, false);
        // Dropping the second sub-mesh and asking for it again must give an empty triangle list,
        // not the line indices it held before. The first one keeps its indices throughout.
        m.subMeshCount = 1;
        m.subMeshCount = 2;
        Assert.Equal(MeshTopology.Triangles, m.GetTopology(1));
        Assert.Empty(m.GetIndexList(1));
        Assert.Equal(first, m.GetIndexList(0));
    }
}

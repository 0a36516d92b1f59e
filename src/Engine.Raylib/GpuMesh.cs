using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// The GPU copy of one <see cref="Engine.Mesh"/>: one vertex array with an interleaved vertex buffer and
/// one 32-bit element buffer holding every sub-mesh back to back. Buffers only grow; a change that fits
/// is written in place.
/// </summary>
internal sealed unsafe class GpuMesh
{
    [StructLayout(LayoutKind.Sequential)]
    private struct Vertex
    {
        public Vector3 position;
        public Vector3 normal;
        public Vector2 uv;
        public Color32 color;
    }

    private static Vertex[] vertexStaging = new Vertex[256];
    private static uint[] indexStaging = new uint[768];

    private uint vao, vbo, ebo;
    private int vertexCapacity, indexCapacity;
    private int[] first = new int[1];
    private int[] count = new int[1];
    private MeshTopology[] topology = new MeshTopology[1];

    /// <summary>Mesh version last uploaded; -1 before the first upload.</summary>
    public int UploadedVersion { get; private set; } = -1;

    public int SubMeshCount { get; private set; }

    /// <summary>The mesh has its own vertex colours (otherwise they are white).</summary>
    public bool HasColors { get; private set; }

    public bool IsLoaded => vao != 0;

    /// <summary>Writes the mesh's current arrays to the GPU (in place when they fit).</summary>
    public void Upload(Mesh mesh)
    {
        var vertices = FillVertices(mesh);
        HasColors = mesh.Colors32.Count == mesh.vertexCount && mesh.vertexCount > 0;
        var indices = FillIndices(mesh);
        if (vao == 0 || vertices > vertexCapacity || indices > indexCapacity)
            Create(Math.Max(vertices, 1), Math.Max(indices, 1), mesh.isDynamic);
        else
            Update(vertices, indices);
        UploadedVersion = mesh.version;
    }

    /// <summary>Draws one sub-mesh with whatever shader and uniforms are bound.</summary>
    public void Draw(int subMesh)
    {
        if ((uint)subMesh >= (uint)SubMeshCount || count[subMesh] == 0)
            return;
        if (Gl.BoundVertexArray != vao)
            Gl.BindVertexArray(vao);
        Gl.DrawElements32(topology[subMesh] == MeshTopology.Lines ? Gl.Lines : Gl.Triangles, count[subMesh], first[subMesh]);
    }

    public MeshTopology Topology(int subMesh) => topology[subMesh];

    public void Unload()
    {
        if (vao == 0)
            return;
        Rlgl.UnloadVertexArray(vao);
        Rlgl.UnloadVertexBuffer(vbo);
        Rlgl.UnloadVertexBuffer(ebo);
        vao = vbo = ebo = 0;
        vertexCapacity = indexCapacity = 0;
        UploadedVersion = -1;
    }

    private void Create(int vertices, int indices, bool dynamic)
    {
        Unload();
        // Dynamic meshes get headroom so the next larger refill is written in place.
        vertexCapacity = dynamic ? vertices + vertices / 2 : vertices;
        indexCapacity = dynamic ? indices + indices / 2 : indices;
        EnsureStaging(vertexCapacity, indexCapacity);
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        fixed (Vertex* v = vertexStaging)
            vbo = Rlgl.LoadVertexBuffer(v, vertexCapacity * sizeof(Vertex), dynamic);
        var stride = sizeof(Vertex);
        Rlgl.SetVertexAttribute(0, 3, Rlgl.FLOAT, false, stride, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(1, 3, Rlgl.FLOAT, false, stride, 12);
        Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(2, 2, Rlgl.FLOAT, false, stride, 24);
        Rlgl.EnableVertexAttribute(2);
        Rlgl.SetVertexAttribute(3, 4, Rlgl.UNSIGNED_BYTE, true, stride, 32);
        Rlgl.EnableVertexAttribute(3);
        fixed (uint* ix = indexStaging)
            ebo = Rlgl.LoadVertexBufferElement(ix, indexCapacity * sizeof(uint), dynamic);
        Rlgl.DisableVertexArray();
    }

    private void Update(int vertices, int indices)
    {
        fixed (Vertex* v = vertexStaging)
            Rlgl.UpdateVertexBuffer(vbo, v, vertices * sizeof(Vertex), 0);
        // The element buffer binding belongs to the vertex array: bind it before writing.
        Rlgl.EnableVertexArray(vao);
        fixed (uint* ix = indexStaging)
            Rlgl.UpdateVertexBufferElements(ebo, ix, indices * sizeof(uint), 0);
        Rlgl.DisableVertexArray();
    }

    private static int FillVertices(Mesh mesh)
    {
        var n = mesh.vertexCount;
        EnsureStaging(n, 0);
        var p = mesh.Vertices;
        var nm = mesh.Normals;
        var uv = mesh.UV0;
        var c = mesh.Colors32;
        var hasN = nm.Count == n;
        var hasUv = uv.Count == n;
        var hasC = c.Count == n;
        var white = new Color32(255, 255, 255, 255);
        for (var i = 0; i < n; i++)
        {
            ref var v = ref vertexStaging[i];
            v.position = p[i];
            v.normal = hasN ? nm[i] : Vector3.UnitY;
            v.uv = hasUv ? uv[i] : Vector2.Zero;
            v.color = hasC ? c[i] : white;
        }
        return n;
    }

    private int FillIndices(Mesh mesh)
    {
        var subs = mesh.subMeshCount;
        if (first.Length < subs)
        {
            first = new int[subs];
            count = new int[subs];
            topology = new MeshTopology[subs];
        }
        var total = 0;
        for (var s = 0; s < subs; s++)
            total += mesh.GetIndexCount(s);
        EnsureStaging(0, total);
        var at = 0;
        for (var s = 0; s < subs; s++)
        {
            var list = mesh.GetIndexList(s);
            first[s] = at;
            count[s] = list.Count;
            topology[s] = mesh.GetTopology(s);
            for (var i = 0; i < list.Count; i++)
                indexStaging[at++] = (uint)list[i];
        }
        SubMeshCount = subs;
        return total;
    }

    private static void EnsureStaging(int vertices, int indices)
    {
        if (vertexStaging.Length < vertices)
            Array.Resize(ref vertexStaging, Math.Max(vertices, vertexStaging.Length * 2));
        if (indexStaging.Length < indices)
            Array.Resize(ref indexStaging, Math.Max(indices, indexStaging.Length * 2));
    }
}

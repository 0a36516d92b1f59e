using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// The GPU copy of one <see cref="Engine.Mesh"/>: one vertex array with an interleaved vertex buffer and one
/// 32-bit element buffer holding every sub-mesh back to back. Standard arrays are packed into our own vertex
/// format; a custom layout's raw buffer is uploaded as it is, each declared attribute bound where the shaders
/// read it (position 0, normal 1, uv0 2, colour 3, the rest from 4). Buffers only grow; a change that fits is
/// written in place.
/// </summary>
internal sealed unsafe class GpuMesh
{
    [StructLayout(LayoutKind.Sequential)]
    internal struct Vertex
    {
        public Vector3 position;
        public Vector3 normal;
        public Vector2 uv;
        public Color32 color;
    }

    private static Vertex[] vertexStaging = new Vertex[256];
    private static uint[] indexStaging = new uint[768];

    private uint vao, vbo, ebo;
    private int vertexBytes, indexCapacity;
    // The custom layout the vertex array was built for; empty for our own vertex format.
    private VertexAttributeDescriptor[] builtLayout = Array.Empty<VertexAttributeDescriptor>();
    private int[] first = new int[1];
    private int[] count = new int[1];
    private MeshTopology[] topology = new MeshTopology[1];

    /// <summary>Mesh version last uploaded; -1 before the first upload.</summary>
    public int UploadedVersion { get; private set; } = -1;

    public int SubMeshCount { get; private set; }

    /// <summary>Frame of the cache's last hand-out for drawing.</summary>
    public int LastDrawnFrame;

    /// <summary>The vertices carry their own colours (otherwise colour reads as white).</summary>
    public bool HasColors { get; private set; }

    /// <summary>The vertices carry normals (otherwise the normal reads as up).</summary>
    public bool HasNormals { get; private set; }

    /// <summary>Meshes up to this many vertices keep a CPU copy so that draws of them can be merged.</summary>
    public const int BatchableVertices = 4096;

    private Vertex[] cpuVertices = Array.Empty<Vertex>();
    private uint[] cpuIndices = Array.Empty<uint>();

    /// <summary>The mesh's vertices as uploaded, when it can be merged into batches (else empty).</summary>
    public ReadOnlySpan<Vertex> CpuVertices => cpuVertices.AsSpan(0, CpuVertexCount);

    public int CpuVertexCount { get; private set; }

    /// <summary>Whether draws of this mesh can be merged: our vertex format, triangles only, small enough.</summary>
    public bool Batchable => CpuVertexCount > 0;

    /// <summary>The indices of one sub-mesh as uploaded (batchable meshes only).</summary>
    public ReadOnlySpan<uint> CpuIndices(int subMesh) => cpuIndices.AsSpan(first[subMesh], count[subMesh]);

    /// <summary>Writes the mesh's current vertices and indices to the GPU (in place when they fit).</summary>
    public void Upload(Mesh mesh)
    {
        var indices = FillIndices(mesh);
        CpuVertexCount = 0;
        if (mesh.hasCustomLayout)
            UploadCustom(mesh, indices);
        else
        {
            UploadStandard(mesh, indices);
            KeepCpuCopy(mesh.vertexCount, indices, mesh.isDynamic);
        }
        UploadedVersion = mesh.version;
    }

    /// <summary>Vertices a dynamic mesh's CPU copy has room for from the start (a streak grows a little each frame).</summary>
    public const int DynamicCpuVertices = 128;

    private void KeepCpuCopy(int vertices, int indices, bool dynamic)
    {
        if (vertices == 0 || vertices > BatchableVertices)
            return;
        for (var s = 0; s < SubMeshCount; s++)
        {
            if (topology[s] != MeshTopology.Triangles)
                return;
        }
        // Dynamic meshes start with room and grow by doubling: one that grows a little each frame reallocates
        // rarely, not every frame. A mesh refilled with more than before (a render mesh reused for the next cut
        // piece) doubles too, so the next piece's first draw does not reallocate its copy again.
        var growVertices = dynamic || cpuVertices.Length > 0;
        var growIndices = dynamic || cpuIndices.Length > 0;
        if (cpuVertices.Length < vertices)
            cpuVertices = new Vertex[Math.Max(vertices, growVertices ? Math.Max(DynamicCpuVertices, 2 * cpuVertices.Length) : 0)];
        if (cpuIndices.Length < indices)
            cpuIndices = new uint[Math.Max(indices, growIndices ? Math.Max(3 * DynamicCpuVertices, 2 * cpuIndices.Length) : 0)];
        vertexStaging.AsSpan(0, vertices).CopyTo(cpuVertices);
        indexStaging.AsSpan(0, indices).CopyTo(cpuIndices);
        CpuVertexCount = vertices;
    }

    /// <summary>Writes a merged batch (world-space vertices with colours, one triangle list) to the GPU.</summary>
    public void UploadBatch(ReadOnlySpan<Vertex> vertices, ReadOnlySpan<uint> indices)
    {
        var bytes = MemoryMarshal.AsBytes(vertices);
        EnsureStaging(0, indices.Length);
        indices.CopyTo(indexStaging);
        WriteStandard(bytes, Math.Max(bytes.Length, sizeof(Vertex)), indices.Length, true);
        first[0] = 0;
        count[0] = indices.Length;
        topology[0] = MeshTopology.Triangles;
        SubMeshCount = 1;
        HasColors = HasNormals = true;
        CpuVertexCount = 0;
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
        vertexBytes = indexCapacity = 0;
        builtLayout = Array.Empty<VertexAttributeDescriptor>();
        UploadedVersion = -1;
        CpuVertexCount = 0;
    }

    private void UploadStandard(Mesh mesh, int indices)
    {
        var vertices = FillVertices(mesh);
        HasColors = mesh.Colors32.Count == vertices && vertices > 0;
        HasNormals = true;
        var bytes = MemoryMarshal.AsBytes(vertexStaging.AsSpan(0, vertices));
        WriteStandard(bytes, sizeof(Vertex) * Math.Max(vertices, 1), indices, mesh.isDynamic);
    }

    // Our own vertex format: rebuilt when the buffers are too small or held a custom layout, else written in place.
    private void WriteStandard(ReadOnlySpan<byte> bytes, int minBytes, int indices, bool dynamic)
    {
        if (vao == 0 || builtLayout.Length != 0 || bytes.Length > vertexBytes || indices > indexCapacity)
        {
            Create(bytes, minBytes, indices, dynamic);
            var stride = sizeof(Vertex);
            Attribute(0, 3, Rlgl.FLOAT, false, stride, 0);
            Attribute(1, 3, Rlgl.FLOAT, false, stride, 12);
            Attribute(2, 2, Rlgl.FLOAT, false, stride, 24);
            Attribute(3, 4, Rlgl.UNSIGNED_BYTE, true, stride, 32);
            Rlgl.DisableVertexArray();
        }
        else
        {
            Update(bytes, indices);
        }
    }

    private void UploadCustom(Mesh mesh, int indices)
    {
        var layout = mesh.GetVertexAttributes();
        var raw = mesh.GetRawVertexData();
        HasColors = mesh.GetVertexAttributeOffset(VertexAttribute.Color) >= 0;
        HasNormals = mesh.GetVertexAttributeOffset(VertexAttribute.Normal) >= 0;
        if (vao == 0 || !layout.SequenceEqual(builtLayout) || raw.Length > vertexBytes || indices > indexCapacity)
        {
            Create(raw, Math.Max(raw.Length, 4), indices, mesh.isDynamic);
            var stride = mesh.vertexBufferStride;
            var offset = 0;
            for (var i = 0; i < layout.Length; i++)
            {
                var a = layout[i];
                var (type, normalized) = GlType(a.format);
                Attribute(Location(a.attribute), a.dimension, type, normalized, stride, offset);
                offset += a.size;
            }
            Rlgl.DisableVertexArray();
            builtLayout = layout.ToArray();
        }
        else
        {
            Update(raw, indices);
        }
    }

    private void Create(ReadOnlySpan<byte> vertices, int minBytes, int indices, bool dynamic)
    {
        Unload();
        // Dynamic meshes get headroom so the next larger refill is written in place.
        vertexBytes = dynamic ? minBytes + minBytes / 2 : minBytes;
        indexCapacity = Math.Max(1, dynamic ? indices + indices / 2 : indices);
        EnsureStaging(0, indexCapacity);
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        vbo = Rlgl.LoadVertexBuffer(null, vertexBytes, dynamic);
        if (!vertices.IsEmpty)
        {
            fixed (byte* v = vertices)
                Rlgl.UpdateVertexBuffer(vbo, v, vertices.Length, 0);
        }
        fixed (uint* ix = indexStaging)
            ebo = Rlgl.LoadVertexBufferElement(ix, indexCapacity * sizeof(uint), dynamic);
    }

    private void Update(ReadOnlySpan<byte> vertices, int indices)
    {
        if (!vertices.IsEmpty)
        {
            fixed (byte* v = vertices)
                Rlgl.UpdateVertexBuffer(vbo, v, vertices.Length, 0);
        }
        if (indices == 0)
            return;
        // The element buffer binding belongs to the vertex array: bind it before writing.
        Rlgl.EnableVertexArray(vao);
        fixed (uint* ix = indexStaging)
            Rlgl.UpdateVertexBufferElements(ebo, ix, indices * sizeof(uint), 0);
        Rlgl.DisableVertexArray();
    }

    private static void Attribute(uint location, int size, int type, bool normalized, int stride, int offset)
    {
        Rlgl.SetVertexAttribute(location, size, type, normalized, stride, offset);
        Rlgl.EnableVertexAttribute(location);
    }

    private static uint Location(VertexAttribute a) => a switch
    {
        VertexAttribute.Position => 0,
        VertexAttribute.Normal => 1,
        VertexAttribute.TexCoord0 => 2,
        VertexAttribute.Color => 3,
        VertexAttribute.Tangent => 4,
        _ => 5 + (uint)(a - VertexAttribute.TexCoord1),
    };

    private static (int Type, bool Normalized) GlType(VertexAttributeFormat f) => f switch
    {
        VertexAttributeFormat.Float32 => (Gl.Float, false),
        VertexAttributeFormat.Float16 => (Gl.HalfFloat, false),
        VertexAttributeFormat.UNorm8 => (Gl.UnsignedByte, true),
        VertexAttributeFormat.SNorm8 => (Gl.Byte, true),
        VertexAttributeFormat.UNorm16 => (Gl.UnsignedShort, true),
        VertexAttributeFormat.SNorm16 => (Gl.Short, true),
        VertexAttributeFormat.UInt8 => (Gl.UnsignedByte, false),
        VertexAttributeFormat.SInt8 => (Gl.Byte, false),
        VertexAttributeFormat.UInt16 => (Gl.UnsignedShort, false),
        VertexAttributeFormat.SInt16 => (Gl.Short, false),
        VertexAttributeFormat.UInt32 => (Gl.UnsignedInt, false),
        _ => (Gl.Int, false),
    };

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

using System.Numerics;

namespace Engine;

/// <summary>How a sub-mesh's indices are read.</summary>
public enum MeshTopology
{
    Triangles,
    Lines,
}

/// <summary>Width of a mesh's indices on the GPU side.</summary>
public enum IndexFormat
{
    UInt16,
    UInt32,
}

/// <summary>
/// A render mesh: per-vertex arrays and sub-meshes of triangle or line indices. Every change bumps
/// <see cref="version"/> so a back end knows when to upload again. Setters copy their input into buffers
/// the mesh keeps and reuses, so refilling a mesh every frame does not allocate once it has grown.
/// </summary>
public sealed partial class Mesh : Asset
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector4> tangents = new();
    private readonly List<Vector2> uv0 = new();
    private readonly List<Vector2> uv1 = new();
    private readonly List<Color32> colors = new();
    private readonly List<SubMesh> subMeshes = new();
    // Sub-meshes dropped by Clear or a smaller count, index lists and all: a mesh refilled every cut grows nothing.
    private readonly Stack<SubMesh> spareSubMeshes = new();

    public Mesh() => name = "Mesh";

    public Mesh(string name) => this.name = name;

    /// <summary>Incremented on every change of vertices, indices or layout.</summary>
    public int version { get; private set; }

    /// <summary>Hint that the mesh changes often (the back end keeps a dynamic buffer).</summary>
    public bool isDynamic { get; private set; }

    public void MarkDynamic() => isDynamic = true;

    /// <summary>Index width; 16-bit meshes hold at most 65,536 vertices.</summary>
    public IndexFormat indexFormat = IndexFormat.UInt16;

    public Bounds bounds;

    /// <summary>Vertices of the standard arrays, or of the raw buffer while a custom layout is set.</summary>
    public int vertexCount => hasCustomLayout ? customVertexCount : positions.Count;

    public int subMeshCount
    {
        get => subMeshes.Count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            while (subMeshes.Count > value)
            {
                subMeshes[^1].indices.Clear();
                spareSubMeshes.Push(subMeshes[^1]);
                subMeshes.RemoveAt(subMeshes.Count - 1);
            }
            while (subMeshes.Count < value)
            {
                if (spareSubMeshes.TryPop(out var spare))
                    spare.topology = MeshTopology.Triangles;
                subMeshes.Add(spare ?? new SubMesh());
            }
            Touch();
        }
    }

    /// <summary>Empties vertices and sub-meshes (keeps buffers for reuse).</summary>
    public void Clear()
    {
        positions.Clear();
        normals.Clear();
        tangents.Clear();
        uv0.Clear();
        uv1.Clear();
        colors.Clear();
        for (var i = subMeshes.Count - 1; i >= 0; i--)
        {
            subMeshes[i].indices.Clear();
            spareSubMeshes.Push(subMeshes[i]);
        }
        subMeshes.Clear();
        ClearCustomLayout();
        bounds = default;
        Touch();
    }

    // ---- vertex arrays ----

    public void SetVertices(IReadOnlyList<Vector3> v) => Copy(v, positions);
    public void SetVertices(ReadOnlySpan<Vector3> v) => Copy(v, positions);
    public void SetNormals(IReadOnlyList<Vector3> v) => Copy(v, normals);
    public void SetNormals(ReadOnlySpan<Vector3> v) => Copy(v, normals);
    public void SetTangents(IReadOnlyList<Vector4> v) => Copy(v, tangents);
    public void SetTangents(ReadOnlySpan<Vector4> v) => Copy(v, tangents);
    public void SetColors(IReadOnlyList<Color32> v) => Copy(v, colors);
    public void SetColors(ReadOnlySpan<Color32> v) => Copy(v, colors);

    /// <summary>Texture coordinates of channel 0 or 1.</summary>
    public void SetUVs(int channel, IReadOnlyList<Vector2> v) => Copy(v, UvChannel(channel));

    public void SetUVs(int channel, ReadOnlySpan<Vector2> v) => Copy(v, UvChannel(channel));

    public void GetVertices(List<Vector3> into) => Fill(positions, into);
    public void GetNormals(List<Vector3> into) => Fill(normals, into);
    public void GetTangents(List<Vector4> into) => Fill(tangents, into);
    public void GetColors(List<Color32> into) => Fill(colors, into);
    public void GetUVs(int channel, List<Vector2> into) => Fill(UvChannel(channel), into);

    /// <summary>Read-only views of the arrays (no copy); empty when a channel is unset.</summary>
    public IReadOnlyList<Vector3> Vertices => positions;
    public IReadOnlyList<Vector3> Normals => normals;
    public IReadOnlyList<Vector4> Tangents => tangents;
    public IReadOnlyList<Vector2> UV0 => uv0;
    public IReadOnlyList<Vector2> UV1 => uv1;
    public IReadOnlyList<Color32> Colors32 => colors;

    /// <summary>Copies of the arrays, as a conventional engine's properties return them.</summary>
    public Vector3[] vertices
    {
        get => positions.ToArray();
        set => SetVertices(value);
    }

    public Vector3[] normalsArray
    {
        get => normals.ToArray();
        set => SetNormals(value);
    }

    public Vector2[] uv
    {
        get => uv0.ToArray();
        set => SetUVs(0, value);
    }

    // ---- sub-meshes ----

    /// <summary>Sets one sub-mesh's indices and topology, growing the sub-mesh count when needed.</summary>
    public void SetIndices(ReadOnlySpan<int> indices, MeshTopology topology, int subMesh, bool calculateBounds = true)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(subMesh);
        if (subMesh >= subMeshes.Count)
            subMeshCount = subMesh + 1;
        var sm = subMeshes[subMesh];
        sm.topology = topology;
        sm.indices.Clear();
        sm.indices.EnsureCapacity(indices.Length);
        for (var i = 0; i < indices.Length; i++)
        {
            var ix = indices[i];
            if ((uint)ix >= (uint)vertexCount)
                throw new ArgumentException($"Index {ix} out of range for {vertexCount} vertices in {name}");
            // A 16-bit buffer would silently wrap larger indices onto the wrong vertices.
            if (ix > ushort.MaxValue && indexFormat == IndexFormat.UInt16)
                throw new ArgumentException($"Index {ix} does not fit UInt16 in {name}; set indexFormat to UInt32 first");
            sm.indices.Add(ix);
        }
        if (calculateBounds)
            RecalculateBounds();
        Touch();
    }

    public void SetIndices(IReadOnlyList<int> indices, MeshTopology topology, int subMesh, bool calculateBounds = true)
    {
        var tmp = indices is List<int> l
            ? System.Runtime.InteropServices.CollectionsMarshal.AsSpan(l)
            : indices is int[] a ? a : System.Linq.Enumerable.ToArray(indices);
        SetIndices(tmp, topology, subMesh, calculateBounds);
    }

    public void SetIndices(IReadOnlyList<ushort> indices, MeshTopology topology, int subMesh, bool calculateBounds = true)
    {
        var tmp = new int[indices.Count];
        for (var i = 0; i < tmp.Length; i++)
            tmp[i] = indices[i];
        SetIndices(tmp, topology, subMesh, calculateBounds);
    }

    public void SetTriangles(IReadOnlyList<int> indices, int subMesh, bool calculateBounds = true) =>
        SetIndices(indices, MeshTopology.Triangles, subMesh, calculateBounds);

    public MeshTopology GetTopology(int subMesh) => subMeshes[subMesh].topology;

    /// <summary>Indices of one sub-mesh (a view, no copy).</summary>
    public IReadOnlyList<int> GetIndexList(int subMesh) => subMeshes[subMesh].indices;

    public int[] GetIndices(int subMesh) => subMeshes[subMesh].indices.ToArray();

    public void GetIndices(List<int> into, int subMesh) => Fill(subMeshes[subMesh].indices, into);

    public int GetIndexCount(int subMesh) => subMeshes[subMesh].indices.Count;

    /// <summary>All triangle indices of all triangle sub-meshes.</summary>
    public int[] triangles
    {
        get
        {
            var all = new List<int>();
            for (var i = 0; i < subMeshes.Count; i++)
            {
                if (subMeshes[i].topology == MeshTopology.Triangles)
                    all.AddRange(subMeshes[i].indices);
            }
            return all.ToArray();
        }
    }

    // ---- derived data ----

    public void RecalculateBounds()
    {
        if (hasCustomLayout)
        {
            RecalculateCustomBounds();
            return;
        }
        if (positions.Count == 0)
        {
            bounds = default;
            return;
        }
        var mn = positions[0];
        var mx = mn;
        for (var i = 1; i < positions.Count; i++)
        {
            mn = Vector3.Min(mn, positions[i]);
            mx = Vector3.Max(mx, positions[i]);
        }
        bounds.SetMinMax(mn, mx);
    }

    /// <summary>Area-weighted vertex normals from the triangle sub-meshes.</summary>
    public void RecalculateNormals()
    {
        normals.Clear();
        for (var i = 0; i < positions.Count; i++)
            normals.Add(Vector3.Zero);
        ForEachTriangle((a, b, c) =>
        {
            var n = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        });
        for (var i = 0; i < normals.Count; i++)
        {
            var n = normals[i];
            normals[i] = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
        }
        Touch();
    }

    [ThreadStatic]
    private static Vector3[]? tangentScratch;

    /// <summary>Per-vertex tangents from positions, normals and uv channel 0 (w is the bitangent sign).</summary>
    public void RecalculateTangents()
    {
        var n = positions.Count;
        tangents.Clear();
        if (uv0.Count != n || normals.Count != n)
        {
            for (var i = 0; i < n; i++)
                tangents.Add(new Vector4(1, 0, 0, 1));
            Touch();
            return;
        }
        // Scratch sums of this thread, grown to the largest mesh seen: meshes refilled in play allocate nothing here.
        if (tangentScratch == null || tangentScratch.Length < 2 * n)
            tangentScratch = new Vector3[Math.Max(2 * n, 256)];
        var tan = tangentScratch.AsSpan(0, n);
        var bit = tangentScratch.AsSpan(n, n);
        tan.Clear();
        bit.Clear();
        for (var s = 0; s < subMeshes.Count; s++)
        {
            if (subMeshes[s].topology != MeshTopology.Triangles)
                continue;
            var ix = subMeshes[s].indices;
            for (var i = 0; i + 2 < ix.Count; i += 3)
            {
                int a = ix[i], b = ix[i + 1], c = ix[i + 2];
                var e1 = positions[b] - positions[a];
                var e2 = positions[c] - positions[a];
                var d1 = uv0[b] - uv0[a];
                var d2 = uv0[c] - uv0[a];
                var det = d1.X * d2.Y - d2.X * d1.Y;
                if (MathF.Abs(det) < 1e-12f)
                    continue;
                var r = 1f / det;
                var t = (e1 * d2.Y - e2 * d1.Y) * r;
                var bt = (e2 * d1.X - e1 * d2.X) * r;
                tan[a] += t; tan[b] += t; tan[c] += t;
                bit[a] += bt; bit[b] += bt; bit[c] += bt;
            }
        }
        tangents.EnsureCapacity(n);
        for (var i = 0; i < n; i++)
        {
            var nm = normals[i];
            var t = tan[i] - nm * Vector3.Dot(nm, tan[i]);
            if (t.LengthSquared() < 1e-20f)
                t = MathF.Abs(nm.X) < 0.9f ? Vector3.Cross(nm, Vector3.UnitX) : Vector3.Cross(nm, Vector3.UnitY);
            t = Vector3.Normalize(t);
            var w = Vector3.Dot(Vector3.Cross(nm, t), bit[i]) < 0 ? -1f : 1f;
            tangents.Add(new Vector4(t, w));
        }
        Touch();
    }

    private void ForEachTriangle(Action<int, int, int> f)
    {
        for (var s = 0; s < subMeshes.Count; s++)
        {
            if (subMeshes[s].topology != MeshTopology.Triangles)
                continue;
            var ix = subMeshes[s].indices;
            for (var i = 0; i + 2 < ix.Count; i += 3)
                f(ix[i], ix[i + 1], ix[i + 2]);
        }
    }

    private List<Vector2> UvChannel(int channel) => channel switch
    {
        0 => uv0,
        1 => uv1,
        _ => throw new ArgumentOutOfRangeException(nameof(channel), "uv channels 0 and 1 exist"),
    };

    private void Copy<T>(IReadOnlyList<T> src, List<T> dst)
    {
        ClearCustomLayout();
        dst.Clear();
        dst.EnsureCapacity(src.Count);
        for (var i = 0; i < src.Count; i++)
            dst.Add(src[i]);
        Touch();
    }

    private void Copy<T>(ReadOnlySpan<T> src, List<T> dst)
    {
        ClearCustomLayout();
        dst.Clear();
        dst.AddRange(src);
        Touch();
    }

    private static void Fill<T>(List<T> src, List<T> into)
    {
        into.Clear();
        into.AddRange(src);
    }

    private void Touch() => version++;

    private sealed class SubMesh
    {
        public MeshTopology topology = MeshTopology.Triangles;
        public readonly List<int> indices = new();
    }
}

using System.Numerics;
using System.Runtime.InteropServices;
using Engine;

/// <summary>
/// The half-edge polygon model of a cuttable part: shared position objects, per-corner vertex records,
/// polygons of any size and their adjacency. Built once, then only read: a cut fills two new models.
/// </summary>
public sealed partial class Model
{
    private List<Vertex> vertices = new();
    private Dictionary<PositionPair, HalfEdge> openEdges = new();
    private List<Face> faces = new();
    private Dictionary<Vector3, VertexPosition> vertexPositions = new(PositionComparer.Instance);
    private bool valid;
    private Dictionary<Vertex, Vertex> vertexDic = new();

    /// <summary>An empty model (the target of a cut or a generator).</summary>
    public Model(string name) => Name = name;

    /// <summary>
    /// Builds from an engine render mesh: every sub-mesh is read as a triangle list, whatever its topology.
    /// </summary>
    public Model(string name, Mesh mesh, float mergeNormalDistanceThreshold = -1)
    {
        Name = name;
        Initialize(mesh.Vertices, NullIfEmpty(mesh.Normals), mesh.Tangents, mesh.UV0, mesh.Colors32,
            ReadPrimitiveLists(mesh), mergeNormalDistanceThreshold);
    }

    /// <summary>Every sub-mesh of a render mesh as a triangle list (a copy of its indices).</summary>
    internal static List<PrimitiveList> ReadPrimitiveLists(Mesh mesh)
    {
        var lists = new List<PrimitiveList>(mesh.subMeshCount);
        for (var i = 0; i < mesh.subMeshCount; i++)
            lists.Add(new PrimitiveList(PrimitiveType.Triangles, mesh.GetIndices(i)));
        return lists;
    }

    public Model(string name, IReadOnlyList<Vector3> vertices, IReadOnlyList<Vector3>? normals,
        IReadOnlyList<Vector4>? tangents, IReadOnlyList<Vector2>? uvs, IReadOnlyList<Color32>? colors,
        IReadOnlyList<PrimitiveList> primitiveLists, float mergeNormalDistanceThreshold = -1)
    {
        Name = name;
        Initialize(vertices, normals, tangents, uvs, colors, primitiveLists, mergeNormalDistanceThreshold);
    }

    public string Name { get; set; }

    public int FaceCount => faces.Count;

    public IEnumerable<VertexPosition> VertexPositions => vertexPositions.Values;

    /// <summary>Whether construction from arrays produced a model that passed <see cref="Validate"/>.</summary>
    public bool Valid => valid;

    internal List<Vertex> Vertices => vertices;
    internal List<Face> Faces => faces;
    internal int PositionCount => vertexPositions.Count;
    internal int OpenEdgeCount => openEdges.Count;

    internal void Initialize(IReadOnlyList<Vector3> vertices, IReadOnlyList<Vector3>? normals,
        IReadOnlyList<Vector4>? tangents, IReadOnlyList<Vector2>? uvs, IReadOnlyList<Color32>? colors,
        IReadOnlyList<PrimitiveList> primitiveLists, float mergeNormalDistanceThreshold)
    {
        var n = vertices.Count;
        if (colors != null && colors.Count < n)
            colors = null;
        if (tangents != null && tangents.Count < n)
            tangents = null;
        if (uvs != null && uvs.Count < n)
            uvs = null;

        Clear();
        this.vertices.Capacity = n;
        vertexPositions.EnsureCapacity(n);
        var corners = 0;
        for (var li = 0; li < primitiveLists.Count; li++)
            corners += primitiveLists[li].Indices.Count;
        faces.Capacity = primitiveLists.Count == 1 && primitiveLists[0].Type == PrimitiveType.Triangles ? corners / 3 : corners / 4;
        for (var i = 0; i < n; i++)
        {
            var v = new Vertex();
            if (normals != null)
                v.normal = normals[i];
            if (tangents != null)
                v.tangent = tangents[i];
            if (uvs != null)
                v.uv = uvs[i];
            if (colors != null)
                v.color = colors[i];
            GetOrCreateVertexPositionCopy(vertices[i], v);
            this.vertices.Add(v);
        }

        for (var li = 0; li < primitiveLists.Count; li++)
        {
            var list = primitiveLists[li];
            var ix = list.Indices;
            switch (list.Type)
            {
                case PrimitiveType.Triangles:
                    for (var i = 0; i + 2 < ix.Count; i += 3)
                        AddTriangle(ix[i], ix[i + 1], ix[i + 2], li);
                    break;
                case PrimitiveType.Quads:
                    for (var i = 0; i + 3 < ix.Count; i += 4)
                        AddPolygon(4, ix, i, li);
                    break;
                case PrimitiveType.Polygons:
                    for (var i = 0; i < ix.Count;)
                    {
                        var count = ix[i];
                        AddPolygon(count, ix, i + 1, li);
                        i += 1 + count;
                    }
                    break;
            }
        }

        if (mergeNormalDistanceThreshold >= 0)
            MergePolygons(mergeNormalDistanceThreshold);
        valid = Validate(null);
    }

    /// <summary>Returns the model to the empty state.</summary>
    public void Clear()
    {
        vertices = new List<Vertex>();
        openEdges = new Dictionary<PositionPair, HalfEdge>();
        faces = new List<Face>();
        vertexPositions = new Dictionary<Vector3, VertexPosition>(PositionComparer.Instance);
        vertexDic = new Dictionary<Vertex, Vertex>();
        valid = false;
    }

    // ---- building operations (shared with the cut) ----

    /// <summary>Grows the containers for about this many positions, vertex records and faces.</summary>
    internal void Reserve(int positionCount, int vertexCount, int faceCount)
    {
        vertexPositions.EnsureCapacity(positionCount);
        vertices.EnsureCapacity(vertexCount);
        vertexDic.EnsureCapacity(vertexCount);
        faces.EnsureCapacity(faceCount);
    }

    internal Face CreateEmptyFace(int primitiveListIndex)
    {
        var f = new Face(primitiveListIndex);
        faces.Add(f);
        return f;
    }

    internal Face CreateEmptyFace(int primitiveListIndex, Vector3 normal)
    {
        var f = new Face(primitiveListIndex, normal);
        faces.Add(f);
        return f;
    }

    internal Face CreateEmptyFace(Face srcFace) => CreateEmptyFace(srcFace.PrimitiveListIndex, srcFace.normal);

    internal void AddTriangle(int vertexIndex0, int vertexIndex1, int vertexIndex2, int primitiveListIndex)
    {
        var f = CreateEmptyFace(primitiveListIndex);
        f.AddEdge(vertices[vertexIndex0]);
        f.AddEdge(vertices[vertexIndex1]);
        f.AddEdge(vertices[vertexIndex2]);
        f.CalcNormal();
        CloseFace(f);
    }

    internal void AddPolygon(int vertexCount, IReadOnlyList<int> indices, int indexOffset, int primitiveListIndex)
    {
        var f = CreateEmptyFace(primitiveListIndex);
        for (var i = 0; i < vertexCount; i++)
            f.AddEdge(vertices[indices[indexOffset + i]]);
        f.CalcNormal();
        CloseFace(f);
    }

    internal void CloseFace(Face face)
    {
        var e = face.firstEdge!;
        for (var i = 0; i < face.EdgeCount; i++)
        {
            var next = e.next;
            ConnectEdges(e);
            e = next;
        }
    }

    /// <summary>Pairs the edge with the open edge at the same two positions, or leaves it open.</summary>
    internal void ConnectEdges(HalfEdge e)
    {
        var key = new PositionPair(e.BeginPosition, e.EndPosition);
        if (openEdges.Remove(key, out var stored))
        {
            if (stored.pair != null)
            {
                openEdges.Add(key, stored);
                Log.Error(stored.DumpPolygon());
                Log.Error(stored.pair.DumpPolygon());
                Log.Error(e.DumpPolygon());
                return;
            }
            HalfEdge.ConnectFace(e, stored);
        }
        else
        {
            openEdges.Add(key, e);
        }
    }

    internal VertexPosition GetOrCreateVertexPositionCopy(Vector3 positionValue, Vertex vertex)
    {
        ref var p = ref CollectionsMarshal.GetValueRefOrAddDefault(vertexPositions, positionValue, out var known);
        if (!known)
            p = new VertexPosition(positionValue) { firstVertex = vertex, index = vertexPositions.Count - 1 };
        vertex.position = p;
        return p!;
    }

    /// <summary>This model's copy of a foreign vertex record, made once per source record.</summary>
    internal Vertex GetOrCreateVertexCopy(Vertex src)
    {
        ref var v = ref CollectionsMarshal.GetValueRefOrAddDefault(vertexDic, src, out var known);
        if (known)
            return v!;
        var copy = new Vertex
        {
            normal = src.normal,
            uv = src.uv,
            tangent = src.tangent,
            color = src.color,
        };
        v = copy;
        GetOrCreateVertexPositionCopy(src.position!.value, copy);
        vertices.Add(copy);
        return copy;
    }

    internal HalfEdge AddVertexCopyToFace(Face face, Vertex srcV) => face.AddEdge(GetOrCreateVertexCopy(srcV));

    /// <summary>Merges neighbouring faces with close normals into convex polygons (seams are kept).</summary>
    internal void MergePolygons(float normalDistanceThreshold)
    {
        var tmp = new List<Vector3>();
        var thr = normalDistanceThreshold * normalDistanceThreshold;
        for (var fi = 0; fi < faces.Count; fi++)
        {
            var face = faces[fi];
            if (face.EdgeCount == 0)
                continue;
            var e = face.firstEdge!;
            for (var k = 0; k < face.EdgeCount; k++)
            {
                var next = e.next;
                if (e.pair != null)
                    face.TryMerge(e.pair.face, e, thr, tmp);
                e = next;
            }
        }
        var w = 0;
        for (var i = 0; i < faces.Count; i++)
        {
            if (faces[i].EdgeCount != 0)
                faces[w++] = faces[i];
        }
        faces.RemoveRange(w, faces.Count - w);
    }

    private static IReadOnlyList<Vector3>? NullIfEmpty(IReadOnlyList<Vector3> l) => l.Count == 0 ? null : l;
}

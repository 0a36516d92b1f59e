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
    private OpenEdgeMap openEdges = new();
    private List<HalfEdge>? sameWayOpenEdges;
    private List<Face> faces = new();
    private bool valid;

    // The position objects in creation order (each one's index is its place here). The map by value is built when a
    // lookup by value first needs it: a cut's pieces get their positions by index and never look one up.
    private List<VertexPosition> positions = new();
    private Dictionary<Vector3, VertexPosition>? vertexPositions;

    // While a cut fills this model: the pool its new objects come from.
    private ModelPool? filling;

    // Who holds the model (see Hold and Release), and whether it goes back to the pool when the last one lets go.
    private int holders;
    private bool recyclable;
    private bool pooled;
    private bool lent;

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

    /// <summary>
    /// An empty model for a cut to fill, made from a recycled one when the calling thread's pool has one. It goes back
    /// to the pool, with every face, edge, record and position of it, when its last holder calls <see cref="Release"/>.
    /// </summary>
    public static Model ForCut(string name)
    {
        var m = ModelPool.ForThread().Shell() ?? new Model(name);
        m.Name = name;
        m.recyclable = true;
        m.pooled = false;
        m.lent = false;
        m.holders = 0;
        return m;
    }

    /// <summary>
    /// Counts one more holder of the model. A holder is whatever keeps reading the model after this frame (a part that
    /// cuts it again, measures it or shares it with a piece); one that only reads it while it holds it calls nothing.
    /// </summary>
    public void Hold()
    {
        if (pooled)
            throw new InvalidOperationException($"Model {Name} was recycled; it can no longer be held.");
        holders++;
    }

    /// <summary>
    /// One holder lets go. When the last one of a model made by <see cref="ForCut"/> does, the model and all its objects
    /// go to the calling thread's pool and the next cut builds its pieces from them: call it only once nothing reads the
    /// model any more — no holder, no cut, mesh or hull build on any thread (models that may be read elsewhere are
    /// held there). A model built any other way (a template shared by many parts) is never recycled.
    /// </summary>
    public void Release()
    {
        if (holders <= 0)
            throw new InvalidOperationException($"Model {Name} is released more often than held.");
        if (--holders == 0 && recyclable)
            ModelPool.ForThread().Take(this);
    }

    /// <summary>
    /// Grows the calling thread's pool until it holds as many faces, edges, records and positions as the models have
    /// together, and two model shells per model, so that a first cut of each of them builds its pieces without
    /// allocating (a level's start, where an allocation costs nothing seen, pays for its first cuts).
    /// </summary>
    public static void ReserveForCuts(List<Model> models)
    {
        var total = new ModelPool.Counts();
        for (var i = 0; i < models.Count; i++)
        {
            if (!models[i].pooled)
                total.Add(models[i], 1);
        }
        var pool = ModelPool.ForThread();
        pool.Reserve(total);
        pool.ReserveShells(models);
    }

    /// <summary>Counts a recyclable piece a cut filled as objects the pool gets back one day.</summary>
    internal void LendFrom(ModelPool pool)
    {
        if (!recyclable || lent)
            return;
        lent = true;
        pool.Lend(this);
    }

    /// <summary>Whether the pool counts this model's objects as coming back.</summary>
    internal bool Lent => lent;

    /// <summary>Whether the model went to the pool (it is then empty and must not be used).</summary>
    public bool Recycled => pooled;

    public string Name { get; set; }

    public int FaceCount => faces.Count;

    public IEnumerable<VertexPosition> VertexPositions => positions;

    /// <summary>Whether construction from arrays produced a model that passed <see cref="Validate"/>.</summary>
    public bool Valid => valid;

    internal List<Vertex> Vertices => vertices;
    internal List<Face> Faces => faces;
    internal int PositionCount => positions.Count;
    internal List<VertexPosition> Positions => positions;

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
        positions.Capacity = n;
        PositionMap.EnsureCapacity(n);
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
            AddVertex(v);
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

    /// <summary>Empties the model in place for the pool: the lists and maps keep their room.</summary>
    internal void Empty()
    {
        vertices.Clear();
        openEdges.Clear();
        sameWayOpenEdges?.Clear();
        faces.Clear();
        positions.Clear();
        vertexPositions = null;
        valid = false;
        pooled = true;
    }

    /// <summary>Returns the model to the empty state.</summary>
    public void Clear()
    {
        vertices = new List<Vertex>();
        openEdges = new OpenEdgeMap();
        sameWayOpenEdges = null;
        faces = new List<Face>();
        positions = new List<VertexPosition>();
        vertexPositions = null;
        valid = false;
    }

    // ---- building operations (shared with the cut) ----

    /// <summary>The map from position value to position object, built from the list when first needed.</summary>
    private Dictionary<Vector3, VertexPosition> PositionMap
    {
        get
        {
            if (vertexPositions == null)
            {
                vertexPositions = new Dictionary<Vector3, VertexPosition>(positions.Count, PositionComparer.Instance);
                for (var i = 0; i < positions.Count; i++)
                    vertexPositions.TryAdd(positions[i].value, positions[i]);
            }
            return vertexPositions;
        }
    }

    /// <summary>Grows the containers for about this many positions, vertex records and faces.</summary>
    internal void Reserve(int positionCount, int vertexCount, int faceCount)
    {
        positions.EnsureCapacity(positionCount);
        vertices.EnsureCapacity(vertexCount);
        faces.EnsureCapacity(faceCount);
    }

    internal void AddVertex(Vertex v)
    {
        v.index = vertices.Count;
        vertices.Add(v);
    }

    /// <summary>Appends a position object known to have a value no other position of this model has.</summary>
    internal VertexPosition AddPosition(Vector3 value, Vertex firstVertex)
    {
        var p = filling != null ? filling.Position(value) : new VertexPosition(value);
        p.firstVertex = firstVertex;
        p.index = positions.Count;
        positions.Add(p);
        vertexPositions?.TryAdd(value, p);
        return p;
    }

    /// <summary>Removes a face that was never filled.</summary>
    internal void DiscardFace(Face f)
    {
        faces.RemoveAt(f.index);
        f.Discard();
        RenumberFaces();
    }

    /// <summary>Numbers the faces by their place in the list again after faces were removed.</summary>
    internal void RenumberFaces()
    {
        for (var i = 0; i < faces.Count; i++)
            faces[i].index = i;
    }

    internal Face CreateEmptyFace(int primitiveListIndex)
    {
        var f = new Face(primitiveListIndex) { index = faces.Count };
        faces.Add(f);
        return f;
    }

    internal Face CreateEmptyFace(int primitiveListIndex, Vector3 normal)
    {
        var f = filling != null ? filling.Face(primitiveListIndex, normal) : new Face(primitiveListIndex, normal);
        f.index = faces.Count;
        faces.Add(f);
        return f;
    }

    internal Face CreateEmptyFace(Face srcFace) => CreateEmptyFace(srcFace.PrimitiveListIndex, srcFace.normal);

    /// <summary>Appends a corner to the face's ring (its last edge given); the record's first edge becomes the new edge.</summary>
    internal HalfEdge AddEdge(Face face, Vertex begin, HalfEdge? last) => face.Append(MarkedEdge(face, begin), last);

    /// <summary>A new edge of the face from the record; the record's first edge becomes it.</summary>
    internal HalfEdge MarkedEdge(Face face, Vertex begin)
    {
        var e = UnmarkedEdge(face, begin);
        begin.firstEdge = e;
        return e;
    }

    /// <summary>A new edge of the face from the record, not linked into any ring; the record's first edge is left alone.</summary>
    internal HalfEdge UnmarkedEdge(Face face, Vertex begin) =>
        filling != null ? filling.Edge(face, begin) : HalfEdge.Unmarked(face, begin);

    /// <summary>A new record with every attribute zero.</summary>
    internal Vertex NewRecord() => filling != null ? filling.Record() : new Vertex();

    /// <summary>Makes the model take its new objects from the pool (null: allocate them) while a cut fills it.</summary>
    internal void FillFrom(ModelPool? pool) => filling = pool;

    internal void AddTriangle(int vertexIndex0, int vertexIndex1, int vertexIndex2, int primitiveListIndex)
    {
        var f = CreateEmptyFace(primitiveListIndex);
        var e = f.AddEdge(vertices[vertexIndex0], null);
        e = f.AddEdge(vertices[vertexIndex1], e);
        f.AddEdge(vertices[vertexIndex2], e);
        f.CalcNormal();
        CloseFace(f);
    }

    internal void AddPolygon(int vertexCount, IReadOnlyList<int> indices, int indexOffset, int primitiveListIndex)
    {
        var f = CreateEmptyFace(primitiveListIndex);
        HalfEdge? last = null;
        for (var i = 0; i < vertexCount; i++)
            last = f.AddEdge(vertices[indices[indexOffset + i]], last);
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

    /// <summary>
    /// Pairs the edge with the open edge that runs the other way between the same two positions, or leaves it open.
    /// Open edges that run the same way between the same positions (two slivers of earlier cuts collapsed onto one
    /// line by a cut) wait in a short list beside the map, each for an edge running the other way.
    /// </summary>
    internal void ConnectEdges(HalfEdge e) => ConnectEdges(e, e.BeginPosition, e.EndPosition);

    /// <summary><see cref="ConnectEdges(HalfEdge)"/> of an edge whose ring is not closed yet, given its two positions.</summary>
    internal void ConnectEdges(HalfEdge e, Vector3 begin, Vector3 end)
    {
        var at = openEdges.Find(begin, end, out var hash);
        if (at < 0)
        {
            openEdges.Add(begin, end, hash, e);
            return;
        }
        var stored = openEdges.EdgeAt(at);
        if (stored.pair != null)
        {
            Log.Error(stored.DumpPolygon());
            Log.Error(stored.pair.DumpPolygon());
            Log.Error(e.DumpPolygon());
            return;
        }
        if (PositionComparer.Same(stored.BeginPosition, begin))
        {
            // Same way: wait beside the map, unless one running the other way already waits there.
            var waiting = sameWayOpenEdges;
            for (var i = 0; waiting != null && i < waiting.Count; i++)
            {
                var w = waiting[i];
                if (PositionComparer.Same(w.BeginPosition, end) && PositionComparer.Same(w.EndPosition, begin))
                {
                    waiting.RemoveAt(i);
                    HalfEdge.ConnectFace(e, w);
                    return;
                }
            }
            (sameWayOpenEdges ??= new List<HalfEdge>()).Add(e);
            return;
        }
        HalfEdge.ConnectFace(e, stored);
        // An edge of the same key waiting beside the map takes the freed place.
        var list = sameWayOpenEdges;
        for (var i = 0; list != null && i < list.Count; i++)
        {
            if (OpenEdgeMap.SameKey(begin, end, list[i].BeginPosition, list[i].EndPosition))
            {
                openEdges.SetEdgeAt(at, list[i]);
                list.RemoveAt(i);
                return;
            }
        }
        openEdges.RemoveAt(at);
    }

    /// <summary>
    /// Lends the piece a cut's reused map of open edges for the cut's duration (a piece's own map would grow from
    /// nothing by rehashing, cut after cut); returns the piece's own map, whose entries move into the lent one.
    /// </summary>
    internal OpenEdgeMap LendOpenEdgeMap(OpenEdgeMap map)
    {
        var own = openEdges;
        own.MoveInto(map);
        openEdges = map;
        return own;
    }

    /// <summary>Gives the piece its own map back, with the edges still open in the lent one; the lent map is emptied.</summary>
    internal void ReturnOpenEdgeMap(OpenEdgeMap own)
    {
        var lent = openEdges;
        if (lent == own)
            return;
        lent.MoveInto(own);
        openEdges = own;
    }

    /// <summary>Forgets an open edge that has been paired directly (not through the map).</summary>
    internal void RemoveOpenEdge(HalfEdge e)
    {
        var at = openEdges.Find(e.BeginPosition, e.EndPosition, out _);
        if (at >= 0 && openEdges.EdgeAt(at) == e)
            openEdges.RemoveAt(at);
        else
            sameWayOpenEdges?.Remove(e);
    }

    /// <summary>The edges still waiting for a pair: the map's, then those waiting beside it.</summary>
    internal void CollectOpenEdges(List<HalfEdge> into)
    {
        openEdges.CollectInto(into);
        if (sameWayOpenEdges != null)
            into.AddRange(sameWayOpenEdges);
    }

    /// <summary>The number of edges waiting for a pair.</summary>
    internal int OpenEdgeCount => openEdges.Count + (sameWayOpenEdges?.Count ?? 0);

    internal VertexPosition GetOrCreateVertexPositionCopy(Vector3 positionValue, Vertex vertex)
    {
        var map = PositionMap;
        ref var p = ref CollectionsMarshal.GetValueRefOrAddDefault(map, positionValue, out var known);
        if (!known)
        {
            p = new VertexPosition(positionValue) { firstVertex = vertex, index = positions.Count };
            positions.Add(p);
        }
        vertex.position = p;
        return p!;
    }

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
        RenumberFaces();
    }

    private static IReadOnlyList<Vector3>? NullIfEmpty(IReadOnlyList<Vector3> l) => l.Count == 0 ? null : l;
}

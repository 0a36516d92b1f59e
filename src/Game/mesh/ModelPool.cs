using System.Numerics;

/// <summary>
/// The objects of models nobody uses any more (faces, half-edges, corner records, positions and the model shells with
/// their lists), kept for the next cut's pieces to be built from, so that steady play cuts without making garbage.
/// One pool per thread: a cut fills its pieces from its own thread's pool, and <see cref="Model.Release"/> gives a
/// model back to the pool of the thread that calls it.
/// <para>
/// A model enters only through its last holder's <see cref="Model.Release"/>, and only when it was made by
/// <see cref="Model.ForCut"/>: shared templates and models built any other way are never taken. Every object is
/// marked as it enters (a face's, record's and position's number −1, an edge's face null) so that one reached twice
/// is taken once, and it is given out again with every field set anew.
/// </para>
/// </summary>
internal sealed class ModelPool
{
    // Beyond this many objects of a kind the rest are left to the collector (a level's pieces come to a few tens of
    // thousands of edges; the pool never holds much more than the largest level's dead pieces).
    private const int MaxObjects = 1 << 17;
    private const int MaxModels = 1024;

    [ThreadStatic]
    private static ModelPool? current;

    // A fresh start drops the calling thread's pool (workers keep theirs, as they keep their cut scratch).
    static ModelPool() => Engine.EngineState.Register(() => current = null);

    private Face[] faces = [];
    private HalfEdge[] edges = [];
    private Vertex[] records = [];
    private VertexPosition[] positions = [];
    private Model[] models = [];
    private int faceCount, edgeCount, recordCount, positionCount, modelCount;

    /// <summary>How many objects of each kind some models have.</summary>
    internal struct Counts
    {
        public int models, faces, edges, records, positions;

        /// <summary>Adds (<paramref name="sign"/> 1) or takes away (−1) the model and its objects, never below zero.</summary>
        public void Add(Model m, int sign)
        {
            var faceList = m.Faces;
            var edgeCount = 0;
            for (var i = 0; i < faceList.Count; i++)
                edgeCount += faceList[i].EdgeCount;
            models = Math.Max(0, models + sign);
            faces = Math.Max(0, faces + sign * faceList.Count);
            edges = Math.Max(0, edges + sign * edgeCount);
            records = Math.Max(0, records + sign * m.Vertices.Count);
            positions = Math.Max(0, positions + sign * m.Positions.Count);
        }
    }

    // Objects of recyclable pieces still held: they come back when their holders go (a level's pieces at its end).
    private Counts lent;

    /// <summary>The calling thread's pool.</summary>
    internal static ModelPool ForThread() => current ??= new ModelPool();

    internal int FaceCount => faceCount;
    internal int EdgeCount => edgeCount;
    internal int RecordCount => recordCount;
    internal int PositionCount => positionCount;

    internal Face Face(int primitiveListIndex, Vector3 normal)
    {
        if (faceCount == 0)
            return new Face(primitiveListIndex, normal);
        var f = faces[--faceCount];
        f.firstEdge = null;
        f.normal = normal;
        f.EdgeCount = 0;
        f.PrimitiveListIndex = primitiveListIndex;
        return f;
    }

    /// <summary>An edge of the face from the record; it leaves the record's first edge alone.</summary>
    internal HalfEdge Edge(Face face, Vertex begin)
    {
        if (edgeCount == 0)
            return HalfEdge.Unmarked(face, begin);
        var e = edges[--edgeCount];
        e.face = face;
        e.begin = begin;
        e.next = null!;
        e.pair = null;
        return e;
    }

    /// <summary>A record with every attribute zero, no position and no first edge.</summary>
    internal Vertex Record()
    {
        if (recordCount == 0)
            return new Vertex();
        var v = records[--recordCount];
        v.normal = default;
        v.uv = default;
        v.tangent = default;
        v.color = default;
        v.position = null;
        v.firstEdge = null;
        return v;
    }

    internal VertexPosition Position(Vector3 value)
    {
        if (positionCount == 0)
            return new VertexPosition(value);
        var p = positions[--positionCount];
        p.value = value;
        p.firstVertex = null;
        return p;
    }

    /// <summary>An empty model shell (its lists keep the room of their last use).</summary>
    internal Model? Shell() => modelCount == 0 ? null : models[--modelCount];

    /// <summary>
    /// Makes objects until the pool holds, or will get back from the recyclable pieces still held, at least this many
    /// of each kind (within its bounds): a new level's enemies start before the last level's pieces go.
    /// </summary>
    internal void Reserve(in Counts target)
    {
        var faceTarget = target.faces - lent.faces;
        var edgeTarget = target.edges - lent.edges;
        var recordTarget = target.records - lent.records;
        var positionTarget = target.positions - lent.positions;
        for (var i = faceCount; i < Math.Min(faceTarget, MaxObjects); i++)
            Push(ref faces, ref faceCount, new Face(0) { index = -1 });
        for (var i = edgeCount; i < Math.Min(edgeTarget, MaxObjects); i++)
            Push(ref edges, ref edgeCount, HalfEdge.Unmarked(null!, null!));
        for (var i = recordCount; i < Math.Min(recordTarget, MaxObjects); i++)
            Push(ref records, ref recordCount, new Vertex { index = -1 });
        for (var i = positionCount; i < Math.Min(positionTarget, MaxObjects); i++)
            Push(ref positions, ref positionCount, new VertexPosition(default) { index = -1 });
    }

    /// <summary>
    /// Makes model shells until the pool holds, or will get back, two per model (a cut's pieces), each with lists as
    /// long as the model's, so that the pieces' lists do not grow from nothing either.
    /// </summary>
    internal void ReserveShells(List<Model> sources)
    {
        var have = modelCount + lent.models;
        for (var i = 0; i < sources.Count && have < 2 * sources.Count && modelCount < MaxModels; i++)
        {
            var m = sources[i];
            for (var k = 0; k < 2 && have < 2 * sources.Count && modelCount < MaxModels; k++, have++)
            {
                var shell = new Model("");
                shell.Reserve(m.Positions.Count, m.Vertices.Count, m.Faces.Count);
                shell.Empty();
                Push(ref models, ref modelCount, shell);
            }
        }
    }

    /// <summary>Counts a recyclable piece's objects as coming back one day.</summary>
    internal void Lend(Model m) => lent.Add(m, 1);

    /// <summary>Takes every object of the model and the emptied model itself.</summary>
    internal void Take(Model m)
    {
        if (m.Lent)
            lent.Add(m, -1);
        var faceList = m.Faces;
        for (var i = 0; i < faceList.Count; i++)
        {
            var f = faceList[i];
            if (f.index < 0)
                continue;
            var e = f.firstEdge;
            for (var k = 0; e != null && k < f.EdgeCount; k++)
            {
                var next = e.next;
                if (e.face != null)
                {
                    e.face = null!;
                    Push(ref edges, ref edgeCount, e);
                }
                e = next;
            }
            f.index = -1;
            Push(ref faces, ref faceCount, f);
        }
        var recordList = m.Vertices;
        for (var i = 0; i < recordList.Count; i++)
        {
            var v = recordList[i];
            if (v.index < 0)
                continue;
            v.index = -1;
            Push(ref records, ref recordCount, v);
        }
        var positionList = m.Positions;
        for (var i = 0; i < positionList.Count; i++)
        {
            var p = positionList[i];
            if (p.index < 0)
                continue;
            p.index = -1;
            Push(ref positions, ref positionCount, p);
        }
        m.Empty();
        if (modelCount < MaxModels)
            Push(ref models, ref modelCount, m);
    }

    private static void Push<T>(ref T[] stack, ref int count, T item)
    {
        if (count == stack.Length)
        {
            if (count >= MaxObjects)
                return;
            Array.Resize(ref stack, Math.Max(256, count * 2));
        }
        stack[count++] = item;
    }
}
